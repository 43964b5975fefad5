namespace Dashway.Host.UI;

/// <summary>An invisible touch area: draws nothing but takes pointer hits on its rectangle.</summary>
public sealed class HitArea : Graphic
{
    public HitArea() => RaycastTarget = true;

    public override bool HasGeometry => false;
}
