using Dashway.Host;
using Dashway.Host.Headless;
using Dashway.Testing;

namespace Dashway.Tests.Records;

/// <summary>A headless host over fresh data and content folders, collecting the error lines it logs.</summary>
internal sealed class RecordHost : IDisposable
{
    public RecordHost()
    {
        var root = Path.Combine(Path.GetTempPath(), "dashway-records-" + Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(root, "data");
        ContentDir = Path.Combine(root, "content");
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(ContentDir);
        Host = new GameHost(new HostOptions { DataDirectory = DataDir, ContentDirectory = ContentDir, RandomSeed = 1, LocalNetworkOnly = true });
        Host.Log.ToStandardError = false;
        _log = new LogLines(Host.Log);
        Driver = new HeadlessDriver(Host);
        _root = root;
    }

    private readonly string _root;
    private readonly LogLines _log;

    public GameHost Host { get; }
    public HeadlessDriver Driver { get; }
    public string DataDir { get; }
    public string ContentDir { get; }
    public List<string> Errors => _log.Errors;

    /// <summary>
    /// Runs frames until the condition holds: package reads finish on a worker thread, so frames
    /// are paced a millisecond apart, for at most twenty seconds.
    /// </summary>
    public void RunUntil(Func<bool> condition)
    {
        Driver.RunPacedUntil(condition, 20);
        Driver.RunFrames(2); // nothing more may arrive after the first answer
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
