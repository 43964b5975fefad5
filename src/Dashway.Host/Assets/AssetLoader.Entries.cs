using Dashway.Host.SceneGraph;

namespace Dashway.Host.Assets;

// The cache: entries found, read once (a load running on another thread is shared), held by handles, dropped.
public sealed partial class AssetLoader
{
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
                // A load asked for now waits for the worker already reading the same file rather than read it
                // twice; the worker never waits for the main thread, so this wait ends.
#pragma warning disable RS0030 // a synchronous load's contract: the asset is handed back now
                return flight.Task.GetAwaiter().GetResult();
#pragma warning restore RS0030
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
