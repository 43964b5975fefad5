namespace TernBasic.Common;

/// <summary>
/// Loads a prepared list of entries strictly one after another, at most one finished per frame, and
/// keeps the finished ones by key until cleared. The owner calls <see cref="OnUpdate"/> once per frame
/// on the main thread.
/// </summary>
public sealed class CacheCenter
{
    public const uint LogKey = 0x40000;

    public readonly List<CacheBase> _readCache = new();
    public int readIndex;
    public CacheBase? curcache;
    public readonly Dictionary<string, CacheBase> _cacheDic = new(StringComparer.Ordinal);
    public bool haveData;

    /// <summary>Raised when every entry has finished.</summary>
    public event Action? OnDownOver;

    /// <summary>Raised with each entry as it finishes (a failed entry too).</summary>
    public event Action<CacheBase>? OnCacheDownOver;

    public bool HaveData => haveData;

    public void AddReadyCache(CacheBase cb) => _readCache.Add(cb);

    /// <summary>Starts loading the first entry; logs an error and does nothing if a load was already started.</summary>
    public void StartDown()
    {
        if (haveData)
        {
            XDebug.LogError("CacheCenter Have Data", LogKey);
            return;
        }
        GoNext();
        haveData = true;
    }

    /// <summary>Finishes the entry being loaded once it is done, and starts the next.</summary>
    public void OnUpdate()
    {
        var c = curcache;
        if (c is null || !c.IsDone) return;
        if (_cacheDic.ContainsKey(c.Key)) XDebug.LogError("CacheCenter Have Data:" + c.Key, LogKey);
        if (c.Error is not null) XDebug.LogError(c.Error + ":" + c.Key, LogKey);
        _cacheDic[c.Key] = c;
        OnCacheDownOver?.Invoke(c);
        GoNext();
    }

    public CacheBase? Get(string key) => _cacheDic.TryGetValue(key, out var c) ? c : null;

    /// <summary>Unloads every entry that did not fail, forgets them all, then calls <paramref name="over"/>.</summary>
    public void Clear(Action? over)
    {
        foreach (var c in _readCache)
        {
            if (c.Error is null) c.OnUnload();
        }
        _readCache.Clear();
        _cacheDic.Clear();
        curcache = null;
        readIndex = 0;
        haveData = false;
        over?.Invoke();
    }

    private void GoNext()
    {
        if (readIndex == _readCache.Count)
        {
            curcache = null;
            OnDownOver?.Invoke();
            return;
        }
        curcache = _readCache[readIndex];
        curcache.OnLoad();
        readIndex++;
    }
}
