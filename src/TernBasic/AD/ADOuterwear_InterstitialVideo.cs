namespace TernBasic.AD;

/// <summary>The wrapper of a InterstitialVideo unit.</summary>
public class ADOuterwear_InterstitialVideo : ADOuterwear
{
}
