namespace Dashway.Host;

/// <summary>
/// A recipe for an object tree. Instantiating runs the builder on a fresh root object, then
/// activates it (creation hooks run for active objects) unless the template is inactive.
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

    /// <summary>Name given to the instance's root object.</summary>
    public string Name { get; }

    /// <summary>The template's own active flag: an inactive template gives an inactive instance.</summary>
    public bool Active { get; set; }

    /// <summary>Asset path the template was registered or loaded under, if any.</summary>
    public string? Path { get; internal set; }

    /// <summary>Builds a new instance under <paramref name="parent"/> (or at the root).</summary>
    public SceneObject Instantiate(Scene scene, Transform? parent = null)
    {
        var root = scene.CreateObject(Name, parent);
        root.SourcePath = Path;
        // Build while inactive so no creation hook sees a half-built tree.
        root.SetActive(false);
        _build(root);
        if (Active) root.SetActive(true);
        return root;
    }
}
