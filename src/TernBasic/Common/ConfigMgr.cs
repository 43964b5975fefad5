using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Json;
using Dashway.Host;

namespace TernBasic.Common;

/// <summary>
/// Loads configuration objects by class and keeps one instance of each. A class names its source in a
/// <see cref="CfgAttribute"/>; the path's ending decides how it is read. Main thread only.
/// </summary>
public sealed class ConfigMgr
{
    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    public readonly AssetLoader m_assets;
    public readonly Dictionary<Type, object> cfgDic = new();
    public readonly Queue<object> resQeuue = new();

    /// <summary>Sources are released right after each load, except while the constructor preloads.</summary>
    public bool __openrelease = true;

    /// <summary>
    /// Why loading a class is not for the trimmed native program: ".json" and ".xml" sources are read by
    /// the platform's reflection-based serializers, which the native program leaves out. The game makes
    /// its manager with nothing to preload and loads no class through it.
    /// </summary>
    private const string ReflectionLoads = "Configuration classes are read by reflection-based JSON and XML serializers.";

    /// <summary>A manager with nothing loaded yet.</summary>
    public ConfigMgr(AssetLoader assets) => m_assets = assets;

    /// <summary>Loads every class of <paramref name="preloads"/> in order and releases their sources together.</summary>
    [RequiresUnreferencedCode(ReflectionLoads)]
    [RequiresDynamicCode(ReflectionLoads)]
    public ConfigMgr(AssetLoader assets, IEnumerable<Type>? preloads)
    {
        m_assets = assets;
        __openrelease = false;
        if (preloads is not null)
        {
            foreach (var t in preloads) LoadCfg(t);
        }
        ReleaseAll();
        __openrelease = true;
    }

    /// <summary>The instance of <typeparamref name="T"/>, loaded first when there is none or when <paramref name="reload"/> is set; null when it cannot be loaded.</summary>
[RequiresUnreferencedCode(ReflectionLoads)]
    [RequiresDynamicCode(ReflectionLoads)]
    public T? Get<T>(bool reload = false) where T : class => Get(typeof(T), reload) as T;

[RequiresUnreferencedCode(ReflectionLoads)]
    [RequiresDynamicCode(ReflectionLoads)]
    public object? Get(Type type, bool reload = false)
    {
        if (reload || !cfgDic.ContainsKey(type)) LoadCfg(type);
        return cfgDic.TryGetValue(type, out var cfg) ? cfg : null;
    }

    public void Remove<T>() => Remove(typeof(T));

    /// <summary>Drops the cached instance; the next <see cref="Get(Type, bool)"/> loads it again.</summary>
    public void Remove(Type type) => cfgDic.Remove(type);

[RequiresUnreferencedCode(ReflectionLoads)]
    [RequiresDynamicCode(ReflectionLoads)]
    private void LoadCfg(Type t)
    {
        var attr = t.GetCustomAttribute<CfgAttribute>(inherit: false);
        if (attr is null)
        {
            m_assets.Host.Log.Error(t.Name + " no CfgAttribute");
            return;
        }
        object? cfg;
        try
        {
            cfg = LoadRes(t, attr.path);
        }
        catch (Exception e)
        {
            m_assets.Host.Log.Error(string.Format("{0} load {1} fail: {2}", t.Name, attr.path, (e.InnerException ?? e).Message));
            cfg = null;
        }
        if (__openrelease) ReleaseAll();
        if (cfg is null) return;
        cfgDic[t] = cfg;
    }

[RequiresUnreferencedCode(ReflectionLoads)]
    [RequiresDynamicCode(ReflectionLoads)]
    private object? LoadRes(Type t, string path)
    {
        object? cfg;
        if (path.EndsWith(".xml", StringComparison.Ordinal))
        {
            var text = LoadText(path);
            if (text is null) return null;
            cfg = XmlTool.LoadFromXml(text.Text, t);
            resQeuue.Enqueue(text);
        }
        else if (path.EndsWith(".json", StringComparison.Ordinal))
        {
            var text = LoadText(path);
            if (text is null) return null;
            resQeuue.Enqueue(text);
            cfg = JsonSerializer.Deserialize(text.Text, t, JsonOptions);
        }
        else if (path.EndsWith(".asset", StringComparison.Ordinal))
        {
            cfg = LoadDataAsset(t, path);
        }
        else
        {
            cfg = Activator.CreateInstance(t, nonPublic: true);
        }
        if (cfg is null) return null;
        var init = t.GetMethod("Init", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        init?.Invoke(cfg, null);
        return cfg;
    }

    /// <summary>
    /// A data asset: an object of the class registered at the path, or a text asset holding it as JSON.
    /// The manager keeps a private copy, never the loader's own object.
    /// </summary>
[RequiresUnreferencedCode(ReflectionLoads)]
    [RequiresDynamicCode(ReflectionLoads)]
    private object? LoadDataAsset(Type t, string path)
    {
        var source = m_assets.Load<object>(path);
        if (source is null)
        {
            m_assets.Host.Log.Error("ConfigMgr no asset:" + path);
            return null;
        }
        resQeuue.Enqueue(source);
        if (t.IsInstanceOfType(source))
        {
            return JsonSerializer.Deserialize(JsonSerializer.Serialize(source, t, JsonOptions), t, JsonOptions);
        }
        return source is TextAsset text ? JsonSerializer.Deserialize(text.Text, t, JsonOptions) : null;
    }

    private TextAsset? LoadText(string path)
    {
        var text = m_assets.Load<TextAsset>(path);
        if (text is null) m_assets.Host.Log.Error("ConfigMgr no asset:" + path);
        return text;
    }

    /// <summary>Hands every queued source back (the loader keeps its assets; the manager drops its references).</summary>
    private void ReleaseAll() => resQeuue.Clear();
}
