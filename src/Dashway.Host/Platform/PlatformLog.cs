namespace Dashway.Host;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The platform log. Lines go to stderr and to the listeners of <see cref="LineLogged"/>; writing is
/// safe from any thread, and so the notification may be raised on any thread.
/// </summary>
public sealed class PlatformLog
{
    private readonly object _lock = new();

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public event Action<LogLevel, string>? LineLogged;

    /// <summary>When false nothing is written to stderr (tests keep their output quiet).</summary>
    public bool ToStandardError { get; set; } = true;

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        lock (_lock)
        {
            if (ToStandardError) Console.Error.WriteLine($"[{level}] {message}");
        }
        LineLogged?.Invoke(level, message);
    }
}
