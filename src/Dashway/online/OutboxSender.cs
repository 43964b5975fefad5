using System.Globalization;
using Dashway.Host;
using Dashway.Host.Net;
using Dashway.Host.Platform;
using Dashway.Host.Time;
using TernBasic.Common;

namespace Dashway.Online;

/// <summary>
/// Sends the outbox's items to the data service, one at a time and in their order, whenever the
/// service answers: at start, then <see cref="Spacing"/> apart while it takes them. While it cannot be
/// reached or answers 5xx (503, 429, 408 and 401 count the same) the next try waits longer each time
/// (<see cref="FirstWait"/> doubling up to <see cref="MaxWait"/>, ±20 % jitter, never shorter than
/// the service's Retry-After), which is a handful of requests in the first minute and one a minute
/// after. Any other refusal (4xx) is final: logged once, the item dropped and never sent again. An
/// item leaves the store only when its answer came; a kill before that sends it again on the next
/// start, which the service takes as the same item. Main thread; replies arrive in the channel's pump.
/// </summary>
public sealed class OutboxSender
{
    /// <summary>Wait after the first failed try, doubled with every further one, up to <see cref="MaxWait"/> (seconds).</summary>
    public const double FirstWait = 5, MaxWait = 60;

    /// <summary>Each wait is its length times a random factor in [1 − Jitter, 1 + Jitter].</summary>
    public const double Jitter = 0.2;

    /// <summary>Longest Retry-After taken (seconds); a longer one is cut to this.</summary>
    public const double MaxRetryAfter = 15 * 60;

    /// <summary>Seconds between two sends while the service takes them: 100 a minute, under its 120 per machine, leaving room for the rank lists.</summary>
    public double Spacing = 0.6;

    private readonly Outbox _box;
    private readonly NetMgr _net;
    private readonly Clock _clock;
    private readonly PlatformLog _log;
    private readonly Random _random;
    private readonly Action<string?, byte[]?> _finished;
    private OutboxItem? _sending;
    private HttpRequest? request;
    private double _nextAt;
    private int _failures;

    /// <summary>A sender of <paramref name="box"/> over the channel <paramref name="net"/> (offline when its address is empty).</summary>
    public OutboxSender(Outbox box, NetMgr net, GameHost host, int seed)
    {
        this._box = box;
        this._net = net;
        _clock = host.Time;
        _log = host.Log;
        _random = new Random(seed);
        _finished = Finished;
    }

    /// <summary>The service took an item; its reply body (a rank reply has gone to the channel's handler of its key before).</summary>
    public Action<OutboxItem, byte[]>? Delivered;

    /// <summary>The service refused an item for good (its HTTP status and the error text); the item is already dropped.</summary>
    public Action<OutboxItem, int, string>? Refused;

    /// <summary>A try found the service away (the error text); the item stays and is tried again later.</summary>
    public Action<OutboxItem, string>? Failed;

    /// <summary>The last waiting item left the outbox.</summary>
    public Action? Drained;

    /// <summary>Tries in a row that found the service away; 0 while it answers.</summary>
    public int Failures => _failures;

    /// <summary>An item is on its way.</summary>
    public bool IsSending => _sending is not null;

    /// <summary>When the next try may go (the clock's real time).</summary>
    public double NextTry => _nextAt;

    /// <summary>Requests posted since start.</summary>
    public int Posted { get; private set; }

    /// <summary>Posts the next item when one waits, none is on its way and its time has come; every frame, after the channel's pump.</summary>
    public void OnUpdate()
    {
        if (_box.Count == 0 || _net.url.Length == 0) return;
        double now = _clock.RealTimeSinceStart;
        if (_sending is not null)
        {
            // The channel reports a finished request before this runs: one still waiting here was dropped
            // unreported (the channel was cleared), so it is tried again.
            if (request is null || request.IsDone) Abandon();
            return;
        }
        if (now < _nextAt) return;
        var item = _box.Next!;
        // The channel substitutes in place: the stored body stays as the message wrote it.
        var body = (byte[])item.Body.Clone();
        _sending = item;
        Posted++;
        request = _net.PostBody(item.Key, body, item.Route == OutboxRoute.Rank, _finished);
    }

    /// <summary>Forgets the item on its way without an answer (its reply will never be read); it stays in the outbox.</summary>
    public void Abandon()
    {
        _sending = null;
        request = null;
    }

    private void Finished(string? error, byte[]? data)
    {
        var item = _sending;
        var req = request;
        _sending = null;
        request = null;
        if (item is null) return;
        double now = _clock.RealTimeSinceStart;
        int status = req?.StatusCode ?? 0;
        if (error is null || status is >= 200 and < 300)
        {
            _box.Remove(item.Id);
            if (_failures > 0) _log.Info($"Outbox: the data service answers again after {_failures} tries; {_box.Count} items wait.");
            _failures = 0;
            _nextAt = now + Spacing;
            if (error is null)
            {
                if (item.Route == OutboxRoute.Rank && item.Answered) _net.TakeReply(item.Key, null, data);
                Delivered?.Invoke(item, data ?? []);
            }
            if (_box.Count == 0) Drained?.Invoke();
            return;
        }
        if (IsFinal(status))
        {
            _log.Warning($"Outbox: the data service refused {Outbox.Describe(item)} ({error}); it is dropped and not sent again.");
            _box.Remove(item.Id);
            _nextAt = now + Spacing;
            Refused?.Invoke(item, status, error);
            if (_box.Count == 0) Drained?.Invoke();
            return;
        }
        _failures++;
        double wait = Math.Min(MaxWait, FirstWait * Math.Pow(2, Math.Min(_failures - 1, 16)));
        wait *= 1 - Jitter + 2 * Jitter * _random.NextDouble();
        double asked = req?.RetryAfterSeconds ?? 0;
        if (asked > wait) wait = Math.Min(asked, MaxRetryAfter);
        _nextAt = now + wait;
        // Once per outage: the tries after the first say nothing until the service answers again.
        if (_failures == 1) _log.Info($"Outbox: the data service does not take results now ({error}); {_box.Count} items wait, the next try in {wait.ToString("0.#", CultureInfo.InvariantCulture)} s, then less often.");
        Failed?.Invoke(item, error);
    }

    /// <summary>
    /// A refusal that trying again cannot change: a 4xx other than a time-out (408), too many requests
    /// (429) or a signature the service did not take (401: a device clock far off is set right by that
    /// very answer's Date, so the next try signs on the service's clock).
    /// </summary>
    public static bool IsFinal(int status) => status is >= 400 and < 500 and not 401 and not 408 and not 429;
}
