using System.Globalization;
using System.Text;
using Dashway.Host;
using TernBasic.Common;

namespace TernBasic.AD;

/// <summary>
/// The one entry point through which game code loads and shows ads, by rule id. It builds, from the
/// rule file, one manager per network, one unit per ad and one <see cref="ADRule"/> per rule, reports
/// load and play results by rule id, and sends one statistics line per ad step to the analytics hub.
/// The rules come from the packed resource "ADRuleCfg_Android" unless a download list is given.
/// Main thread only; the owner calls <see cref="OnUpdate"/> once per frame.
/// </summary>
public sealed class ADCenter
{
    /// <summary>Name of the packed rule file.</summary>
    public const string LocalCfg = "ADRuleCfg_Android";

    /// <summary>Result text for a rule id with no rule.</summary>
    public const string NoRuleText = "no rule";

    /// <summary>Seconds a rule file download may take.</summary>
    public const float DownloadTimeout = 10f;

    /// <summary>Analytics target of the statistics lines: the own analytics service only.</summary>
    public const int IcZUV = 1;

    /// <summary>Play results (rule id, error or null on success). Raised on the main thread.</summary>
    public event Action<int, string?>? OnResult;

    /// <summary>Load results (rule id, error or null on success). Raised on the main thread.</summary>
    public event Action<int, string?>? OnLoadResult;

    public readonly List<ADMgr> ADMgrs = new();
    /// <summary>Network number to its live manager.</summary>
    public readonly Dictionary<int, ADMgrStateStruct> admgrDic = new();
    public readonly List<ADOuterwear> ados = new();
    public readonly List<ADRule> rules = new();

    private ADCenterConfig? _cfg;
    private readonly List<string>? cfgurls;
    private int curcurindex;
    private HttpRequest? webquest;
    private readonly string localpath;
    /// <summary>Sends a key-only analytics event (key, service flags); null sends nothing.</summary>
    private readonly Action<string, int>? __icmgr;

    /// <summary>The scene node under which native ads place their window; nothing in the game sets it.</summary>
    public Transform? Data_Transform;

    /// <summary>
    /// Keeps the download list (may be null) and the analytics sender (may be null) and starts the
    /// download with the first address. No rule exists yet. Main thread: it also makes the
    /// main-thread dispatcher.
    /// </summary>
    public ADCenter(GameHost host, List<string>? urls, Action<string, int>? icmgr)
    {
        Host = host;
        _ = MSynchronizationContext.Instance;
        cfgurls = urls;
        __icmgr = icmgr;
        localpath = LocalCfg;
        StartDownload();
    }

    /// <summary>The host whose resources, HTTP client, log and clock the center and its rules use.</summary>
    public GameHost Host { get; }

    /// <summary>The rule file applied last, or null.</summary>
    public ADCenterConfig? m_cfg => _cfg;

    /// <summary>A rule file download is under way.</summary>
    public bool IsDownloading => webquest is not null;

    /// <summary>Asks rule <paramref name="ruleid"/> to load; without such a rule reports "no rule" at once.</summary>
    public void Load(int ruleid)
    {
        InitLocalConfig();
        var rule = GetRule(ruleid);
        if (rule is null) OnLoadResult?.Invoke(ruleid, NoRuleText);
        else rule.Load();
    }

    /// <summary>Plays rule <paramref name="ruleid"/>; without such a rule reports "no rule" at once.</summary>
    public void Play(int ruleid)
    {
        InitLocalConfig();
        var rule = GetRule(ruleid);
        if (rule is null) OnResult?.Invoke(ruleid, NoRuleText);
        else rule.Play();
    }

    /// <summary>Closes the ad rule <paramref name="ruleid"/> chose; a shown banner or native ad reports its close before this returns.</summary>
    public void Close(int ruleid)
    {
        InitLocalConfig();
        GetRule(ruleid)?.Close();
    }

    /// <summary>Once per frame: every manager's update (which drains the main-thread queue), then the download.</summary>
    public void OnUpdate()
    {
        for (int i = 0; i < ADMgrs.Count; i++) ADMgrs[i].OnUpdate();
        if (webquest is null || !webquest.IsDone) return;
        var done = webquest;
        webquest = null;
        if (done.IsError)
        {
            StartDownload();
            return;
        }
        var text = Encoding.UTF8.GetString(done.Bytes).TrimStart('\uFEFF');
        var cfg = ADCenterConfig.Parse(text, out var error);
        // A bad download leaves the rules in force; there is no second download after an answer.
        if (cfg is null) ReportBadFile(done.Url, error);
        else LoadCfg(cfg);
    }

    /// <summary>Applies the packed rule file unless one was applied already. A missing or bad file applies an empty one.</summary>
    public void InitLocalConfig()
    {
        if (_cfg is not null) return;
        var host = Host;
        var asset = host.Assets.Exists<TextAsset>(ResourcePath) ? host.Assets.LoadResource<TextAsset>(localpath) : null;
        if (asset is null)
        {
            XDebug.LogError("InitLocalConfig NO File:" + localpath, LogHelper.SYS);
            LoadCfg(new ADCenterConfig());
            return;
        }
        var cfg = ADCenterConfig.Parse(asset.Text, out var error);
        if (cfg is null)
        {
            ReportBadFile(localpath, error);
            cfg = new ADCenterConfig();
        }
        LoadCfg(cfg);
    }

