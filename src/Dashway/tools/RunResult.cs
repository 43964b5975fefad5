namespace Dashway.Tools;

/// <summary>What a <see cref="LevelRunner"/> run gives back: every bus post from the start on, the final state and the error lines logged.</summary>
public sealed record RunResult(IReadOnlyList<RunEvent> Events, RunFinal Final, IReadOnlyList<string> Errors)
{
    /// <summary>The car's pose (x, y, z angle in degrees) every <see cref="LevelRunOptions.PathEvery"/> frames; empty when not asked.</summary>
    public IReadOnlyList<System.Numerics.Vector3> Path { get; init; } = [];

    /// <summary>The level as placed at the start; kept when a path is asked for.</summary>
    public RunLayout? Layout { get; init; }

    /// <summary>The car as the last run frame left it.</summary>
    public RunCar Car { get; init; }

    /// <summary>The run frame of the first post of <paramref name="name"/>, or -1.</summary>
    public int FrameOf(string name)
    {
        foreach (var e in Events) if (e.Name == name) return e.Frame;
        return -1;
    }

    /// <summary>Number of posts of the event <paramref name="name"/>.</summary>
    public int Count(string name)
    {
        int n = 0;
        foreach (var e in Events) if (e.Name == name) n++;
        return n;
    }
}
