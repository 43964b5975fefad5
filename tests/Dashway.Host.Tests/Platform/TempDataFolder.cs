using Dashway.Host.Platform;
using Dashway.Testing;

namespace Dashway.Host.Tests.Platform;

/// <summary>A fresh folder under the temp folder for one test, deleted afterwards.</summary>
public sealed class TempDataFolder : IDisposable
{
    public TempDataFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "dashway-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string PathOf(string name) => Path.Combine(Root, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A quiet platform log that keeps its lines.</summary>
public sealed class CapturedLog
{
    private readonly LogLines _lines;

    public CapturedLog() => _lines = new LogLines(Log);

    public PlatformLog Log { get; } = new() { ToStandardError = false };

    public List<(LogLevel Level, string Line)> Lines => _lines.Lines;

    public IEnumerable<string> Errors => _lines.Errors;
}
