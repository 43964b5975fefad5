/*
 * Keeps two separate tables, one for ints and one for bools, on a single manager tied to one host.
 * Callers get it through For, add a name once, then set and read it; the typed public methods only
 * pass their table and a kind word to shared generic helpers. Misuse such as a duplicate or
 * missing name doesn't throw: it leaves the tables unchanged and, in most cases, logs a warning to
 * the host's log.
 */
using Dashway.Host;

namespace TernBasic.FSM;

/// <summary>The named int and bool parameters that transition conditions read. Main thread only.</summary>
public sealed class ParameterManager
{
    private static ParameterManager? _instance;

    private readonly GameHost host;

    private ParameterManager(GameHost host) => this.host = host;

    /// <summary>
    /// The tables are independent, so one name can exist as both an int and a bool.
    /// </summary>
    public readonly Dictionary<string, int> intParameter = new();
    public readonly Dictionary<string, bool> boolParameter = new();

    /// <summary>The one manager of <paramref name="host"/>, made on first use; one left by another host counts as none.</summary>
    public static ParameterManager For(GameHost host)
    {
        // A different host replaces the manager, and its parameters start empty; a reference kept
        // from before still works on the old tables.
        if (_instance is null || _instance.host != host) _instance = new ParameterManager(host);
        return _instance;
    }

    public void AddInt(string name, int value) => Add(intParameter, "int", name, value);

    public void RemoveInt(string name) => Remove(intParameter, "int", name);

    public int? GetInt(string name) => Get(intParameter, "int", name);

    public void SetInt(string name, int value) => Set(intParameter, "int", name, value);

    public void AddBool(string name, bool value) => Add(boolParameter, "bool", name, value);

    public void RemoveBool(string name) => Remove(boolParameter, "bool", name);

    public bool? GetBool(string name) => Get(boolParameter, "bool", name);

    public void SetBool(string name, bool value) => Set(boolParameter, "bool", name, value);

    private void Add<T>(Dictionary<string, T> table, string kind, string name, T value)
    {
        // A null key would make TryAdd throw, so it is dropped here without a warning.
        if (name is null) return;
        // The first value wins: adding "hp" as 5 and then as 9 leaves 5 and warns.
        if (!table.TryAdd(name, value)) Warn(string.Format("已包含名称为{0}的{1}参数,无法添加", name, kind));
    }

    private void Remove<T>(Dictionary<string, T> table, string kind, string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Warn("参数名称不能为空");
            return;
        }
        if (!table.Remove(name)) Warn(string.Format("没有名称为{0}的{1}参数,无法移除", name, kind));
    }

    /// <summary>
    /// The struct constraint makes T? a real nullable, so a missing name gives null, distinct from
    /// a stored 0 or false. Each miss logs, so a condition polling a missing name warns on every
    /// poll.
    /// </summary>
    private T? Get<T>(Dictionary<string, T> table, string kind, string name) where T : struct
    {
        if (name is not null && table.TryGetValue(name, out var v)) return v;
        Warn(string.Format("没有名称为{0}的{1}参数,返回null", name, kind));
        return null;
    }

    private void Set<T>(Dictionary<string, T> table, string kind, string name, T value)
    {
        // The key check keeps the indexer from creating a parameter that was never added.
        if (name is not null && table.ContainsKey(name)) table[name] = value;
        else Warn(string.Format("没有名称为{0}的{1}参数,请先添加", name, kind));
    }

    private void Warn(string message)
    {
        host.Log.Warning(message);
    }

    /// <summary>
    /// The next For call then builds an empty manager, even for the same host.
    /// </summary>
    internal static void ResetForTests() => _instance = null;
}
