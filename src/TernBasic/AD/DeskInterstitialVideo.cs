namespace TernBasic.AD;

/// <summary>A InterstitialVideo unit of the desktop test network.</summary>
public sealed class DeskInterstitialVideo : ADInterstitialVideo
{
    private readonly DeskADUnit _desk;

    public DeskInterstitialVideo() => _desk = new DeskADUnit(this);

    public override void __OnLoadBefore() => _desk.Claim();

    public override void __LoadInner() => _desk.StartLoad();

    public override void __PlayInner() => _desk.ShowFullScreen(rewarded: false);

    public override void __OnUpdate()
    {
        base.__OnUpdate();
        _desk.Update();
    }
}
