namespace TernBasic.Common;

/// <summary>A keyed state machine, driven by its owner once per frame.</summary>
public class StateMachine<TKey> where TKey : notnull
{
    public readonly Dictionary<TKey, StateBase<TKey>> stateDic = new();
    protected StateBase<TKey>? curState;

    public StateBase<TKey>? CurState => curState;

    /// <summary>The current state's id, or the default value when there is none.</summary>
    public TKey? StateId => curState is null ? default : curState.Id;

    /// <summary>Adds a state under its id; a second state with the same id is refused with an error.</summary>
    public void AddState(StateBase<TKey>? state)
    {
        if (state is null) return;
        if (stateDic.ContainsKey(state.Id))
        {
            XDebug.LogError("StateMachine Contains State:" + state.Id, LogHelper.SYS);
            return;
        }
        stateDic.Add(state.Id, state);
        state.Machine = this;
    }

    public void RemoveState(StateBase<TKey>? state)
    {
        if (state is not null) RemoveState(state.Id);
    }

    /// <summary>Removing the current state leaves no current state (its end hook does not run).</summary>
    public void RemoveState(TKey id)
    {
        if (!stateDic.Remove(id, out var removed)) return;
        if (ReferenceEquals(removed, curState)) curState = null;
    }

    public void Clear()
    {
        stateDic.Clear();
        curState = null;
    }

    /// <summary>Ends the current state and enters the state of <paramref name="id"/>; nothing when it is already current.</summary>
    public void GoState(TKey id)
    {
        if (!stateDic.TryGetValue(id, out var next))
        {
            XDebug.LogError("StateMachine no state:" + id, LogHelper.TERN);
            return;
        }
        if (curState is not null && curState.Id.GetHashCode() == id.GetHashCode()) return;
        curState?.OnEnd();
        curState = next;
        curState.OnEnter();
    }

    public void OnUpdate() => curState?.OnUpdate();

    /// <summary>Forgets the current state without running its end hook.</summary>
    public void ResetState() => curState = null;
}
