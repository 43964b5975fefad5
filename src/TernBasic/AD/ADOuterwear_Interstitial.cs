namespace TernBasic.AD;

/// <summary>The wrapper of a Interstitial unit.</summary>
public class ADOuterwear_Interstitial : ADOuterwear
{
}
