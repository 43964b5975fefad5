namespace Dashway.Host;

/// <summary>
/// Loads assets by path: templates registered in code, then content files (data templates and
/// records in JSON, texts, PNG pictures, sounds), and packed resources by name. Parsed assets are
/// cached while handles hold them. The public members are for the main thread; background loads
/// read and parse on worker threads and complete inside <see cref="Poll"/>.
/// </summary>
public sealed partial class AssetLoader
{
    private const string ResourceFolder = "Resources";

    private readonly object _gate = new();
    private readonly Dictionary<string, AssetEntry> _registered = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetEntry> _cache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LoadFlight> _flights = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _live = new(StringComparer.Ordinal);
    private readonly List<AssetRequest> _pending = new();
    private int _filesRead;

    internal AssetLoader(GameHost host)
    {
        Host = host;
        Types = new TypeRegistry(host.Log);
    }

    public GameHost Host { get; }

    /// <summary>Classes made by name (component types of data templates, ad and analytics adapters).</summary>
    public TypeRegistry Types { get; }

    /// <summary>Content files read so far (any thread); shows that concurrent requests share one load.</summary>
    internal int FilesRead => Volatile.Read(ref _filesRead);

    /// <summary>
    /// Registers an asset (a template built in code, a text, a picture) under a path. It is found
    /// before any content file of that path and is never dropped from the cache.
    /// </summary>
    public void Register(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        string p;
        try
        {
            p = AssetPath.Check(path);
        }
        catch (AssetLoadException e)
        {
            throw new ArgumentException(e.Message, nameof(path));
        }
        var entry = new AssetEntry("=" + p, p, asset, [], pinned: true);
        if (asset is Template t)
        {
            t.Path = p;
            t.Entry = entry;
        }
        lock (_gate) _registered[p] = entry;
    }

