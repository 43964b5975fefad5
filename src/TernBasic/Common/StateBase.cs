namespace TernBasic.Common;

/// <summary>A state of a <see cref="StateMachine{TKey}"/>; its hooks run on the main thread when the owner drives the machine.</summary>
public abstract class StateBase<T> where T : notnull
{
    protected StateBase(T id) => Id = id;

    /// <summary>The machine the state was added to.</summary>
    public StateMachine<T>? Machine { get; set; }

    public T Id { get; set; }

    public virtual void OnEnter() { }

    public virtual void OnUpdate() { }

    public virtual void OnEnd() { }
}
