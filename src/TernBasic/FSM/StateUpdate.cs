using Dashway.Host;

namespace TernBasic.FSM;

/// <summary>
/// The ticker of the event-driven state machines: once started it runs <see cref="updateEvent"/> every
/// <see cref="stateDeltaTime"/> seconds of game time, or once per frame when that is -1 (in the
/// routine phase of the frame, main thread).
/// </summary>
public sealed class StateUpdate : Component
{
    /// <summary>The ticker recorded when it was created.</summary>
    public static StateUpdate? Instance { get; private set; }

    /// <summary>Seconds between ticks; -1 ticks once per frame. Read again before every wait.</summary>
    public float stateDeltaTime = -1f;

    /// <summary>The update handlers run on each tick; a change during a tick takes effect on the next.</summary>
    public Action? updateEvent;

    private readonly WaitSeconds _wait = new(0f);

    /// <summary>The recorded ticker when it lives in <paramref name="host"/>, else a new object "StateUpdate" kept across scenes there.</summary>
    public static StateUpdate GetOrCreate(GameHost host)
    {
        var ins = Instance;
        if (ins is not null && !ins.IsDestroyed && !ins.Object.IsDestroyPending && ins.Host == host) return ins;
        var obj = host.Scene.CreateObject(nameof(StateUpdate));
        obj.KeepAcrossScenes = true;
        return obj.AddComponent<StateUpdate>();
    }

    protected override void OnCreate() => Instance = this;

    protected override void OnStart() => StartRoutine(Tick());

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private IEnumerator<Wait?> Tick()
    {
        while (true)
        {
            if (stateDeltaTime != -1f)
            {
                _wait.Duration = stateDeltaTime;
                yield return _wait;
            }
            else
            {
                yield return null;
            }
            updateEvent?.Invoke();
        }
    }

    internal static void ResetForTests() => Instance = null;
}
