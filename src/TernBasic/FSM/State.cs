namespace TernBasic.FSM;

/// <summary>A state of the event-driven kit: notifications on entry, exit and every tick, and its transitions out.</summary>
public class State
{
    protected string stateName;
    protected StateMachine? parent;
    protected Action<State?>? onStateEnter;
    protected Action<State?>? onStateExit;
    protected Action? onStateUpdate;
    protected readonly List<Transition> transitions = new();

    public State(string name) => stateName = name;

    public string StateName => stateName;

    /// <summary>Raised on entry with the state left (null when the machine starts).</summary>
    public Action<State?>? OnStateEnter
    {
        get => onStateEnter;
        set => onStateEnter = value;
    }

    /// <summary>Raised on exit with the state entered next.</summary>
    public Action<State?>? OnStateExit
    {
        get => onStateExit;
        set => onStateExit = value;
    }

    /// <summary>Run by the ticker on every tick while the state is current (from the tick after it was entered).</summary>
    public Action? OnStateUpdate
    {
        get => onStateUpdate;
        set => onStateUpdate = value;
    }

    public StateMachine? Parent
    {
        get => parent;
        set => parent = value;
    }

    public List<Transition> StateTransitions => transitions;

    public void AddTransition(Transition? t)
    {
        if (t is null || transitions.Contains(t)) return;
        transitions.Add(t);
    }

    public void RemoveTransition(Transition? t)
    {
        if (t is not null) transitions.Remove(t);
    }
}
