using Dashway.Host.Numerics;
using Dashway.Host.SceneGraph;

namespace Dashway.Host.UI;

/// <summary>
/// Something drawn in a UI rectangle (an image, a text). A graphic lets pointer hits through unless
/// <see cref="RaycastTarget"/> is set: labels, panels and decorative images do not block the game's
/// touch. Controls (buttons, input fields, scroll views, anything with pointer handlers) take hits
/// on their rectangle whatever their graphic says.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    /// <summary>Colour and alpha, multiplied by the state tint of a control that drives this graphic.</summary>
    public Color4 Color { get; set; } = Color4.White;

    /// <summary>Takes pointer hits on its rectangle (marks a decorative graphic as something the player can press).</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>Multiplier set by a control (pressed, disabled); white when none.</summary>
    public Color4 StateTint { get; internal set; } = Color4.White;

    /// <summary>The control driving this graphic is held down (the renderer draws it pressed in).</summary>
    public bool Pressed { get; internal set; }

    /// <summary>The colour to draw with: <see cref="Color"/> times <see cref="StateTint"/>.</summary>
    public Color4 DrawColor => Color * StateTint;

    /// <summary>The rectangle beside this graphic (null when the object has none).</summary>
    public RectTransform? RectTransform => _rect is { IsDestroyed: false } ? _rect : _rect = Object.GetComponent<RectTransform>();

    /// <summary>Whether the renderer has anything to draw (an invisible hit area has not).</summary>
    public virtual bool HasGeometry => true;
}