    /// <summary>
    /// Reads the data template in <paramref name="fullName"/>, a file outside the content folder (a level the
    /// player made), checks it as completely as a content template and registers it under
    /// <paramref name="path"/> in place of what was there. What it includes and names is loaded from the
    /// content folder. Throws <see cref="AssetLoadException"/> (or its <see cref="AssetFormatException"/>)
    /// naming <paramref name="displayName"/> and the faulty field. Main thread.
    /// </summary>
    public Template RegisterTemplateFile(string path, string fullName, string displayName)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(fullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetLoadException(displayName, null, $"cannot read the file: {e.Message}", e);
        }
        return RegisterTemplateJson(path, bytes, displayName);
    }

    /// <summary>As <see cref="RegisterTemplateFile"/>, from JSON bytes in memory (a level being edited).</summary>
    public Template RegisterTemplateJson(string path, byte[] json, string displayName)
    {
        string p = AssetPath.Check(path);
        var deps = new List<AssetHandle>();
        Template template;
        try
        {
            template = (Template)AssetFiles.ReadJson(p, displayName, json, typeof(Template), Types,
                (dp, t) => LoadDependency(dp, t, new List<string>(), deps));
        }
        catch (Exception e) when (e is not AssetLoadException)
        {
            foreach (var d in deps) d.Release();
            if (e is System.Reflection.TargetInvocationException or InvalidCastException or ArgumentException
                or InvalidOperationException or NotSupportedException or MemberAccessException)
                throw new AssetFormatException(displayName, null, e.InnerException?.Message ?? e.Message, e);
            throw;
        }
        catch
        {
            foreach (var d in deps) d.Release();
            throw;
        }
        var entry = new AssetEntry("=" + p, p, template, deps.ToArray(), pinned: true);
        template.Path = p;
        template.Entry = entry;
        AssetEntry? old;
        lock (_gate)
        {
            _registered.TryGetValue(p, out old);
            _registered[p] = entry;
        }
        if (old is not null)
            foreach (var d in old.Dependencies) d.Release();
        return template;
    }

    /// <summary>Registers a packed resource, found by <see cref="LoadResource{T}"/> under <paramref name="name"/>.</summary>
    public void RegisterResource(string name, object asset) => Register(ResourceFolder + "/" + name, asset);

    /// <summary>
    /// The asset at <paramref name="path"/>, or null when there is none of that type; a missing or
    /// bad file is written to the platform log as one error line naming the file and the field.
    /// </summary>
    public T? Load<T>(string path) where T : class
    {
        try
        {
            return (T)LoadEntry(AssetPath.Check(path), typeof(T)).Asset;
        }
        catch (AssetLoadException e)
        {
            Host.Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>
    /// True when an asset of type <typeparamref name="T"/> is registered or cached at <paramref name="path"/>,
    /// or a content file for it exists. Reads and logs nothing: for callers to whom a missing asset is a normal answer.
    /// </summary>
    public bool Exists<T>(string path) where T : class
    {
        string p;
        try
        {
            p = AssetPath.Check(path);
        }
        catch (AssetLoadException)
        {
            return false;
        }
        lock (_gate)
        {
            if (FindLoaded(p, typeof(T), KeyOf(p, typeof(T))) is not null) return true;
        }
        foreach (var rel in AssetFiles.Candidates(p, typeof(T)))
        {
            if (File.Exists(AssetPath.ToFile(Host.ContentRoot, rel))) return true;
        }
        return false;
    }

    /// <summary>As <see cref="Load{T}"/>, holding the asset until the handle is released.</summary>
    public AssetHandle? Acquire<T>(string path) where T : class
    {
        try
        {
            return AcquireEntry(LoadEntry(AssetPath.Check(path), typeof(T)));
        }
        catch (AssetLoadException e)
        {
            Host.Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>A resource packed with the app, by name alone: registered resources, then content/Resources/&lt;name&gt;.&lt;ext&gt;.</summary>
    public T? LoadResource<T>(string name) where T : class => Load<T>(ResourceFolder + "/" + name);

    /// <summary>
    /// Every resource of type <typeparamref name="T"/> in the resource folder <paramref name="folder"/>
    /// and below, ordered by path (registered ones win over files of the same name). Files of other
    /// kinds are skipped; bad files are logged and skipped.
    /// </summary>
    public List<T> LoadAllResources<T>(string folder) where T : class
    {
        var result = new List<T>();
        string prefix;
        try
        {
            prefix = AssetPath.Check(ResourceFolder + "/" + folder.Trim('/')) + "/";
        }
        catch (AssetLoadException e)
        {
            Host.Log.Error(e.Message);
            return result;
        }
        var found = new SortedDictionary<string, object?>(StringComparer.Ordinal);
        lock (_gate)
        {
            foreach (var (p, e) in _registered)
            {
                if (p.StartsWith(prefix, StringComparison.Ordinal) && e.Asset is T) found[p] = e.Asset;
            }
        }
        var dir = AssetPath.ToFile(Host.ContentRoot, prefix.TrimEnd('/'));
        if (Directory.Exists(dir))
        {
            var exts = AssetFiles.ExtensionsFor(typeof(T));
            foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                if (Array.IndexOf(exts, Path.GetExtension(file).ToLowerInvariant()) < 0) continue;
                var rel = Path.GetRelativePath(Host.ContentRoot, file).Replace('\\', '/');
                var withoutExt = rel[..^Path.GetExtension(rel).Length];
                if (!found.ContainsKey(withoutExt)) found.TryAdd(rel, null);
            }
        }
        foreach (var (p, asset) in found)
        {
            var a = asset as T ?? Load<T>(p);
            if (a is not null) result.Add(a);
        }
        return result;
    }

    /// <summary>
    /// Builds a new instance of the template at <paramref name="path"/> under <paramref name="parent"/>;
    /// null (and a log line) when there is none or building fails.
    /// </summary>
    public SceneObject? Instantiate(string path, Transform? parent = null)
    {
        var t = Load<Template>(path);
        return t is null ? null : Instantiate(t, parent);
    }

    /// <summary>
    /// Builds a new instance of <paramref name="template"/> (inactive when the template is). A
    /// template the loader knows gets a handle held by the instance and released when it is destroyed.
    /// </summary>
    public SceneObject? Instantiate(Template template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var handle = template.Entry is { } e ? AcquireEntry(e) : null;
        SceneObject root;
        try
        {
            root = template.Instantiate(Host.Scene, parent);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            handle?.Release();
            Host.Log.Error($"Building '{template.Path ?? template.Name}' failed: {ex.GetType().Name}: {ex.Message}");
            return null;
        }
        if (handle is not null) root.Destroyed += _ => handle.Release();
        return root;
    }

    /// <summary>Live handles on <paramref name="path"/> (instances, explicit holds, including templates).</summary>
    public int LiveHandleCount(string path)
    {
        lock (_gate) return _live.TryGetValue(path, out var n) ? n : 0;
    }

    /// <summary>A snapshot of every path with live handles and their counts (for leak checks).</summary>
    public Dictionary<string, int> LiveHandleCounts()
    {
        lock (_gate) return new Dictionary<string, int>(_live, StringComparer.Ordinal);
    }

    /// <summary>True while parsed data for <paramref name="path"/> is cached (of any type).</summary>
    public bool IsCached(string path)
    {
        lock (_gate)
        {
            foreach (var e in _cache.Values) if (e.Path == path) return true;
        }
        return false;
    }

    /// <summary>Drops every cached asset that no handle holds (loaded with <see cref="Load{T}"/> and never held).</summary>
    public void UnloadUnused()
    {
        lock (_gate)
        {
            bool dropped;
            do
            {
                dropped = false;
                foreach (var e in _cache.Values.ToArray())
                {
                    if (e.Handles == 0) { Drop(e); dropped = true; }
                }
            } while (dropped);
        }
    }
}
