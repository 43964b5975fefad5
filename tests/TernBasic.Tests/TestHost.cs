using Dashway.Host;
using TernBasic.Common;
using Dashway.Testing;

namespace TernBasic.Tests;

/// <summary>A quiet headless host that records its log lines; the framework's statics start as a fresh process has them, the log mask off and unnamed.</summary>
internal sealed class TestHost : IDisposable
{
    public TestHost(IKeyValueStore? store = null)
    {
        TernStatics.ResetAll();
        Host = new GameHost();
        Host.Log.ToStandardError = false;
        if (store is not null) Host.Store = store;
        Log = new LogLines(Host.Log);
        Driver = new HeadlessDriver(Host);
        XDebug.SetLogActive(LogHelper.NOLOG);
        XDebug.keyDic.Clear();
    }

    public GameHost Host { get; }
    public HeadlessDriver Driver { get; }
    /// <summary>Every line the host logged.</summary>
    public LogLines Log { get; }

    public List<(LogLevel Level, string Line)> Lines => Log.Lines;

    public bool Logged(LogLevel level, string line) => Lines.Contains((level, line));

    public void Dispose()
    {
        XDebug.SafeReleaseWriteOut();
        XDebug.SetLogActive(LogHelper.NOLOG);
        XDebug.keyDic.Clear();
        Host.Dispose();
    }
}

/// <summary>A key-value store whose keys the test can see, and which outlives the hosts that use it.</summary>
internal sealed class VisibleStore : IKeyValueStore
{
    public readonly SortedDictionary<string, object> Values = new(StringComparer.Ordinal);
    public int Writes;

    public int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) { Writes++; Values[key] = value; }
    public void SetFloat(string key, float value) { Writes++; Values[key] = value; }
    public void SetString(string key, string value) { Writes++; Values[key] = value; }
    public bool HasKey(string key) => Values.ContainsKey(key);
    public void DeleteKey(string key) { Writes++; Values.Remove(key); }
    public void DeleteAll() { Writes++; Values.Clear(); }
    public void Flush() { }

    public string Dump() => string.Join(" ", Values.Select(kv => kv.Key + "=" + kv.Value));
}
