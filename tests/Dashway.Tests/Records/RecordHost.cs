using Dashway.Host;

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
        Host.Log.LineLogged += (level, line) =>
        {
            if (level == LogLevel.Error) Errors.Add(line);
        };
        Driver = new HeadlessDriver(Host);
        _root = root;
    }

    private readonly string _root;

    public GameHost Host { get; }
    public HeadlessDriver Driver { get; }
    public string DataDir { get; }
    public string ContentDir { get; }
    public List<string> Errors { get; } = new();

    /// <summary>
    /// Runs frames until the condition holds: package reads finish on a worker thread, so frames
    /// are paced a millisecond apart, for at most twenty seconds.
    /// </summary>
    public void RunUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(1);
            Driver.RunFrame();
        }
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
