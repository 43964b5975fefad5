using Dashway.Host;
using Dashway.Host.Assets;
using Dashway.Host.Headless;
using Dashway.Host.Platform;
using Dashway.Testing;
using TernBasic.AD;
using TernBasic.Common;

namespace Dashway.Tests.Ads;

/// <summary>
/// A bare host (no game booted) with an AD center over the scripted network, its results and
/// statistics lines recorded. <see cref="Frame"/> runs one host frame, then the center's update, as
/// the controller does.
/// </summary>
internal sealed class AdHost : IDisposable
{
    private readonly string _content;
    private readonly uint _logState;

    public AdHost(string? ruleFile = null, ScriptedConfig? units = null, Func<string, List<string>>? urls = null, Action<string>? prepareContent = null)
    {
        MSynchronizationContext.ResetForTests();
        _logState = XDebug.curState;
        LogHelper.Init();
        _content = Path.Combine(Path.GetTempPath(), "dashway-ads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_content);
        prepareContent?.Invoke(_content);
        Host = new GameHost(new HostOptions { ContentDirectory = _content, DataDirectory = Path.Combine(_content, "data"), RandomSeed = 1, LocalNetworkOnly = true });
        Host.Log.ToStandardError = false;
        Log = new LogLines(Host.Log);
        Driver = new HeadlessDriver(Host);
        Units = units ?? new ScriptedConfig()
            .Add(ADType.RewardedVideo, "rv-a", "rv-b")
            .Add(ADType.Interstitial, "int-a")
            .Add(ADType.Banner, "ban-a");
        ScriptedNetwork.Register(Host, Units);
        if (ruleFile is not null) Host.Assets.RegisterResource(ADCenter.LocalCfg, new TextAsset(ADCenter.LocalCfg, System.Text.Encoding.UTF8.GetBytes(ruleFile)));
        Center = new ADCenter(Host, urls?.Invoke(_content), (key, targets) => Stats.Add((key, targets)));
        Center.OnLoadResult += (id, e) => Loads.Add((id, e));
        Center.OnResult += (id, e) => Plays.Add((id, e, Environment.CurrentManagedThreadId));
    }

    public GameHost Host { get; }
    public HeadlessDriver Driver { get; }
    public ScriptedConfig Units { get; }
    public ADCenter Center { get; }
    public List<(int Rule, string? Error)> Loads { get; } = new();
    public List<(int Rule, string? Error, int Thread)> Plays { get; } = new();
    public List<(string Key, int Targets)> Stats { get; } = new();
    /// <summary>Every line the host logged.</summary>
    public LogLines Log { get; }

    public List<(LogLevel Level, string Line)> Lines => Log.Lines;

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Line);

    /// <summary>The unit behind the wrapper of network unit id <paramref name="id"/>.</summary>
    public ADBase Unit(string id) => Center.GetADOByADId(id)?.ADPlayer ?? throw new InvalidOperationException("no unit " + id);

    public void Frame()
    {
        Driver.RunFrame();
        Center.OnUpdate();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>Frames until the real-time clock has moved on by <paramref name="seconds"/>.</summary>
    public void RealSeconds(double seconds)
    {
        double end = Host.Time.RealTimeSinceStart + seconds;
        while (Host.Time.RealTimeSinceStart < end) Frame();
    }

    public void Dispose()
    {
        Host.Dispose();
        MSynchronizationContext.ResetForTests();
        XDebug.SetLogActive(_logState); // the log channels are process-wide: leave them as found
        try
        {
            Directory.Delete(_content, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A rule file: ads (id, network, unit id) and rules (id, ads, interval).</summary>
    public static string RuleFile((int Id, int Net, string Unit)[] ads, (int Id, int[] Ads, float PlayDur)[] rules)
    {
        var a = string.Join(",", ads.Select(x => $"{{\"Id\":{x.Id},\"ADMgrType\":{x.Net},\"ADId\":\"{x.Unit}\"}}"));
        var r = string.Join(",", rules.Select(x => $"{{\"Id\":{x.Id},\"Ads\":[{string.Join(",", x.Ads)}],\"PlayDur\":{x.PlayDur.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}"));
        return $"{{\"ADInfo\":[{a}],\"RuleInfo\":[{r}]}}";
    }

    public const int Net = (int)ScriptedNetwork.Network;

    /// <summary>Rule 0: rewarded [rv-a, rv-b] every 30 s; rule 2: the interstitial; rule 5: the banner.</summary>
    public static readonly string Standard = RuleFile(
        [(10, Net, "rv-a"), (11, Net, "rv-b"), (12, Net, "int-a"), (13, Net, "ban-a")],
        [(0, [10, 11], 30f), (2, [12], 0f), (5, [13], 0f)]);
}
