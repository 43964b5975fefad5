using System.Text.Json;
using System.Text.RegularExpressions;

namespace Dashway.DataService.Protocol;

// 20021, the inputs of a run: checked for shape and bounds, then queued for a verifier to play again.
public sealed partial class GameDataHandler
{
    public const uint RunInputsKey = 20021;

    /// <summary>Largest body of a run's inputs: a long touch tape.</summary>
    public const int MaxRunBytes = 64 * 1024;

    /// <summary>Most physics steps a run may claim (10 minutes of 1/60 s steps, the longest racing record).</summary>
    public const int MaxRunSteps = 36_000;

    /// <summary>Most touch edges (presses and releases) of a run.</summary>
    public const int MaxTouchEdges = 8_000;

    /// <summary>Seconds a client is asked to wait when the queue is full.</summary>
    public const int QueueFullRetrySeconds = 30;

    private const int EndlessMode = 0, LevelMode = 1, RacingMode = 3;

    /// <summary>Most runs waiting at once; beyond it an upload is refused with 503 and Retry-After.</summary>
    public int MaxPendingRuns { get; set; } = 10_000;

    [GeneratedRegex("^[0-9a-f]{16}$")]
    private static partial Regex SimPattern();

    /// <summary>
    /// An Endless run is taken only as the daily challenge's run of today or yesterday on the service's clock
    /// (yesterday's: a run that crossed midnight, or one that waited in the outbox), laid from that day's seed,
    /// ended by its crash. It is listed on that day's board once played again.
    /// </summary>
    private void CheckDaily(RunInputs m)
    {
        if (!Tumbleweave.DailySeed.TryParse(m.Day, out var day)) throw Refusal.Bad("an Endless run is taken only as a daily run with its Day (yyyy-MM-dd)");
        int back = Today.DayNumber - day.DayNumber;
        if (back is < 0 or > DailyDaysReadable) throw Refusal.Bad($"Day {m.Day} is not today ({Tumbleweave.DailySeed.Text(Today)}) or yesterday");
        if (m.Seed != Tumbleweave.DailySeed.Of(day)) throw Refusal.Bad($"Seed {m.Seed} is not the seed of {m.Day}");
        if (m.Passed) throw Refusal.Bad("a daily run ends with its crash, it is not passed");
    }

    private async Task<byte[]> QueueRun(string machine, RunInputs m, CancellationToken ct)
    {
        if (m.SimVersion is null || !SimPattern().IsMatch(m.SimVersion)) throw Refusal.Bad("SimVersion is not 16 lower-case hex digits");
        if (m.Mode == EndlessMode) CheckDaily(m);
        else if (m.Mode is not (LevelMode or RacingMode)) throw Refusal.Bad($"Mode {m.Mode} is not a Level (1), Racing (3) or daily (0) run");
        else if (m.Day is not null) throw Refusal.Bad("only a daily run has a Day");
        else if (!m.Passed) throw Refusal.Bad("only passed runs are listed");
        if (m.LevelId != 0 || m.LevelVersion != 0)
        {
            // A run on a world level: played as a Level run of that level's own piece.
            if (m.Mode != LevelMode || m.Unit != 0 || m.Level != 0) throw Refusal.Bad("a world level's run is a Level run of unit 0, level 0");
            if (m.LevelId < 1 || m.LevelVersion < 1) throw Refusal.Bad($"no world level {m.LevelId} version {m.LevelVersion}");
            int listed = await _store.Levels.ListedVersionAsync(m.LevelId, ct);
            if (listed == 0) throw new Refusal(StatusCodes.Status404NotFound, $"no world level {m.LevelId}");
            if (listed != m.LevelVersion) throw new Refusal(StatusCodes.Status409Conflict, "the level has changed");
        }
        else if (m.Mode == RacingMode) CheckLevel(m.Unit + 1, m.Level + 1);
        else if (m.Unit is < 0 or > 63 || m.Level is < 0 or > 63) throw Refusal.Bad($"no level {m.Unit}_{m.Level}");
        if (m.Frames is < 1 or > MaxRunSteps) throw Refusal.Bad($"Frames {m.Frames} is not 1 to {MaxRunSteps}");
        if (m.Car is < 0 or > MaxCountry) throw Refusal.Bad($"Car {m.Car} is out of range");
        var edges = m.Touches ?? [];
        if (edges.Length > MaxTouchEdges) throw Refusal.Bad($"more than {MaxTouchEdges} touch edges");
        for (int i = 0; i < edges.Length; i++)
        {
            if (edges[i] < 0 || edges[i] > m.Frames || (i > 0 && edges[i] <= edges[i - 1])) throw Refusal.Bad($"touch edge {i} is out of order");
        }
        if (m.Driven < -1 || m.Driven > m.Frames) throw Refusal.Bad($"Driven {m.Driven} is not a step of the run");
        if (m.Score is < 0 or > (long)MaxValue || m.Streak < 0 || m.PriorBest < 0 || m.Stars < 0 || m.Flips < 0 || m.Distance < 0 || m.Time < 0) throw Refusal.Bad("a claimed value is out of range");
        if (m.Ghost is not null && (m.Ghost.Length != 64 || !m.Ghost.All(Uri.IsHexDigit))) throw Refusal.Bad("Ghost is not a SHA-256 in hex");
        string body = JsonSerializer.Serialize(m, Json);
        // A world level's pass is queued apart from the shipped levels' passes, which a win streak is counted from.
        if (!await _store.Runs.EnqueueAsync(machine, m.SimVersion, m.LevelId != 0 ? Store.RunQueue.WorldLevelMode : m.Mode, body, MaxPendingRuns, ct))
            throw new Refusal(StatusCodes.Status503ServiceUnavailable, $"{MaxPendingRuns} runs wait to be verified") { RetryAfter = QueueFullRetrySeconds };
        await _store.Players.EnsureAsync(machine, null, ct);
        return [];
    }
}
