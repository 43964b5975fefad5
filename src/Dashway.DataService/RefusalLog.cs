using System.Globalization;
using System.Text;

namespace Dashway.DataService;

/// <summary>
/// The log of refused requests. A few refusals an interval are written one by one (each with its
/// reason); past them, and for every rate-limit refusal, they are only counted, and one summary line
/// per interval says how many of what were refused. A flood writes a line every interval, not one per request.
/// </summary>
public sealed class RefusalLog : IDisposable
{
    /// <summary>Refusals written one by one per interval (rate-limit refusals never are).</summary>
    public const int DetailedPerInterval = 20;

    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(10);

    private readonly ILogger _log;
    private readonly Timer? timer;
    private readonly SortedDictionary<int, long> _counted = new();
    private int _detailed;
    private long _limitedPeer, _limitedMachine;

    public RefusalLog(ILogger log, bool timed = true)
    {
        this._log = log;
        if (timed) timer = new Timer(_ => Flush(), null, Interval, Interval);
    }

    /// <summary>A request refused by its peer's (<paramref name="byPeer"/>) or its machine's rate limit.</summary>
    public void Limited(bool byPeer)
    {
        if (byPeer) Interlocked.Increment(ref _limitedPeer);
        else Interlocked.Increment(ref _limitedMachine);
    }

    /// <summary>Any other refusal.</summary>
    public void Refused(string key, string peer, Refusal r)
    {
        lock (_counted)
        {
            if (_detailed >= DetailedPerInterval)
            {
                _counted[r.Status] = _counted.GetValueOrDefault(r.Status) + 1;
                return;
            }
            _detailed++;
        }
        _log.LogWarning("{Key} from {Peer}: refused {Status} ({Reason})", key, peer, r.Status, r.Message);
    }

    /// <summary>A fault inside the service (a 500): always logged.</summary>
    public void Failed(string key, string peer, Exception e) =>
        _log.LogError("{Key} from {Peer}: failed ({Type}: {Message})", key, peer, e.GetType().Name, e.Message);

    /// <summary>Writes the summary of what was counted since the last one (nothing when nothing was); the timer calls it every interval.</summary>
    public void Flush()
    {
        long peer = Interlocked.Exchange(ref _limitedPeer, 0), machine = Interlocked.Exchange(ref _limitedMachine, 0);
        var line = new StringBuilder();
        lock (_counted)
        {
            _detailed = 0;
            if (peer + machine > 0) line.Append(CultureInfo.InvariantCulture, $"429 × {peer + machine} (peer limit {peer}, machine limit {machine})");
            foreach (var (status, n) in _counted) line.Append(line.Length > 0 ? ", " : "").Append(CultureInfo.InvariantCulture, $"{status} × {n}");
            _counted.Clear();
        }
        if (line.Length > 0) _log.LogWarning("refused in the last {Seconds} s, not logged one by one: {Counts}", Interval.TotalSeconds, line.ToString());
    }

    public void Dispose()
    {
        timer?.Dispose();
        Flush();
    }
}
