using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Threading.RateLimiting;

namespace Dashway.DataService;

/// <summary>
/// A partitioned rate limiter (System.Threading.RateLimiting): a token bucket per key, in a table of
/// bounded size (the library's own partitioned limiter keeps every key it has seen). A full bucket
/// is the same as no bucket, so a sweep that refills the buckets also drops the full ones: the table
/// holds only keys that spent something lately, and never more than its capacity. While it is full,
/// keys it does not hold share one overflow bucket, so a flood of made-up keys costs newcomers their
/// allowance but never gives a key it holds (one being refused) a fresh one.
/// </summary>
public sealed class PartitionTable : PartitionedRateLimiter<string>
{
    private readonly ConcurrentDictionary<string, TokenBucketRateLimiter> _buckets = new(StringComparer.Ordinal);
    private readonly TokenBucketRateLimiterOptions _options;
    private readonly TokenBucketRateLimiter _overflow;
    private readonly Timer? _sweeper;
    private int count;

    /// <param name="perMinute">Requests a key may make per minute; it may spend a minute's worth at once.</param>
    /// <param name="capacity">Most keys held.</param>
    /// <param name="sweep">Refill and sweep on a timer (tests call <see cref="Sweep"/> themselves).</param>
    public PartitionTable(int perMinute, int capacity, bool sweep = true)
    {
        Capacity = Math.Max(1, capacity);
        perMinute = Math.Max(1, perMinute);
        // A refill adds tokens for the time since the last one (at least a period's worth apart), so the
        // sweep's timer may run late without slowing the rate; its period only bounds how often it walks the table.
        var period = TimeSpan.FromSeconds(Math.Max(0.25, 60.0 / perMinute));
        _options = new TokenBucketRateLimiterOptions
        {
            TokenLimit = perMinute,
            TokensPerPeriod = Math.Max(1, (int)Math.Round(perMinute * period.TotalSeconds / 60)),
            ReplenishmentPeriod = period,
            AutoReplenishment = false,
            QueueLimit = 0,
        };
        _overflow = new TokenBucketRateLimiter(_options);
        SecondsPerRequest = (int)Math.Ceiling(period.TotalSeconds);
        if (sweep) _sweeper = new Timer(_ => Sweep(), null, period, period);
    }

    public int Capacity { get; }

    /// <summary>Whole seconds within which a key that used up its allowance gets the next request (its Retry-After).</summary>
    public int SecondsPerRequest { get; }

    /// <summary>Keys held now.</summary>
    public int Count => Volatile.Read(ref count);

    /// <summary>Takes one request from the key's allowance; false when it has none left.</summary>
    public bool TryTake(string key)
    {
        using var lease = AttemptAcquire(key);
        return lease.IsAcquired;
    }

    /// <summary>The key's bucket, a new one while the table has room, else the overflow bucket.</summary>
    private TokenBucketRateLimiter BucketOf(string key)
    {
        if (!_buckets.TryGetValue(key, out var bucket))
        {
            if (Volatile.Read(ref count) >= Capacity)
            {
                bucket = _overflow;
            }
            else
            {
                var fresh = new TokenBucketRateLimiter(_options);
                bucket = _buckets.GetOrAdd(key, fresh);
                if (ReferenceEquals(bucket, fresh)) Interlocked.Increment(ref count);
                else fresh.Dispose();
            }
        }
        return bucket;
    }

    protected override RateLimitLease AttemptAcquireCore(string resource, int permitCount) => BucketOf(resource).AttemptAcquire(permitCount);

    // Requests are never queued: waiting is the same as trying now.
    protected override ValueTask<RateLimitLease> AcquireAsyncCore(string resource, int permitCount, CancellationToken cancellationToken) =>
        ValueTask.FromResult(AttemptAcquireCore(resource, permitCount));

    public override RateLimiterStatistics? GetStatistics(string resource) =>
        _buckets.TryGetValue(resource, out var bucket) ? bucket.GetStatistics() : null;

    /// <summary>One refill of every bucket; the buckets that are full again are dropped.</summary>
    public void Sweep()
    {
        foreach (var pair in _buckets)
        {
            pair.Value.TryReplenish();
            // A request may still hold the bucket it just looked up: it is left to the collector, never
            // disposed under it (without its own timer a bucket holds nothing to release). At worst that
            // request spends from a full bucket already dropped, one request a key that had its whole allowance.
            if (pair.Value.IdleDuration is not null && _buckets.TryRemove(pair)) Interlocked.Decrement(ref count);
        }
        _overflow.TryReplenish();
    }

    protected override void Dispose(bool disposing)
    {
        if (!disposing) return;
        _sweeper?.Dispose();
        foreach (var pair in _buckets) pair.Value.Dispose();
        _overflow.Dispose();
    }
}

/// <summary>
/// The service's rate limits, per instance: one table per peer address (an IPv6 peer counts by its /64,
/// which one host usually holds whole), one per machine ID for the game keys and one per machine ID
/// for analytics events. A request is held to its peer first, so a flood from one address never
/// reaches the machine tables.
/// </summary>
public sealed class RateLimits : IDisposable
{
    public RateLimits(ServiceOptions options, bool sweep = true)
    {
        Peers = new PartitionTable(options.PeerRequestsPerMinute, options.RatePartitions, sweep);
        Machines = new PartitionTable(options.RequestsPerMinute, options.RatePartitions, sweep);
        Analytics = new PartitionTable(options.RequestsPerMinute, options.RatePartitions, sweep);
    }

    public PartitionTable Peers { get; }
    public PartitionTable Machines { get; }
    public PartitionTable Analytics { get; }

    /// <summary>The partition of a peer address.</summary>
    public static string PeerKey(IPAddress? address)
    {
        if (address is null) return "?";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        return Convert.ToHexStringLower(bytes[..8]) + "/64";
    }

    public void Dispose()
    {
        Peers.Dispose();
        Machines.Dispose();
        Analytics.Dispose();
    }
}
