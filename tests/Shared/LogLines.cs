using Dashway.Host.Platform;

namespace Dashway.Testing;

/// <summary>
/// The tests' one log capture: every line a host's log writes from the moment this is made, from any
/// thread (the log notifies on the writing thread, so adds are locked). Read it once the writers are done.
/// </summary>
internal sealed class LogLines
{
    public LogLines(PlatformLog log) => log.LineLogged += (level, line) => { lock (Lines) Lines.Add((level, line)); };

    /// <summary>The lines in the order written; a test may clear it to look at what follows.</summary>
    public List<(LogLevel Level, string Line)> Lines { get; } = new();

    /// <summary>The error lines so far (a copy).</summary>
    public List<string> Errors => Of(LogLevel.Error);

    /// <summary>The lines of <paramref name="level"/> so far (a copy).</summary>
    public List<string> Of(LogLevel level)
    {
        lock (Lines) return Lines.Where(l => l.Level == level).Select(l => l.Line).ToList();
    }

    public void Clear()
    {
        lock (Lines) Lines.Clear();
    }
}
