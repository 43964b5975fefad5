using System.Collections.Concurrent;

namespace TernBasic.AD;

/// <summary>
/// Hands calls from ad network threads to the main thread. A post from the main thread runs at once;
/// a post from any other thread waits in a queue that every ad manager drains at the start of its
/// per-frame update. Made once, on the main thread, before any network thread posts to it.
/// </summary>
public sealed class MSynchronizationContext : SynchronizationContext
{
    private static readonly object Gate = new();
    private static MSynchronizationContext? instance;

    /// <summary>Id of the thread that made the instance: the main thread.</summary>
    public readonly int mainThreadId;

    private readonly ConcurrentQueue<(SendOrPostCallback Call, object? State)> queue = new();

    private MSynchronizationContext() => mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>The single instance, made on first use (which must be on the main thread).</summary>
    public static MSynchronizationContext Instance
    {
        get
        {
            lock (Gate) return instance ??= new MSynchronizationContext();
        }
    }

    /// <summary>True on the main thread. Any thread.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Calls waiting for the main thread. Any thread.</summary>
    public int QueuedCount => queue.Count;

    /// <summary>Runs <paramref name="d"/> at once on the main thread; from any other thread queues it for the next drain. Any thread.</summary>
    public override void Post(SendOrPostCallback d, object? state)
    {
        if (IsMainThread) d(state);
        else queue.Enqueue((d, state));
    }

    /// <summary>Runs the queued calls one by one until the queue is empty, calls queued meanwhile included. Main thread, from the ad managers' update.</summary>
    public void RunQueued()
    {
        while (queue.TryDequeue(out var item)) item.Call(item.State);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Forgets the instance and its queue; the next use makes a new one on the calling thread (tests: a new game).</summary>
    internal static void ResetForTests()
    {
        lock (Gate) instance = null;
    }
}
