using System.Numerics;
using Dashway.Host.Numerics;
using Dashway.Host.SceneGraph;

namespace Dashway.Host.UI;

/// <summary>Draws the graphic on its object again behind itself, offset by ±<see cref="Distance"/> in <see cref="Color"/>.</summary>
public sealed class Outline : Component
{
    public Color4 Color { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>Offset in canvas units; the renderer draws the four diagonal copies (±x, ±y).</summary>
    public Vector2 Distance { get; set; } = new(1f, -1f);

    /// <summary>A soft halo this wide (canvas units) around the graphic in the outline's colour; 0 draws none.</summary>
    public float Glow { get; set; }

    /// <summary>Multiplies the outline's alpha by the graphic's.</summary>
    public bool UseGraphicAlpha { get; set; } = true;
}
