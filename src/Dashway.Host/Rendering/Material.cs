using System.Numerics;
using Dashway.Host.Assets;
using Dashway.Host.Numerics;

namespace Dashway.Host.Rendering;

/// <summary>
/// How a renderer's surface looks: named colour and texture properties ("_Color" the lit base colour,
/// "_GlowColor" the emitted colour of glowing parts, "_MainTex" a <see cref="Picture"/> or
/// <see cref="RenderTexture"/>), an emission strength for bloom and a transparency switch for ghost
/// cars. A material is shared by reference: changing it changes every renderer that uses it.
/// Main thread only.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string GlowColorProperty = "_GlowColor";
    public const string MainTextureProperty = "_MainTex";

    private Dictionary<string, Color4>? _colors;
    private Dictionary<string, object?>? _textures;

    public Material(string name) => Name = name;

    /// <summary>A white material; also what data files ("record": "Dashway.Host.Material") start from.</summary>
    public Material() : this("Material") { }

    public string Name { get; set; }

    /// <summary>"_Color": the lit base colour; its alpha is the opacity of a transparent material.</summary>
    public Color4 Color { get; set; } = Color4.White;

    /// <summary>"_GlowColor": the colour glowing parts emit (edge strips, or the whole surface by <see cref="Emission"/>).</summary>
    public Color4 GlowColor { get; set; } = Color4.Black;

    /// <summary>"_MainTex": a <see cref="Picture"/> or a <see cref="RenderTexture"/>, or null for none.</summary>
    public object? MainTexture { get; set; }

    /// <summary>How much of the whole surface shows the glow colour (0 lit base only, 1 fully emissive).</summary>
    public float Emission { get; set; }

    /// <summary>Multiplier of the glow colour; above 1 it blooms harder.</summary>
    public float GlowIntensity { get; set; } = 1f;

    /// <summary>Blended by <see cref="Color"/>'s alpha and drawn after opaque surfaces, far to near.</summary>
    public bool Transparent { get; set; }

    /// <summary>Skips lighting: the base colour is drawn as is.</summary>
    public bool Unlit { get; set; }

    /// <summary>
    /// When set, "_MainTex" is projected onto the surface instead of following the mesh's uvs: a
    /// surface point at world position w samples the texture at (c.x / c.w, c.y / c.w) * 0.5 + 0.5,
    /// where c = (w, 1) × this matrix (row vectors). A mirror sets its reflection camera's matrix
    /// here every frame; nothing is uploaded for it but the matrix.
    /// </summary>
    public Matrix4x4? TextureProjection { get; set; }

    /// <summary>Raised on every change, so the driver can skip unchanged materials.</summary>
    public int Version { get; private set; }

    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name)
        {
            Color = Color,
            GlowColor = GlowColor,
            MainTexture = MainTexture,
            Emission = Emission,
            GlowIntensity = GlowIntensity,
            Transparent = Transparent,
            Unlit = Unlit,
            TextureProjection = TextureProjection,
        };
        if (_colors is not null) m._colors = new Dictionary<string, Color4>(_colors);
        if (_textures is not null) m._textures = new Dictionary<string, object?>(_textures);
        return m;
    }

    public bool HasProperty(string name) =>
        name is ColorProperty or GlowColorProperty or MainTextureProperty
        || (_colors?.ContainsKey(name) ?? false) || (_textures?.ContainsKey(name) ?? false);

    public void SetColor(string name, Color4 value)
    {
        switch (name)
        {
            case ColorProperty: Color = value; break;
            case GlowColorProperty: GlowColor = value; break;
            default: (_colors ??= new())[name] = value; break;
        }
        Version++;
    }

    /// <summary>The named colour; black for a name never set.</summary>
    public Color4 GetColor(string name) => name switch
    {
        ColorProperty => Color,
        GlowColorProperty => GlowColor,
        _ => _colors is not null && _colors.TryGetValue(name, out var c) ? c : Color4.Black,
    };

    /// <summary>Sets a texture property to a <see cref="Picture"/>, a <see cref="RenderTexture"/> or null.</summary>
    public void SetTexture(string name, object? texture)
    {
        if (texture is not null and not Picture and not RenderTexture)
            throw new ArgumentException("A texture is a Picture or a RenderTexture.", nameof(texture));
        if (name == MainTextureProperty) MainTexture = texture;
        else (_textures ??= new())[name] = texture;
        Version++;
    }

    public object? GetTexture(string name) =>
        name == MainTextureProperty ? MainTexture
        : _textures is not null && _textures.TryGetValue(name, out var t) ? t : null;
}
