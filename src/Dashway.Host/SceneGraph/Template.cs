using Dashway.Host.Assets;
using Dashway.Host.Assets.Data;

namespace Dashway.Host.SceneGraph;

/// <summary>
/// A recipe for an object tree: a builder in code, or a data file read by the asset loader.
/// Instantiating runs the builder on a fresh root object, then activates it (creation hooks run for
/// active objects) unless the template is inactive. Main thread only.
/// </summary>
public sealed class Template
{
    private readonly Action<SceneObject> _build;

    public Template(string name, Action<SceneObject> build, bool active = true)
    {
        Name = name;
        _build = build;
        Active = active;
    }

    internal Template(string name, TemplateData data, bool active)
        : this(name, root => TemplateBuilder.Build(root, data), active)
    {
        Data = data;
    }

    /// <summary>Name given to the instance's root object.</summary>
    public string Name { get; }

    /// <summary>The template's own active flag: an inactive template gives an inactive instance.</summary>
    public bool Active { get; set; }

    /// <summary>Asset path the template was registered or loaded under, if any.</summary>
    public string? Path { get; internal set; }

    /// <summary>True for a template read from a data file.</summary>
    public bool IsData => Data is not null;

    /// <summary>The node tree of a data template; null for one built in code.</summary>
    internal TemplateData? Data { get; }

    /// <summary>The loader's record of this template, for the handles its instances hold.</summary>
    internal AssetEntry? Entry { get; set; }

    /// <summary>
    /// Builds a new instance under <paramref name="parent"/> (or at the root). Prefer
    /// <see cref="AssetLoader.Instantiate(Template, Transform?)"/>, which also ties an asset handle to the instance.
    /// </summary>
    public SceneObject Instantiate(Scene scene, Transform? parent = null)
    {
        var root = scene.CreateObject(Name, parent);
        root.SourcePath = Path;
        // Build while inactive so no creation hook sees a half-built tree.
        root.SetActive(false);
        try
        {
            _build(root);
        }
        catch
        {
            scene.Destroy(root);
            throw;
        }
        if (Active) root.SetActive(true);
        return root;
    }
}
