namespace Dashway.Tools;

/// <summary>What a <see cref="LevelRunner"/> run gives back: every bus post from the start on, the final state and the error lines logged.</summary>
public sealed record RunResult(IReadOnlyList<RunEvent> Events, RunFinal Final, IReadOnlyList<string> Errors)
{
    /// <summary>Number of posts of the event <paramref name="name"/>.</summary>
    public int Count(string name)
    {
        int n = 0;
        foreach (var e in Events) if (e.Name == name) n++;
        return n;
    }
}
