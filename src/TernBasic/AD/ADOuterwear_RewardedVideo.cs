namespace TernBasic.AD;

/// <summary>The wrapper of a RewardedVideo unit.</summary>
public class ADOuterwear_RewardedVideo : ADOuterwear
{
}
