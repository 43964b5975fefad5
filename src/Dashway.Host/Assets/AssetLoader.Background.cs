namespace Dashway.Host.Assets;

// Background loads: read and parsed on worker threads, delivered in request order inside the frame's poll.
public sealed partial class AssetLoader
{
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


    /// <summary>Background requests not yet delivered.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Completes finished background loads in request order; called once per frame by the host on the main thread.</summary>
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
            asset = f.Task.Finished().Asset;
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
}
