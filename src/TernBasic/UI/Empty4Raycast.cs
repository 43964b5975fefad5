using Dashway.Host.UI;

namespace TernBasic.UI;

/// <summary>An invisible touch area: it draws nothing (no geometry at all) but takes pointer hits on its rectangle.</summary>
public sealed class Empty4Raycast : Graphic
{
    public Empty4Raycast() => RaycastTarget = true;

    public override bool HasGeometry => false;
}
