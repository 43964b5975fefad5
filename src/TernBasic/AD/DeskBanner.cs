namespace TernBasic.AD;

/// <summary>A Banner unit of the desktop test network: shown at once, without a window.</summary>
public sealed class DeskBanner : ADBanner
{
    private readonly DeskADUnit _desk;

    public DeskBanner() => _desk = new DeskADUnit(this);

    public override void __OnLoadBefore() => _desk.Claim();

    public override void __LoadInner() => _desk.StartLoad();

    public override void __PlayInner() => _desk.ShowInPlace();

    public override void __OnUpdate()
    {
        base.__OnUpdate();
        _desk.Update();
    }
}
