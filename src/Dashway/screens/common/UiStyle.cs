using System.Numerics;
using Dashway.Host.Numerics;

namespace Dashway.Screens.Common;

/// <summary>
/// The look shared by every screen: a neon night. Sizes are canvas units of the 1080×1920 reference
/// screen (the canvas scaler keeps them in proportion on other screens).
/// </summary>
public static class UiStyle
{
    /// <summary>Nothing sits closer than this to the screen's edge.</summary>
    public const float EdgeMargin = 24f;

    /// <summary>Where top and bottom bars sit: the edge margin plus breathing room.</summary>
    public const float SafeInset = 48f;

    /// <summary>Font name of the bold display face (numbers: score, flips, gold). Empty is the plain face.</summary>
    public const string DisplayFont = "Display";

    public const string PlainFont = "";

    public const float TitleSize = 72f;
    public const float LabelSize = 40f;
    public const float SmallSize = 30f;
    public const float NumberSize = 96f;
    public const float PrimaryTextSize = 56f;
    public const float SecondaryTextSize = 38f;

    /// <summary>Corner radius of panels and of buttons (a short button is a pill).</summary>
    public const float PanelRadius = 36f;
    public const float ButtonRadius = 34f;

    /// <summary>Width of the soft halo round panels, buttons and the title (canvas units).</summary>
    public const float PanelGlow = 14f;
    public const float ButtonGlow = 18f;
    public const float TitleGlow = 16f;

    /// <summary>Smallest size best fit may shrink a text to, as a share of its size.</summary>
    public const float MinFitShare = 0.5f;

    /// <summary>The one primary button of a screen: clearly larger than the rest.</summary>
    public static readonly Vector2 PrimarySize = new(620f, 168f);
    public static readonly Vector2 SecondarySize = new(360f, 112f);
    public static readonly Vector2 IconSize = new(128f, 128f);

    public static readonly Color4 Backdrop = new(0.02f, 0.03f, 0.09f, 1f);
    public static readonly Color4 Dim = new(0.01f, 0.015f, 0.05f, 0.78f);
    public static readonly Color4 Panel = new(0.05f, 0.07f, 0.17f, 0.94f);
    public static readonly Color4 PanelEdge = new(0f, 0.898f, 1f, 0.85f);   // cyan #00E5FF
    public static readonly Color4 Primary = new(1f, 0.18f, 0.533f, 1f);      // pink #FF2E88
    public static readonly Color4 PrimaryEdge = new(1f, 0.55f, 0.78f, 1f);
    public static readonly Color4 Secondary = new(0.09f, 0.13f, 0.3f, 1f);
    /// <summary>Fill of the chosen one of a row of tabs (under the primary edge).</summary>
    public static readonly Color4 Selected = new(0.36f, 0.05f, 0.24f, 1f);
    public static readonly Color4 SecondaryEdge = new(0f, 0.898f, 1f, 0.7f);
    public static readonly Color4 Text = new(0.93f, 0.96f, 1f, 1f);
    public static readonly Color4 TextDim = new(0.6f, 0.68f, 0.85f, 1f);
    public static readonly Color4 Number = new(1f, 0.77f, 0f, 1f);           // amber #FFC400
    public static readonly Color4 Good = new(0.714f, 1f, 0.231f, 1f);        // lime #B6FF3B
    public static readonly Color4 Bad = new(1f, 0.24f, 0.5f, 1f);
}
