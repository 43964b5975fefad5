/*
 * Hands the ad hooks to a DeskADUnit, whose load timer advances only through __OnUpdate.
 */
namespace TernBasic.AD;

/// <summary>A RewardedVideo unit of the desktop test network.</summary>
public sealed class DeskRewardedVideo : ADRewardedVideo
{
    private readonly DeskADUnit desk;

    public DeskRewardedVideo() => desk = new DeskADUnit(this);

    public override void __OnLoadBefore() => desk.Claim();

    public override void __LoadInner() => desk.StartLoad();

    /// <summary>
    /// True makes the close call PlayResult before OnClose, both on a worker thread.
    /// </summary>
    public override void __PlayInner() => desk.ShowFullScreen(rewarded: true);

    public override void __OnUpdate()
    {
        base.__OnUpdate();
        desk.Update();
    }
}
