namespace Dashway.Host;

/// <summary>
/// Behaviour attached to a scene object. The host calls only the hooks a subclass overrides,
/// always on the main thread, in the frame order of <see cref="GameHost.RunFrame"/>.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Object { get; internal set; } = null!;

    public Transform Transform => Object.Transform;

    /// <summary>The host that runs this component's scene.</summary>
    public GameHost Host => Object.Scene.Host;

    /// <summary>Disabled components get no frame, step or contact hooks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Object.Scene.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && Object.ActiveInHierarchy && !IsDestroyed;

    public bool IsDestroyed { get; internal set; }

    private List<Action>? _whenDestroyed;

    /// <summary>
    /// Runs <paramref name="action"/> once when the component is destroyed (alone or with its object), after
    /// its <see cref="OnDestroy"/>; at once when it already is. For what others hold on its behalf (a bus
    /// handler), so the component need not undo it by hand. Main thread.
    /// </summary>
    public void WhenDestroyed(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsDestroyed)
        {
            action();
            return;
        }
        (_whenDestroyed ??= new List<Action>(4)).Add(action);
    }

    /// <summary>Runs the actions given to <see cref="WhenDestroyed"/>, in the order they were given.</summary>
    internal void RunWhenDestroyed()
    {
        if (_whenDestroyed is not { } list) return;
        _whenDestroyed = null;
        for (int i = 0; i < list.Count; i++) list[i]();
    }

    internal bool Created;
    internal bool Started;
    internal bool Live; // enabled hooks are on (OnEnable delivered, OnDisable not yet)
    internal HookMask Hooks;

    /// <summary>Once, when the object is first active (immediately for an active object).</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Each time the component becomes active and enabled.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Once, before the component's first frame or fixed step.</summary>
    protected internal virtual void OnStart() { }

    /// <summary>Every frame, after the fixed steps.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Every fixed step, before the physics step.</summary>
    protected internal virtual void OnFixedStep() { }

    /// <summary>Every frame, after routines and tweens.</summary>
    protected internal virtual void OnLateFrame() { }

    /// <summary>A solid collider of this object (or of its body's children) began touching another.</summary>
    protected internal virtual void OnContactBegin(in Contact2D contact) { }

    /// <summary>A solid contact of this object ended.</summary>
    protected internal virtual void OnContactEnd(in Contact2D contact) { }

    /// <summary>Every fixed step while a trigger collider on this object overlaps another collider, or the reverse.</summary>
    protected internal virtual void OnTriggerStay(in Contact2D contact) { }

    /// <summary>Each time the component stops being active and enabled.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Once, when the component or its object is removed at the end of a frame.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>The app went to the background (true) or came back (false).</summary>
    protected internal virtual void OnAppPause(bool paused) { }

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        Object.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a routine owned by this component; it ends when the component or its object goes away.</summary>
    public Routine StartRoutine(IEnumerator<Wait?> body) => Host.Routines.Start(this, body);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Host.Routines.StopAll(this);
}
