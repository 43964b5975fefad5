using Dashway.Host;

namespace TernBasic.Common;

/// <summary>
/// Named cooldowns, swept once per frame on the main thread. A cooldown that runs out is announced
/// during the sweep and removed at its end. Listeners may start, restart or cancel cooldowns from
/// inside a notice: the sweep visits a copy of the entries, and a key restarted from inside its own
/// expiry notice keeps running instead of being removed with the expired ones.
/// </summary>
public sealed class CDMgr : Component
{
    // A private stand-in for the framework's scene-component singleton base, until that base lands.
    private static CDMgr? m_instance;

    /// <summary>Raised with the key of a cooldown that ran out (during the sweep) or was cancelled.</summary>
    public event Action<string>? OnCDOver;

    public readonly Dictionary<string, CD> cdDic = new(StringComparer.Ordinal);

    /// <summary>Keys run out during the current sweep, removed at its end.</summary>
    public readonly Queue<string> removeCD = new();

    private readonly List<KeyValuePair<string, CD>> _visit = new();

    /// <summary>
    /// The manager of the running host: the one already in its scene, or a new object named "CDMgr"
    /// that is kept across scene changes.
    /// </summary>
    public static CDMgr Instance
    {
        get
        {
            // "Instance" is the system's own static entry point; it answers for the host of the calling
            // flow only (GameHost.Current throws off it) and never hands out one left in another host's scene.
            var host = GameHost.Current;
            if (m_instance is not null && !m_instance.IsDestroyed && m_instance.Host == host) return m_instance;
            var found = host.Scene.FindAll<CDMgr>(includeInactive: true);
            if (found.Count > 0) return m_instance = found[0];
            var obj = host.Scene.CreateObject(nameof(CDMgr));
            obj.KeepAcrossScenes = true;
            m_instance = obj.AddComponent<CDMgr>();
            m_instance.Init();
            return m_instance;
        }
    }

    /// <summary>Called once when the manager is made by <see cref="Instance"/>.</summary>
    public void Init() { }

    /// <summary>
    /// Starts or restarts <paramref name="key"/> with <paramref name="time"/> seconds; a time of 0
    /// cancels it at once and raises <see cref="OnCDOver"/> (nothing when the key is absent).
    /// </summary>
    public static void SetCD(string key, float time) => Instance.Set(key, time);

    /// <summary>True while <paramref name="key"/> has time left; false as soon as it has passed, even before the sweep.</summary>
    public static bool HaveCD(string key) => Instance.cdDic.TryGetValue(key, out var cd) && cd.LeftTime > 0f;

    public static float LeftTime(string key) => Instance.cdDic.TryGetValue(key, out var cd) ? cd.LeftTime : 0f;

    public static float Percent(string key) => Instance.cdDic.TryGetValue(key, out var cd) ? cd.Percent : 0f;

    private void Set(string key, float time)
    {
        if (time == 0f)
        {
            if (cdDic.Remove(key)) OnCDOver?.Invoke(key);
            return;
        }
        if (!cdDic.TryGetValue(key, out var cd))
        {
            cd = new CD(Host.Time);
            cd.OnCDOver += () => OnExpired(key);
            cdDic.Add(key, cd);
        }
        cd.Set(time);
    }

    private void OnExpired(string key)
    {
        removeCD.Enqueue(key);
        OnCDOver?.Invoke(key);
    }

    /// <summary>The sweep: announce every cooldown that ran out, then remove them.</summary>
    protected override void OnFrame()
    {
        if (cdDic.Count == 0) return;
        float now = (float)Host.Time.RealTimeSinceStart;
        _visit.Clear();
        foreach (var pair in cdDic) _visit.Add(pair);
        for (int i = 0; i < _visit.Count; i++)
        {
            var (key, cd) = _visit[i];
            // A listener earlier in this sweep may have cancelled or replaced this entry.
            if (cd is null || !cdDic.TryGetValue(key, out var current) || !ReferenceEquals(current, cd)) continue;
            cd.Update(now);
        }
        _visit.Clear();
        while (removeCD.Count > 0)
        {
            string key = removeCD.Dequeue();
            if (cdDic.TryGetValue(key, out var cd) && cd.isOver) cdDic.Remove(key);
        }
    }

    internal static void ResetForTests() => m_instance = null;
}
