namespace TernBasic.FSM;

/// <summary>A move from one state to another, taken when its condition answers true.</summary>
public class Transition
{
    public Transition(State from, State to, Func<bool> condition)
    {
        From = from;
        To = to;
        Condition = condition;
    }

    public State From { get; set; }

    public State To { get; set; }

    public Func<bool> Condition { get; set; }
}