    /// <summary>
    /// Applies a rule file: keeps the units and managers it still names (units keep their load state),
    /// unloads and clears the others, and rebuilds every rule.
    /// </summary>
    public void LoadCfg(ADCenterConfig cfg)
    {
        _cfg = cfg;
        foreach (var ado in ados) ado.Id = -1;
        foreach (var s in admgrDic.Values) s.state = false;
        var adIDic = new Dictionary<int, ADOuterwear>();

        foreach (var entry in cfg.ADInfo)
        {
            if (!admgrDic.TryGetValue(entry.ADMgrType, out var ms))
            {
                var mgr = Enum.IsDefined((ADMgrType)entry.ADMgrType) ? ADMgr.Creat(Host, (ADMgrType)entry.ADMgrType) : null;
                // A network without an adapter ends the list here.
                if (mgr is null) break;
                mgr.OnStatistic = SendStatistic;
                ms = new ADMgrStateStruct { mgr = mgr };
                admgrDic[entry.ADMgrType] = ms;
                ADMgrs.Add(mgr);
            }
            ms.state = true;
            var adId = entry.ADId ?? "";

            var wrapper = GetADOByADId(adId);
            if (wrapper is not null)
            {
                wrapper.Id = entry.Id;
            }
            else
            {
                var kind = ms.mgr.GetADType(adId);
                wrapper = MakeWrapper(kind);
                if (wrapper is null)
                {
                    XDebug.LogError("NO AD:" + adId, LogHelper.SYS);
                    continue;
                }
                var unit = ms.mgr.CreatAD(kind, adId);
                if (unit is null)
                {
                    XDebug.LogError("AD be used:" + adId, LogHelper.SYS);
                    continue;
                }
                wrapper.Id = entry.Id;
                wrapper.adcenter = this;
                wrapper.admgr = ms.mgr;
                wrapper.Init(unit);
                ados.Add(wrapper);
            }

            if (!adIDic.TryAdd(entry.Id, wrapper))
                XDebug.LogError("adIDic contain:" + entry.Id.ToString(CultureInfo.InvariantCulture), LogHelper.SYS);
        }

        for (int i = ados.Count - 1; i >= 0; i--)
        {
            if (ados[i].Id != -1) continue;
            ados[i].OnUnload();
            ados.RemoveAt(i);
        }

        var unused = new List<int>();
        foreach (var (network, s) in admgrDic)
        {
            if (s.state) continue;
            s.mgr.Clear();
            ADMgrs.Remove(s.mgr);
            unused.Add(network);
        }
        foreach (var network in unused) admgrDic.Remove(network);

        foreach (var rule in rules) rule.Clear();
        rules.Clear();

        foreach (var entry in cfg.RuleInfo)
        {
            var rule = new ADRule { Id = entry.Id, PlayDur = entry.PlayDur, adcenter = this };
            foreach (var id in entry.Ads)
            {
                if (adIDic.TryGetValue(id, out var w)) rule.Ads.Add(w);
            }
            // A rule with no usable ad is left out, so it reports "no rule".
            if (rule.Ads.Count == 0) continue;
            rule.OnLoadResult = RaiseLoadResult;
            rule.OnPlayResult = RaiseResult;
            rules.Add(rule);
            rule.Init();
        }
    }

    /// <summary>The first wrapper whose unit id is <paramref name="id"/>, or null.</summary>
    public ADOuterwear? GetADOByADId(string id)
    {
        foreach (var ado in ados)
        {
            if (ado.ADId == id) return ado;
        }
        return null;
    }

    /// <summary>Marks every unit for unloading and forgets the wrappers.</summary>
    public void Clear()
    {
        foreach (var ado in ados) ado.OnUnload();
        ados.Clear();
    }

    /// <summary>The first rule with id <paramref name="ruleid"/>, or null.</summary>
    public ADRule? GetRule(int ruleid)
    {
        foreach (var rule in rules)
        {
            if (rule.Id == ruleid) return rule;
        }
        return null;
    }

    /// <summary>The statistics line of one unit step: "A--D--S+network+kind+unit id+step".</summary>
    public static string StatisticLine(ADMgrType network, ADType kind, string id, int step) =>
        string.Format(CultureInfo.InvariantCulture, "A--D--S+{0}+{1}+{2}+{3}", (int)network, (int)kind, id, step);

    private string ResourcePath => "Resources/" + localpath;

    private void SendStatistic(ADMgrType network, ADType kind, string id, int step) =>
        __icmgr?.Invoke(StatisticLine(network, kind, id, step), IcZUV);

    private void RaiseLoadResult(int id, string? error) => OnLoadResult?.Invoke(id, error);

    private void RaiseResult(int id, string? error) => OnResult?.Invoke(id, error);

    private void StartDownload()
    {
        if (cfgurls is null || curcurindex >= cfgurls.Count) return;
        webquest = Host.Http.Get(cfgurls[curcurindex], DownloadTimeout);
        curcurindex++;
    }

    private static ADOuterwear? MakeWrapper(ADType kind) => kind switch
    {
        ADType.RewardedVideo => new ADOuterwear_RewardedVideo(),
        ADType.InterstitialVideo => new ADOuterwear_InterstitialVideo(),
        ADType.Interstitial => new ADOuterwear_Interstitial(),
        ADType.Native => new ADOuterwear_Native(),
        ADType.Banner => new ADOuterwear_Banner(),
        _ => null,
    };

    private void ReportBadFile(string source, string? error) =>
        Host.Log.Error($"{source}: not a valid ad rule file ({error}); the rules in force stay");
}
