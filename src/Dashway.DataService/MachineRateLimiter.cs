using System.Collections.Concurrent;

namespace Dashway.DataService;

/// <summary>
/// A token bucket per machine ID: a machine may burst up to a minute's allowance and is then held
/// to the even rate. Per service instance (behind a load balancer each instance counts its own).
/// </summary>
public sealed class MachineRateLimiter
{
    private sealed class Bucket
    {
        public double Tokens;
        public long Stamp;
    }

    private const int MaxTracked = 1_000_000;

    private readonly ConcurrentDictionary<string, Bucket> buckets = new(StringComparer.Ordinal);
    private readonly double perTick;
    private int tracked;
    private readonly double capacity;

    public MachineRateLimiter(int perMinute)
    {
        capacity = Math.Max(1, perMinute);
        perTick = capacity / (60.0 * System.Diagnostics.Stopwatch.Frequency);
    }

    /// <summary>Takes one request from the machine's allowance; false when it has none left.</summary>
    public bool TryTake(string machine)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!buckets.TryGetValue(machine, out var b))
        {
            // Counted on adding (ConcurrentDictionary.Count takes every lock of the table): a flood of
            // made-up IDs forgets everyone, never runs out of memory.
            if (Interlocked.Increment(ref tracked) > MaxTracked)
            {
                buckets.Clear();
                Interlocked.Exchange(ref tracked, 1);
            }
            b = buckets.GetOrAdd(machine, new Bucket { Tokens = capacity, Stamp = now });
        }
        lock (b)
        {
            b.Tokens = Math.Min(capacity, b.Tokens + (now - b.Stamp) * perTick);
            b.Stamp = now;
            if (b.Tokens < 1) return false;
            b.Tokens -= 1;
            return true;
        }
    }
}
