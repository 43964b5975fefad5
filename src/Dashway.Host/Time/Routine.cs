using Dashway.Host.SceneGraph;

namespace Dashway.Host.Time;

/// <summary>A running routine; stop it, or let it end with its owner.</summary>
public sealed class Routine
{
    internal Routine(Component? owner, IEnumerator<Wait?> body)
    {
        Owner = owner;
        Body = body;
    }

    public Component? Owner { get; }

    internal IEnumerator<Wait?> Body;
    internal Wait? Current;
    internal bool Begun;

    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}

/// <summary>
/// Runs routines once per frame after the frame hooks. A routine owned by a component ends when
/// the component is disabled, its object deactivated, or either is destroyed. Main thread only.
/// </summary>
public sealed class RoutineRunner
{
    private readonly Clock _clock;
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _added = new();

    internal RoutineRunner(Clock clock) => _clock = clock;

    public int Count => _running.Count + _added.Count;

    /// <summary>Starts a routine; it runs up to its first yield at once.</summary>
    public Routine Start(Component? owner, IEnumerator<Wait?> body)
    {
        var r = new Routine(owner, body);
        Step(r);
        if (r.IsRunning) _added.Add(r);
        return r;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _running) if (r.Owner == owner) r.IsRunning = false;
        foreach (var r in _added) if (r.Owner == owner) r.IsRunning = false;
    }

    internal void Update()
    {
        if (_added.Count > 0)
        {
            _running.AddRange(_added);
            _added.Clear();
        }
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (!r.IsRunning) continue;
            if (r.Owner is not null && !r.Owner.IsActiveAndEnabled) { r.IsRunning = false; continue; }
            if (r.Current is not null && !r.Current.Done(_clock)) continue;
            Step(r);
        }
        _running.RemoveAll(static r => !r.IsRunning);
    }

    private void Step(Routine r)
    {
        r.Begun = true;
        if (!r.Body.MoveNext())
        {
            r.IsRunning = false;
            return;
        }
        r.Current = r.Body.Current;
        r.Current?.Begin(_clock);
    }
}
