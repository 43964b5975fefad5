using Dashway.Host;

namespace TernBasic.FSM;

/// <summary>
/// An event-driven state machine (itself a state). Once started, the ticker asks its transitions
/// every tick, then runs the current state's update handlers. Main thread only.
/// </summary>
public class StateMachine : State
{
    protected State? _current;
    protected State? _default;
    protected readonly List<State> allStates = new();
    protected readonly List<Transition> anyStateTransitions = new();

    /// <summary>A machine ticked in <paramref name="host"/>'s scene; its warnings go to that host's log.</summary>
    public StateMachine(string name, GameHost host) : base(name)
    {
        Host = host;
    }

    public GameHost Host { get; }

    public State? CurrentState => _current;

    public State? DefaultState => _default;

    public IReadOnlyList<State> AllStates => allStates;

    /// <summary>The first state added becomes the default.</summary>
    public void AddState(State? s)
    {
        if (s is null || allStates.Contains(s)) return;
        if (allStates.Count == 0) _default = s;
        s.Parent = this;
        allStates.Add(s);
    }

    /// <summary>Refused silently for the current state.</summary>
    public void RemoveState(State? s)
    {
        if (s is null || ReferenceEquals(s, _current)) return;
        if (!allStates.Remove(s)) return;
        s.Parent = null;
    }

    /// <summary>The first state with that name, or null with a warning to the platform log.</summary>
    public State? FindStateWithName(string name)
    {
        foreach (var s in allStates)
        {
            if (s.StateName == name) return s;
        }
        Host.Log.Warning(string.Format("未找到{0}名称的状态", name));
        return null;
    }

    public void AddAnyStateTransition(Transition? t)
    {
        if (t is null || anyStateTransitions.Contains(t)) return;
        anyStateTransitions.Add(t);
    }

    public void RemoveAnyStateTransition(Transition? t)
    {
        if (t is not null) anyStateTransitions.Remove(t);
    }

    /// <summary>Enters the machine and its default state and hands their updates to the ticker (made if there is none).</summary>
    public void MachineStart()
    {
        onStateEnter?.Invoke(null);
        _current ??= _default;
        onStateUpdate += CheckCurrentTransition;
        onStateUpdate += CheckAnyStateTransition;
        var ticker = StateUpdate.GetOrCreate(Host);
        ticker.updateEvent += onStateUpdate;
        if (_current is not null)
        {
            _current.OnStateEnter?.Invoke(null);
            ticker.updateEvent += _current.OnStateUpdate;
        }
    }

    /// <summary>Takes the first transition of the current state whose condition answers true.</summary>
    public void CheckCurrentTransition()
    {
        if (_current is null) return;
        var list = _current.StateTransitions;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Condition())
            {
                SwitchState(list[i]);
                return;
            }
        }
    }

    /// <summary>Takes the first any-state transition whose condition answers true.</summary>
    public void CheckAnyStateTransition()
    {
        for (int i = 0; i < anyStateTransitions.Count; i++)
        {
            if (anyStateTransitions[i].Condition())
            {
                SwitchState(anyStateTransitions[i]);
                return;
            }
        }
    }

    public void SwitchState(Transition t)
    {
        var ticker = StateUpdate.GetOrCreate(Host);
        if (t.From.OnStateUpdate is not null) ticker.updateEvent -= t.From.OnStateUpdate;
        t.From.OnStateExit?.Invoke(t.To);
        _current = t.To;
        t.To.OnStateEnter?.Invoke(t.From);
        if (t.To.OnStateUpdate is not null) ticker.updateEvent += t.To.OnStateUpdate;
    }
}
