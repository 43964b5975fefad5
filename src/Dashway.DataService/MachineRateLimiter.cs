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
    private readonly double capacity;

    public MachineRateLimiter(int perMinute)
    {
        capacity = Math.Max(1, perMinute);
        SecondsPerRequest = (int)Math.Ceiling(60.0 / capacity);
        perTick = capacity / (60.0 * System.Diagnostics.Stopwatch.Frequency);
    }

    /// <summary>Whole seconds in which a machine that used up its allowance gets the next request (its Retry-After).</summary>
    public int SecondsPerRequest { get; }

    /// <summary>Takes one request from the machine's allowance; false when it has none left.</summary>
    public bool TryTake(string machine)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (buckets.Count > MaxTracked) buckets.Clear(); // a flood of made-up IDs forgets everyone, never runs out of memory
        var b = buckets.GetOrAdd(machine, _ => new Bucket { Tokens = capacity, Stamp = now });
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
