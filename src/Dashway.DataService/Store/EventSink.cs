using System.Text.Json;
using System.Threading.Channels;

namespace Dashway.DataService.Store;

/// <summary>
/// The analytics intake: events wait in a bounded queue and one background writer stores them in
/// batches, so a game request never waits on analytics. A full queue drops new events (counted).
/// </summary>
public sealed class EventSink : IAsyncDisposable
{
    private const int QueueLength = 20_000;
    private const int BatchSize = 500;

    private readonly Channel<(string, string, string, string)> queue =
        Channel.CreateBounded<(string, string, string, string)>(new BoundedChannelOptions(QueueLength) { FullMode = BoundedChannelFullMode.Wait, SingleReader = true });

    private readonly RankStore _store;
    private readonly int _keep;
    private readonly Task _writer;
    private long _dropped;
    private long _stored;

    public EventSink(RankStore store, int keep)
    {
        this._store = store;
        this._keep = keep;
        _writer = Task.Run(WriteLoop);
    }

    /// <summary>Where a failed batch is reported.</summary>
    public ILogger? Log { get; set; }

    /// <summary>Events stored so far.</summary>
    public long Stored => Interlocked.Read(ref _stored);

    /// <summary>Events waiting to be stored.</summary>
    public int QueueDepth => queue.Reader.Count;

    /// <summary>Events dropped because the queue was full.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Queues one event; never blocks (a full queue drops it).</summary>
    public void Add(string machine, string mainKey, string subKey, Dictionary<string, string>? dic)
    {
        var item = (machine, mainKey, subKey, JsonSerializer.Serialize(dic ?? new Dictionary<string, string>()));
        if (!queue.Writer.TryWrite(item)) Interlocked.Increment(ref _dropped);
    }

    private async Task WriteLoop()
    {
        var batch = new List<(string, string, string, string)>(BatchSize);
        var reader = queue.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (batch.Count < BatchSize && reader.TryRead(out var e)) batch.Add(e);
            try
            {
                await _store.Events.AddAsync(batch, _keep).ConfigureAwait(false);
                Interlocked.Add(ref _stored, batch.Count);
            }
            catch (Exception e)
            {
                Log?.LogError("analytics: {Count} events not stored ({Error})", batch.Count, e.Message);
            }
            batch.Clear();
        }
    }

    /// <summary>Stores what is queued, then stops the writer.</summary>
    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await _writer.ConfigureAwait(false);
    }
}
