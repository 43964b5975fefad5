using System.Security.Cryptography;
using Dashway.DataService.Store;
using Tumbleweave;

namespace Dashway.DataService;

/// <summary>
/// Holds a registered machine's writes to its key: a write for a machine that registered one must be
/// signed with it (<see cref="RequestSignature"/>), sent within <see cref="Window"/> of the service's
/// clock, and carry a nonce this instance has not seen within that window. Reads and the registration
/// itself need no signature; a machine that never registered is taken as before.
/// </summary>
public sealed class SignatureCheck
{
    /// <summary>How far a signed request's time may lie from the service's clock, either way.</summary>
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(10);

    /// <summary>Nonces remembered; past it the oldest are forgotten first.</summary>
    public const int MaxNonces = 200_000;

    private readonly RankStore store;
    private readonly Func<DateTimeOffset> clock;
    private readonly Dictionary<string, long> seen = new(StringComparer.Ordinal);
    private readonly Queue<(string Nonce, long Time)> order = new();

    public SignatureCheck(RankStore store, Func<DateTimeOffset>? clock = null)
    {
        this.store = store;
        this.clock = clock ?? (() => DateTimeOffset.UtcNow);
    }

    /// <summary>Keys that only read: a stolen machine ID learns no more through them than the boards show.</summary>
    public static bool IsRead(uint key) => key is 20006 or 20010 or 20011 or 20013 or Protocol.GameDataHandler.DailyRankKey or Protocol.GameDataHandler.RegisterKey
        or WorldLevelKeys.State or WorldLevelKeys.List or WorldLevelKeys.Get or WorldLevelKeys.Board;

    /// <summary>Writes taken only from a registered machine: what they store is shown to everyone under its player's name.</summary>
    public static bool NeedsKey(uint key) => key is WorldLevelKeys.Publish or WorldLevelKeys.Rate or WorldLevelKeys.Report;

    /// <summary>Throws a 401 <see cref="Refusal"/> when the request must be signed and is not, or not rightly.</summary>
    public async Task CheckAsync(uint key, string machine, byte[] rawBody, string? header, CancellationToken ct)
    {
        if (IsRead(key)) return;
        var secret = await store.Keys.GetAsync(machine, ct);
        if (secret is null && NeedsKey(key)) throw Unauthorized("a write for a machine that registered no key");
        if (secret is null) return;
        if (header is null) throw Unauthorized("an unsigned write for a registered machine");
        if (!RequestSignature.TryParse(header, out long t, out string nonce, out byte[] mac)) throw Unauthorized("a signature that is not one");
        long now = clock().ToUnixTimeSeconds();
        if (Math.Abs(now - t) > (long)Window.TotalSeconds) throw Unauthorized($"a signature of {t}, more than {Window.TotalMinutes} minutes from the service's {now}");
        if (!CryptographicOperations.FixedTimeEquals(mac, RequestSignature.Mac(secret, key, t, nonce, rawBody))) throw Unauthorized("a wrong signature");
        if (!FirstUse(machine + nonce, now)) throw Unauthorized("a signed request sent again");
    }

    /// <summary>True the first time a nonce is seen within the window; forgets nonces older than the window.</summary>
    private bool FirstUse(string nonce, long now)
    {
        lock (seen)
        {
            long oldest = now - 2 * (long)Window.TotalSeconds;
            while (order.Count > 0 && (order.Peek().Time < oldest || order.Count >= MaxNonces))
            {
                var (n, time) = order.Dequeue();
                if (seen.TryGetValue(n, out long at) && at == time) seen.Remove(n);
            }
            if (!seen.TryAdd(nonce, now)) return false;
            order.Enqueue((nonce, now));
            return true;
        }
    }

    private static Refusal Unauthorized(string why) => new(StatusCodes.Status401Unauthorized, why);
}
