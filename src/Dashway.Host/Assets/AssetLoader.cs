namespace Dashway.Host;

/// <summary>
/// Loads assets by path: templates registered in code, then content files (data templates and
/// records in JSON, texts, PNG pictures, sounds), and packed resources by name. Parsed assets are
/// cached while handles hold them. The public members are for the main thread; background loads
/// read and parse on worker threads and complete inside <see cref="Poll"/>.
/// </summary>
public sealed class AssetLoader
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
    /// Loads in the background (the file is read and parsed on a worker thread); <paramref name="done"/>
    /// runs on the main thread inside a later frame's <see cref="Poll"/> with the asset, or null when
    /// there is none. Requests complete in the order they were made; requests for the same path and
    /// type made while a load runs share that load.
    /// </summary>
    public AssetRequest LoadAsync<T>(string path, Action<T?>? done = null) where T : class
    {
        LoadFlight flight;
        try
        {
            var p = AssetPath.Check(path);
            var key = KeyOf(p, typeof(T));
            lock (_gate)
            {
                if (!_flights.TryGetValue(key, out flight!))
                {
                    var ready = FindLoaded(p, typeof(T), key);
                    if (ready is not null)
                    {
                        flight = new LoadFlight(key, Task.FromResult(ready));
                    }
                    else
                    {
                        flight = new LoadFlight(key, Task.Run(() => LoadEntryCore(p, typeof(T), new List<string>())));
                        _flights[key] = flight;
                    }
                }
            }
        }
        catch (AssetLoadException e)
        {
            flight = new LoadFlight("", Task.FromException<AssetEntry>(e));
        }
        var request = new AssetRequest(path, flight);
        if (done is not null) request.Completed += a => done(a as T);
        _pending.Add(request);
        return request;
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

    /// <summary>Completes finished background loads in request order; called once per frame by the host on the main thread.</summary>
    /// <summary>Background requests not yet delivered.</summary>
    public int PendingCount => _pending.Count;

    internal void Poll()
    {
        int n = _pending.Count;
        if (n == 0) return;
        int i = 0;
        // A request made by a completion callback waits for the next frame.
        for (; i < n; i++)
        {
            var r = _pending[i];
            if (!r.Flight.Task.IsCompleted) break;
            Deliver(r);
        }
        if (i > 0) _pending.RemoveRange(0, i);
    }

    private void Deliver(AssetRequest r)
    {
        var f = r.Flight;
        lock (_gate)
        {
            if (_flights.TryGetValue(f.Key, out var current) && current == f) _flights.Remove(f.Key);
        }
        object? asset = null;
        string? error = null;
        if (f.Task.IsCompletedSuccessfully)
        {
            asset = f.Task.Result.Asset;
        }
        else
        {
            var ex = f.Task.Exception?.InnerException;
            error = ex is AssetLoadException ? ex.Message : $"{r.Path}: {ex?.GetType().Name}: {ex?.Message}";
            if (!f.Logged)
            {
                f.Logged = true;
                Host.Log.Error(error);
            }
        }
        try
        {
            r.Complete(asset, error);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // One failing callback must not hold back the requests queued behind it.
            Host.Log.Error($"A load callback for '{r.Path}' failed: {ex}");
        }
    }

    private static string KeyOf(string path, Type type) => type.FullName + "|" + path;

    /// <summary>A registered asset of the type, or a cached one; under the lock.</summary>
    private AssetEntry? FindLoaded(string path, Type type, string key)
    {
        if (_registered.TryGetValue(path, out var r) && type.IsInstanceOfType(r.Asset)) return r;
        return _cache.TryGetValue(key, out var c) ? c : null;
    }

    /// <summary>Main thread: waits for a background load of the same asset instead of reading it twice.</summary>
    private AssetEntry LoadEntry(string path, Type type)
    {
        var key = KeyOf(path, type);
        LoadFlight? flight;
        lock (_gate) _flights.TryGetValue(key, out flight);
        if (flight is not null)
        {
            try
            {
                return flight.Task.GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is not AssetLoadException)
            {
                throw new AssetLoadException(path, null, e.Message, e);
            }
        }
        return LoadEntryCore(path, type, new List<string>());
    }

    /// <summary>
    /// Finds or reads the asset; any thread. <paramref name="stack"/> holds the keys being loaded on
    /// this thread, so an include cycle is reported instead of recursing forever.
    /// </summary>
    private AssetEntry LoadEntryCore(string path, Type type, List<string> stack)
    {
        var key = KeyOf(path, type);
        lock (_gate)
        {
            var ready = FindLoaded(path, type, key);
            if (ready is not null) return ready;
        }
        if (stack.Contains(key))
            throw new AssetFormatException(path, null, $"includes itself ({string.Join(" → ", stack.Select(k => k[(k.IndexOf('|') + 1)..]))} → {path})");
        var deps = new List<AssetHandle>();
        object? asset = null;
        var tried = new List<string>();
        stack.Add(key);
        try
        {
            foreach (var rel in AssetFiles.Candidates(path, type))
            {
                var full = AssetPath.ToFile(Host.ContentRoot, rel);
                tried.Add(rel);
                if (!File.Exists(full)) continue;
                Interlocked.Increment(ref _filesRead);
                asset = AssetFiles.Read(path, rel, full, type, Types, (p, t) => LoadDependency(p, t, stack, deps));
                break;
            }
        }
        catch
        {
            foreach (var d in deps) d.Release();
            throw;
        }
        finally
        {
            stack.RemoveAt(stack.Count - 1);
        }
        if (asset is null)
            throw new AssetLoadException(path, null, $"no {type.Name} asset found (looked for {string.Join(", ", tried)} in the content folder)");
        lock (_gate)
        {
            // Another thread may have finished the same asset meanwhile: keep the first.
            if (_cache.TryGetValue(key, out var raced))
            {
                foreach (var d in deps) d.Release();
                return raced;
            }
            var entry = new AssetEntry(key, path, asset, deps.ToArray(), pinned: false);
            if (asset is Template t)
            {
                t.Path = path;
                t.Entry = entry;
            }
            _cache[key] = entry;
            return entry;
        }
    }

    private object LoadDependency(string path, Type type, List<string> stack, List<AssetHandle> deps)
    {
        var handle = AcquireEntry(LoadEntryCore(AssetPath.Check(path), type, stack));
        deps.Add(handle);
        return handle.Asset;
    }

    private AssetHandle AcquireEntry(AssetEntry e)
    {
        lock (_gate)
        {
            e.Handles++;
            _live[e.Path] = (_live.TryGetValue(e.Path, out var n) ? n : 0) + 1;
        }
        return new AssetHandle(this, e);
    }

    internal void ReleaseEntry(AssetEntry e)
    {
        lock (_gate)
        {
            e.Handles--;
            if (_live.TryGetValue(e.Path, out var n))
            {
                if (n <= 1) _live.Remove(e.Path);
                else _live[e.Path] = n - 1;
            }
            if (e.Handles == 0 && !e.Pinned) Drop(e);
        }
    }

    /// <summary>Under the lock: forgets the parsed data and lets go of what it included.</summary>
    private void Drop(AssetEntry e)
    {
        if (e.Dropped) return;
        e.Dropped = true;
        if (_cache.TryGetValue(e.Key, out var c) && c == e) _cache.Remove(e.Key);
        foreach (var d in e.Dependencies) d.Release();
    }
}
