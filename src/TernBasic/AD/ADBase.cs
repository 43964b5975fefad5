using Dashway.Host;

namespace TernBasic.AD;

/// <summary>
/// One ad unit: the load and play state machine every network shares. The adapter's unit class
/// implements <see cref="__LoadInner"/> and <see cref="__PlayInner"/> and reports back through
/// <see cref="OnLoadOver"/>, <see cref="OnShow"/>, <see cref="OnShowFail"/> and <see cref="OnClose"/>.
/// Those callbacks may come from any thread: one that arrives off the main thread is posted whole to
/// the main thread (<see cref="MSynchronizationContext"/>) and runs in the next manager update, so the
/// unit's state is only ever touched on the main thread. Everything else runs on the main thread.
/// </summary>
[Dashway.Host.ContentClass]
public abstract class ADBase
{
    /// <summary>Seconds (real time) after which a load with no answer counts as lost.</summary>
    public const float LoadOutTime = 600f;

    /// <summary>Result text of a failed show whose adapter gave none.</summary>
    public const string ShowFailText = "ShowFail";

    public DalayDo dalaydo = null!;

    /// <summary>Outcome of a play (null on success); one binding, the rule's. Raised on the main thread.</summary>
    public Action<string?>? OnResult;

    /// <summary>End of a load (unit, null on success); one binding, the rule's.</summary>
    public Action<ADBase, string?>? OnLoadOverCall;

    public ADMgr m_mgr = null!;
    public ADConfig.ADStruct m_cfg = null!;
    public LoadStateTypt loadstate;
    public PlayStateTypt playstate;
    /// <summary>Real-time clock value after which a load in progress counts as lost.</summary>
    public float loadTimer;
    public ADType ADType;
    /// <summary>Set when the unit is to be unloaded by its manager's next update.</summary>
    public bool __clear;

    public bool CanPlay => loadstate == LoadStateTypt.LoadOver;
    public bool IsPlaying => playstate == PlayStateTypt.Playing;
    public string Id => m_cfg.adUnitId;

    /// <summary>Real time since start in seconds: ad time-outs and refreshes go on while the game is paused.</summary>
    protected float Now => (float)m_mgr.Host.Time.RealTimeSinceStart;

    /// <summary>The host of the unit's manager.</summary>
    public GameHost Host => m_mgr.Host;

    /// <summary>Made by the manager: the delayed-action list, the adapter's set-up, then the first load.</summary>
    public virtual void __OnLoad()
    {
        dalaydo = new DalayDo(Host.Time);
        __OnLoadBefore();
        Load();
    }

    /// <summary>Runs once, before the first load.</summary>
    public virtual void __OnLoadBefore() { }

    /// <summary>Per frame from the manager: due delayed actions, then the lost-load check.</summary>
    public virtual void __OnUpdate()
    {
        dalaydo.OnUpdata();
        if (loadstate == LoadStateTypt.Loading && Now > loadTimer) loadstate = LoadStateTypt.NoFile;
    }

    /// <summary>The manager drops the unit: its unit entry is free again.</summary>
    public virtual void __OnUnLoad() => m_cfg.used = false;

    /// <summary>Start loading the unit <c>m_cfg.adUnitId</c>.</summary>
    public abstract void __LoadInner();

    /// <summary>Show the loaded ad.</summary>
    public abstract void __PlayInner();

    /// <summary>Empty: starts a load. Loading: the load under way will answer. Loaded: answers success at once.</summary>
    public void Load()
    {
        switch (loadstate)
        {
            case LoadStateTypt.NoFile:
                loadstate = LoadStateTypt.Loading;
                __LoadInner();
                m_mgr.SendStatistic(0, ADType, Id);
                loadTimer = Now + LoadOutTime;
                break;
            case LoadStateTypt.LoadOver:
                OnLoadOverCall?.Invoke(this, null);
                break;
        }
    }

    /// <summary>Shows a loaded ad, which is used up by it; in any other state nothing happens.</summary>
    public void Play()
    {
        if (loadstate != LoadStateTypt.LoadOver) return;
        loadstate = LoadStateTypt.NoFile;
        playstate = PlayStateTypt.Playing;
        __PlayInner();
        m_mgr.SendStatistic(2, ADType, Id);
    }

    public void Unload() => __clear = true;

    /// <summary>Adapter: a load ended; null or empty <paramref name="error"/> is success.</summary>
    public virtual void OnLoadOver(string? error)
    {
        if (PostedToMain(s => OnLoadOver((string?)s), error)) return;
        if (string.IsNullOrEmpty(error))
        {
            error = null;
            loadstate = LoadStateTypt.LoadOver;
            m_mgr.SendStatistic(1, ADType, Id);
        }
        else
        {
            loadstate = LoadStateTypt.NoFile;
        }
        // A refresh load of a shown banner or native ad does not reach the rule.
        if (IsPlaying) return;
        OnLoadOverCall?.Invoke(this, error);
    }

    /// <summary>Adapter: the user closed the ad. The base close reloads after half a second of game time.</summary>
    public virtual void OnClose()
    {
        if (PostedToMain(_ => OnClose(), null)) return;
        playstate = PlayStateTypt.NoPlay;
        dalaydo.DoSecond(0.5f, Load);
    }

    /// <summary>Adapter: the ad is on screen.</summary>
    public virtual void OnShow()
    {
        if (PostedToMain(_ => OnShow(), null)) return;
    }

    /// <summary>Adapter: the ad could not be shown. No new load is started.</summary>
    public virtual void OnShowFail(string? error)
    {
        if (PostedToMain(s => OnShowFail((string?)s), error)) return;
        playstate = PlayStateTypt.NoPlay;
        __SendResult(string.IsNullOrEmpty(error) ? ShowFailText : error);
    }

    /// <summary>Reports a play outcome (null or empty: success) to the main thread: at once when already there.</summary>
    protected void __SendResult(string? error)
    {
        if (string.IsNullOrEmpty(error))
        {
            error = null;
            m_mgr.SendStatistic(3, ADType, Id);
        }
        MSynchronizationContext.Instance.Post(DeliverResult, error);
    }

    private void DeliverResult(object? error) => OnResult?.Invoke((string?)error);

    /// <summary>
    /// True when called off the main thread: <paramref name="call"/> was posted to run on the main thread
    /// in the next manager update and the caller must stop. Adapter callbacks begin with it.
    /// </summary>
    protected static bool PostedToMain(SendOrPostCallback call, object? state)
    {
        var ctx = MSynchronizationContext.Instance;
        if (ctx.IsMainThread) return false;
        ctx.Post(call, state);
        return true;
    }
}
