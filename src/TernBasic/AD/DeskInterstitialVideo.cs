/*
 * Forwards the ad hooks to a DeskADUnit, which answers a load from Update once its delay has
 * passed.
 */
namespace TernBasic.AD;

/// <summary>A InterstitialVideo unit of the desktop test network.</summary>
public sealed class DeskInterstitialVideo : ADInterstitialVideo
{
    private readonly DeskADUnit desk;

    public DeskInterstitialVideo() => desk = new DeskADUnit(this);

    public override void __OnLoadBefore() => desk.Claim();

    public override void __LoadInner() => desk.StartLoad();

    /// <summary>
    /// With false, the close reports only OnClose, without a watch result.
    /// </summary>
    public override void __PlayInner() => desk.ShowFullScreen(rewarded: false);

    public override void __OnUpdate()
    {
        base.__OnUpdate();
        desk.Update();
    }
}
