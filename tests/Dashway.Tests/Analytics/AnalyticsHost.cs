using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Dashway.Core;
using Dashway.Host;
using Dashway.Host.Headless;
using Dashway.Host.Platform;
using Dashway.Testing;
using IC.Analytics;
using IC.AppsFlyer;
using IC.IcZuv;
using InformationCollection;
using TernBasic.Common;

namespace Dashway.Tests.Analytics;

/// <summary>
/// A bare host (no game booted) whose packed analytics records are the ones given, and the hub made
/// on it. The own service posts to <see cref="ClosedUrl"/> unless told otherwise.
/// </summary>
internal sealed class AnalyticsHost : IDisposable
{
    /// <summary>A local port nothing listens on, as the data service: posts there fail at once, as offline.</summary>
    public static readonly string ClosedServer = "http://127.0.0.1:" + ClosedPort();

    /// <summary>Where the own service posts: its record's path under <see cref="ClosedServer"/>.</summary>
    public static readonly string ClosedUrl = ClosedServer + "/collect";

    public AnalyticsHost(params ICConfigBase[] records)
    {
        TestGame.ResetStatics();
        IcZuvMessage.ResetForTests();
        GameConst.Server = ClosedServer;
        NetMgr.UseByteMaps(Tumbleweave.ByteMaps.Load(Path.Combine(ContentFolder.Resolve(null), Tumbleweave.ByteMaps.ContentPath)));
        Dir = Path.Combine(Path.GetTempPath(), "dashway-ic-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Dir, "content"));
        Host = new GameHost(new HostOptions { RandomSeed = 1, ContentDirectory = Path.Combine(Dir, "content"), DataDirectory = Path.Combine(Dir, "data"), LocalNetworkOnly = true });
        Host.Log.ToStandardError = false;
        Log = new LogLines(Host.Log);
        Driver = new HeadlessDriver(Host);
        for (int i = 0; i < records.Length; i++) Host.Assets.RegisterResource($"{ICMgr.ConfigFolder}/{i:00}_{records[i].GetType().Name}", records[i]);
        Hub = ICMgr.Creat(Host);
        Driver.RunFrame(); // the Facebook client becomes ready
    }

    public static IcZuvConfig Zuv(bool enabled = true, string? url = null) => new() { isEnabled = enabled, TypeID = 4, Url = url ?? "/collect" };
    public static FacebookAnalyticsConfig Facebook(bool enabled = true) => new() { isEnabled = enabled };
    public static AppsFlyerConfig AppsFlyer(bool enabled = true, string key = "af-dev-key") => new() { isEnabled = enabled, AndroidAppID = "com.dashway.game", AppsFlyerKey = key };

    /// <summary>All three services enabled, in the packed order.</summary>
    public static AnalyticsHost All() => new(Zuv(), Facebook(), AppsFlyer());

    public string Dir { get; }
    public GameHost Host { get; }
    public HeadlessDriver Driver { get; }
    public ICMgr Hub { get; }
    /// <summary>Every line the host logged.</summary>
    public LogLines Log { get; }

    public List<(LogLevel Level, string Line)> Lines => Log.Lines;

    public T? Mgr<T>() where T : ICMgrBase => Hub.ICBases.OfType<T>().FirstOrDefault();

    /// <summary>Event names the Facebook client logged, in order.</summary>
    public List<string> FacebookEvents() => Mgr<FacebookAnalyticsMgr>()!.Sdk.History.Calls
        .Where(c => c.Operation == "LogAppEvent").Select(c => c.EventName).ToList();

    /// <summary>Event names AppsFlyer tracked, in order.</summary>
    public List<string> AppsFlyerEvents() => Mgr<AppsFlyerMgr>()!.Sdk.History.Calls
        .Where(c => c.Operation == "TrackRichEvent").Select(c => c.EventName).ToList();

    /// <summary>The main key of the own service's last post, or null when nothing was posted.</summary>
    public string? LastZuvKey() => IcZuvMessage.LastRequest is { } r ? Record(r.Body!).RootElement.GetProperty("MainKey").GetString() : null;

    /// <summary>Undoes the substitution: the JSON text a body carries.</summary>
    public static string Unmap(byte[] body)
    {
        var inverse = new byte[256];
        for (int b = 0; b < 256; b++) inverse[IcZuvTool.g_SendByteMap[b]] = (byte)b;
        var plain = body.Select(b => inverse[b]).ToArray();
        return Encoding.UTF8.GetString(plain);
    }

    public static JsonDocument Record(byte[] body) => JsonDocument.Parse(Unmap(body));

    /// <summary>Runs frames, letting real time pass, until the condition holds or the time is up.</summary>
    public bool WaitFor(Func<bool> condition, float seconds = 10f)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Driver.RunFrame();
            Thread.Sleep(2);
        }
        return condition();
    }

    private static int ClosedPort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        Host.Dispose();
        IcZuvMessage.ResetForTests();
        CommonTool.ResetForTests();
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
