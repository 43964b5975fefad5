namespace TernBasic.AD;

/// <summary>A Banner unit of the desktop test network: shown at once, without a window.</summary>
public sealed class DeskBanner : ADBanner
{
    private readonly DeskADUnit desk;

    public DeskBanner() => desk = new DeskADUnit(this);

    public override void __OnLoadBefore() => desk.Claim();

    public override void __LoadInner() => desk.StartLoad();

    public override void __PlayInner() => desk.ShowInPlace();

    public override void __OnUpdate()
    {
        base.__OnUpdate();
        desk.Update();
    }
}
