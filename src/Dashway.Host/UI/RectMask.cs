using Dashway.Host.SceneGraph;

namespace Dashway.Host.UI;

/// <summary>Clips everything below its object to its rectangle, for drawing and for pointer hits (scroll view viewports).</summary>
public sealed class RectMask : Component
{
}
