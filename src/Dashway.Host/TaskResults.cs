namespace Dashway.Host;

/// <summary>Reading what a finished task made, without the blocking wait its <c>Result</c> would be on one that is not.</summary>
public static class TaskResults
{
    /// <summary>
    /// The value of <paramref name="task"/>, which has finished (checked: <see cref="Task.IsCompleted"/>);
    /// a failed or cancelled task throws as awaiting it would. One that has not finished is a caller's fault
    /// and throws <see cref="InvalidOperationException"/> instead of waiting.
    /// </summary>
    public static T Finished<T>(this Task<T> task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (!task.IsCompleted) throw new InvalidOperationException("The task has not finished: reading it now would wait for it.");
#pragma warning disable RS0030 // finished, as checked above: this reads the value (or throws the task's own exception), it never waits
        return task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }
}
