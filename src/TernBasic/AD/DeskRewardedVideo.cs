namespace TernBasic.AD;

/// <summary>A RewardedVideo unit of the desktop test network.</summary>
public sealed class DeskRewardedVideo : ADRewardedVideo
{
    private readonly DeskADUnit _desk;

    public DeskRewardedVideo() => _desk = new DeskADUnit(this);

    public override void __OnLoadBefore() => _desk.Claim();

    public override void __LoadInner() => _desk.StartLoad();

    public override void __PlayInner() => _desk.ShowFullScreen(rewarded: true);

    public override void __OnUpdate()
    {
        base.__OnUpdate();
        _desk.Update();
    }
}
