namespace Dashway.Host;

/// <summary>
/// The tree of scene objects and the bookkeeping of their component hooks. Objects and components
/// are destroyed at the end of the frame in which destruction was asked. Main thread only.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    internal readonly HookList PauseHooks = new();
    internal readonly HookList ContactHooks = new();

    /// <summary>The frame phases that call a component hook: which hook, and the components that override it.</summary>
    private static readonly (FramePhase Phase, HookMask Mask, Action<Component> Call)[] PhaseHooks =
    [
        (FramePhase.FixedStepHooks, HookMask.FixedStep, static c => c.OnFixedStep()),
        (FramePhase.Frame, HookMask.Frame, static c => c.OnFrame()),
        (FramePhase.LateFrame, HookMask.LateFrame, static c => c.OnLateFrame()),
    ];

    /// <summary>The hook list of each entry of <see cref="PhaseHooks"/>, by the same index.</summary>
    private readonly HookList[] _phaseLists = [new(), new(), new()];

    internal Scene(GameHost host) => Host = host;

    /// <summary>The components that take the hook of <paramref name="phase"/> (empty for a phase without one).</summary>
    internal int HookCount(FramePhase phase)
    {
        int i = PhaseIndex(phase);
        return i < 0 ? 0 : _phaseLists[i].Count;
    }

    private static int PhaseIndex(FramePhase phase)
    {
        for (int i = 0; i < PhaseHooks.Length; i++) if (PhaseHooks[i].Phase == phase) return i;
        return -1;
    }

    public GameHost Host { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Raised after an object changed parent (physics re-attaches colliders on it).</summary>
    internal event Action<SceneObject>? ParentChanged;

    /// <summary>Creates an active, empty object under <paramref name="parent"/> (or at the root).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name);
        if (parent is null) _roots.Add(o);
        else o.Transform.SetParent(parent, keepWorldPose: false);
        return o;
    }

    /// <summary>Asks for the object and its children to be removed at the end of this frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        _destroyObjects.Add(obj);
    }

    /// <summary>Asks for one component to be removed at the end of this frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed || _destroyComponents.Contains(component)) return;
        _destroyComponents.Add(component);
    }

    /// <summary>Destroys every root object not marked <see cref="SceneObject.KeepAcrossScenes"/>.</summary>
    public void Clear()
    {
        foreach (var r in _roots)
        {
            if (!r.KeepAcrossScenes) Destroy(r);
        }
    }

    /// <summary>The first active object with this name, depth first from the roots.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            var f = FindIn(r, name, tag: null);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>The first active object with this tag.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var r in _roots)
        {
            var f = FindIn(r, name: null, tag);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>Every active object with this tag.</summary>
    public List<SceneObject> FindAllWithTag(string tag, List<SceneObject>? into = null)
    {
        into ??= new List<SceneObject>();
        foreach (var r in _roots) CollectTag(r, tag, into);
        return into;
    }

    /// <summary>Every component of this type on active objects.</summary>
    public List<T> FindAll<T>(bool includeInactive = false, List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        foreach (var r in _roots) r.GetComponentsInChildren(includeInactive, into);
        return into;
    }

    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    private static SceneObject? FindIn(SceneObject o, string? name, string? tag)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        if ((name is not null && o.Name == name) || (tag is not null && o.Tag == tag)) return o;
        foreach (var c in o.Transform.Children)
        {
            var f = FindIn(c.Object, name, tag);
            if (f is not null) return f;
        }
        return null;
    }

    private static void CollectTag(SceneObject o, string tag, List<SceneObject> into)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        if (o.Tag == tag) into.Add(o);
        foreach (var c in o.Transform.Children) CollectTag(c.Object, tag, into);
    }

    // ---- activation ----

    internal void Activate(Component c)
    {
        if (!c.Created)
        {
            c.Created = true;
            c.OnCreate();
            if (c.IsDestroyed || !c.Object.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.Live) GoLive(c);
    }

    private void GoLive(Component c)
    {
        c.Live = true;
        var h = c.Hooks;
        for (int i = 0; i < PhaseHooks.Length; i++) if ((h & PhaseHooks[i].Mask) != 0) _phaseLists[i].Add(c);
        if ((h & HookMask.AppPause) != 0) PauseHooks.Add(c);
        if ((h & (HookMask.Contact | HookMask.TriggerStay)) != 0) ContactHooks.Add(c);
        if (!c.Started) _pendingStart.Add(c);
        c.OnEnable();
    }

    private void GoDead(Component c)
    {
        c.Live = false;
        var h = c.Hooks;
        for (int i = 0; i < PhaseHooks.Length; i++) if ((h & PhaseHooks[i].Mask) != 0) _phaseLists[i].Remove(c);
        if ((h & HookMask.AppPause) != 0) PauseHooks.Remove(c);
        if ((h & (HookMask.Contact | HookMask.TriggerStay)) != 0) ContactHooks.Remove(c);
        c.OnDisable();
        Host.Routines.StopAll(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.IsDestroyed || !c.Object.ActiveInHierarchy) return;
        if (c.Enabled)
        {
            if (!c.Created) Activate(c);
            else if (!c.Live) GoLive(c);
        }
        else if (c.Live)
        {
            GoDead(c);
        }
    }

    internal void PropagateActivation(SceneObject o, bool active)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (active) Activate(c);
            else if (c.Live) GoDead(c);
            if (!o.ActiveInHierarchy && active) return; // a hook switched the object off again
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Object;
            if (child.ActiveSelf && !child.IsDestroyed) PropagateActivation(child, active);
        }
    }

    internal void OnParentChanged(SceneObject o, bool wasRoot)
    {
        bool isRoot = o.Transform.Parent is null;
        if (wasRoot && !isRoot) _roots.Remove(o);
        else if (!wasRoot && isRoot) _roots.Add(o);
        ParentChanged?.Invoke(o);
    }

    // ---- frame phases, called by GameHost ----

    internal void FlushStarts()
    {
        // Starts may create more components; those start in this same flush.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.Started || !c.Live) continue;
            c.Started = true;
            c.OnStart();
        }
        _pendingStart.Clear();
    }

    /// <summary>Calls the hook of <paramref name="phase"/> on every started, live component that overrides it, in the order they went live.</summary>
    internal void RunHooks(FramePhase phase)
    {
        int index = PhaseIndex(phase);
        if (index < 0) return;
        var call = PhaseHooks[index].Call;
        var list = _phaseLists[index];
        list.BeginIterate();
        try
        {
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                var c = list[i];
                if (c is null || !c.Started || !c.Live) continue;
                call(c);
            }
        }
        finally
        {
            list.EndIterate();
        }
    }

    internal void DeliverAppPause(bool paused)
    {
        PauseHooks.BeginIterate();
        try
        {
            for (int i = 0; i < PauseHooks.Count; i++) PauseHooks[i]?.OnAppPause(paused);
        }
        finally
        {
            PauseHooks.EndIterate();
        }
    }

    /// <summary>Removes what was destroyed this frame; OnDestroy hooks may destroy more, removed in the same pass.</summary>
    internal void FlushDestroys()
    {
        for (int guard = 0; guard < 16 && (_destroyObjects.Count > 0 || _destroyComponents.Count > 0); guard++)
        {
            for (int i = 0; i < _destroyComponents.Count; i++) RemoveComponentNow(_destroyComponents[i]);
            _destroyComponents.Clear();
            for (int i = 0; i < _destroyObjects.Count; i++) RemoveObjectNow(_destroyObjects[i]);
            _destroyObjects.Clear();
        }
    }

    private void RemoveComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.Live) GoDead(c);
        c.IsDestroyed = true;
        if (c.Created) c.OnDestroy();
        c.RunWhenDestroyed();
        c.Object.RemoveComponent(c);
    }

    private void RemoveObjectNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        TearDown(o);
        var parent = o.Transform.Parent;
        if (parent is null) _roots.Remove(o);
        else o.Transform.SetParent(null, keepWorldPose: false); // detaches; then drop the root entry
        _roots.Remove(o);
    }

    private void TearDown(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Live) GoDead(c);
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) TearDown(children[i].Object);
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            c.IsDestroyed = true;
            if (c.Created) c.OnDestroy();
            c.RunWhenDestroyed();
        }
        o.IsDestroyed = true;
        o.RaiseDestroyed();
    }
}
