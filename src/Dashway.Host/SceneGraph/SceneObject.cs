namespace Dashway.Host.SceneGraph;

/// <summary>
/// A named node of the scene: a transform, a tag, a layer, an active flag and its components.
/// Create through <see cref="Scene.CreateObject"/> or a template. Main thread only.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private int _layer;
    private string _tag = Untagged;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public Scene Scene { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>Tag used by contact and find logic (for example "Player", "Die", "Map").</summary>
    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    /// <summary>Layer 0 to 31; physics layer-mask tests use bit 1 &lt;&lt; layer.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 31.");
            _layer = value;
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.Object.ActiveSelf) return false;
            }
            return !IsDestroyed;
        }
    }

    /// <summary>Kept when the scene is cleared for a new one (only meaningful on a root object).</summary>
    public bool KeepAcrossScenes { get; set; }

    /// <summary>Removed at the end of the frame in which it was destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroy was requested this frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Template path this object was made from, if any.</summary>
    public string? SourcePath { get; internal set; }

    /// <summary>Called once when this object is destroyed (the asset loader releases handles here).</summary>
    public event Action<SceneObject>? Destroyed;

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active)
    {
        if (ActiveSelf == active || IsDestroyed) return;
        bool was = ActiveInHierarchy;
        ActiveSelf = active;
        bool now = ActiveInHierarchy;
        if (was != now) Scene.PropagateActivation(this, now);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component; it is created at once when the object is active.</summary>
    public Component AddComponent(Component component)
    {
        if (component.Object is not null) throw new InvalidOperationException("A component belongs to one object.");
        component.Object = this;
        component.Hooks = HookScan.For(component.GetType());
        _components.Add(component);
        if (ActiveInHierarchy) Scene.Activate(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) into.Add(t);
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Components of this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        if (!includeInactive && !ActiveInHierarchy) return into;
        GetComponents(into);
        foreach (var child in Transform.Children) child.Object.GetComponentsInChildren(includeInactive, into);
        return into;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.Object.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => _tag == tag;

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal void RaiseDestroyed() => Destroyed?.Invoke(this);

    internal void OnParentChanged(bool wasRoot) => Scene.OnParentChanged(this, wasRoot);

    public override string ToString() => Name;
}
