using System.Globalization;
using System.Text;

namespace Dashway.Host.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The platform log. Lines go to stderr, to the log file once <see cref="OpenFile"/> was called, and
/// to the listeners of <see cref="LineLogged"/>. Writing is safe from any thread, and so the
/// notification may be raised on any thread.
/// </summary>
public sealed class PlatformLog : IDisposable
{
    /// <summary>File name of the log in the data folder.</summary>
    public const string FileName = "dashway.log";

    /// <summary>Size past which the log file is rotated to "dashway.log.1" (the older one is dropped).</summary>
    public const long DefaultMaxFileBytes = 1024 * 1024;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private readonly object _lock = new();
    private FileStream? _file;
    private long _maxFileBytes = DefaultMaxFileBytes;

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public event Action<LogLevel, string>? LineLogged;

    /// <summary>When false nothing is written to stderr (tests keep their output quiet).</summary>
    public bool ToStandardError { get; set; } = true;

    /// <summary>
    /// The least level written to stderr; lines below it go to the file and the listeners only. A
    /// <see cref="Notice"/> is written whatever this says. The game's normal start sets
    /// <see cref="LogLevel.Warning"/> (a quiet console), <c>--verbose</c> leaves <see cref="LogLevel.Info"/>.
    /// </summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>
    /// A warning or error is written to stderr once per kind: a later line that differs from one shown
    /// only in its numbers and quoted parts ("event \"a\" was not delivered" and "event \"b\" …") goes to
    /// the file and the listeners only.
    /// </summary>
    public bool ConsoleSaysProblemsOnce { get; set; }

    private readonly HashSet<string> _saidProblems = new(StringComparer.Ordinal);

    /// <summary>Where the console lines go (null: standard error).</summary>
    public TextWriter? Console { get; set; }

    private TextWriter Out => Console ?? System.Console.Error;

    /// <summary>
    /// English for a line written in another language (null when there is none or it is English):
    /// shown after the line on stderr and in the file, so whoever reads the console can read it.
    /// Listeners of <see cref="LineLogged"/> get the line as it was written.
    /// </summary>
    public Func<string, string?>? Gloss { get; set; }

    /// <summary>The log file being written, or null.</summary>
    public string? FilePath { get; private set; }

    public void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>An information line that is also shown on the console whatever <see cref="ConsoleLevel"/> says (what a player starting the game should read).</summary>
    public void Notice(string message) => Write(LogLevel.Info, message, notice: true);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// Appends every later line to <paramref name="path"/>, keeping it under
    /// <paramref name="maxBytes"/> with one rotated copy. A file that cannot be opened is reported on
    /// stderr and the log goes on without it. Any thread.
    /// </summary>
    public bool OpenFile(string path, long maxBytes = DefaultMaxFileBytes)
    {
        lock (_lock)
        {
            CloseFileLocked();
            _maxFileBytes = Math.Max(1024, maxBytes);
            FilePath = Path.GetFullPath(path);
            return OpenFileLocked();
        }
    }

    /// <summary>Stops writing to the log file. Any thread.</summary>
    public void CloseFile()
    {
        lock (_lock)
        {
            CloseFileLocked();
            FilePath = null;
        }
    }

    public void Dispose() => CloseFile();

    public void Write(LogLevel level, string message) => Write(level, message, notice: false);

    private void Write(LogLevel level, string message, bool notice)
    {
        var shown = Gloss?.Invoke(message) is { Length: > 0 } english ? message + " (" + english + ")" : message;
        lock (_lock)
        {
            if (ToStandardError && (notice || level >= ConsoleLevel) && FirstOfItsKind(level, message)) Out.WriteLine($"[{level}] {shown}");
            if (_file is not null) WriteFileLocked(level, shown);
        }
        LineLogged?.Invoke(level, message);
    }

    // Under the lock.
    private bool FirstOfItsKind(LogLevel level, string message)
    {
        if (!ConsoleSaysProblemsOnce || level == LogLevel.Info) return true;
        return _saidProblems.Add(Kind(message));
    }

    /// <summary>A line with its numbers and its quoted parts masked: lines of one kind differ only there.</summary>
    public static string Kind(string message)
    {
        var b = new StringBuilder(message.Length);
        char quote = '\0';
        foreach (char c in message)
        {
            if (quote != '\0')
            {
                if (c == quote)
                {
                    b.Append(c);
                    quote = '\0';
                }
                continue;
            }
            if (c == '"')
            {
                b.Append(c);
                quote = c;
            }
            else if (char.IsAsciiDigit(c))
            {
                if (b.Length == 0 || b[^1] != '#') b.Append('#');
            }
            else b.Append(c);
        }
        return b.ToString();
    }

    private bool OpenFileLocked()
    {
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Only a regular file (or none yet): opening a pipe for writing blocks until a reader comes.
            if (FileKind.RefusalOf(FilePath!) is { } why)
            {
                _file = null;
                SelfWarning($"Log file {FilePath} is {why}; the log is not written there.");
                return false;
            }
            _file = new FileStream(FilePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _file = null;
            SelfWarning($"Log file {FilePath} cannot be opened: {e.Message}");
            return false;
        }
    }

    private void WriteFileLocked(LogLevel level, string message)
    {
        var line = Utf8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} [{level}] {message}\n"));
        try
        {
            if (_file!.Length > 0 && _file.Length + line.Length > _maxFileBytes) RotateLocked();
            if (_file is null) return;
            _file.Write(line);
            // Flushed per line so that the last words before a crash are in the file.
            _file.Flush();
        }
        catch (IOException e)
        {
            CloseFileLocked();
            SelfWarning($"Log file {FilePath} cannot be written, file logging stops: {e.Message}");
        }
    }

    private void RotateLocked()
    {
        CloseFileLocked();
        try
        {
            File.Move(FilePath!, FilePath + ".1", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SelfWarning($"Log file {FilePath} cannot be rotated: {e.Message}");
        }
        OpenFileLocked();
    }

    // Trouble with the file itself can only be told on stderr.
    private void SelfWarning(string message)
    {
        if (ToStandardError) Out.WriteLine($"[{LogLevel.Warning}] {message}");
    }

    private void CloseFileLocked()
    {
        try
        {
            _file?.Dispose();
        }
        catch (IOException)
        {
        }
        _file = null;
    }
}
