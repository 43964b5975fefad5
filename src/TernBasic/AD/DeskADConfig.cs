namespace TernBasic.AD;

/// <summary>The unit list of the desktop test network, one list per kind (a data record in content/Resources).</summary>
public sealed class DeskADConfig : ADConfig
{
    public List<DeskADStruct> RewardedVideo = new();
    public List<DeskADStruct> InterstitialVideo = new();
    public List<DeskADStruct> Interstitial = new();
    public List<DeskADStruct> Native = new();
    public List<DeskADStruct> Banner = new();

    public override IReadOnlyList<ADStruct>? GetADInfo(ADType type) => type switch
    {
        ADType.RewardedVideo => RewardedVideo,
        ADType.InterstitialVideo => InterstitialVideo,
        ADType.Interstitial => Interstitial,
        ADType.Native => Native,
        ADType.Banner => Banner,
        _ => null,
    };
}
