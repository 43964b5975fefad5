/*
 * Serves player-made levels from upload to download, rating, reporting and their boards.
 * LevelRoutes ties each key to a body limit, a reader, a machine check and a handler, and Routes
 * takes these in among the other keys. ReadLevelJson maps the received bytes and parses them, the
 * handler checks ranges and then asks store.Levels, and LevelReply or KeyOnly frames the answer
 * through the send table. Bad input and unknown levels leave as a thrown Refusal, but a bad level
 * name is answered as an ordinary publish reply.
 */
using System.Buffers.Binary;
using System.Text.RegularExpressions;
using Dashway.DataService.Levels;
using Dashway.DataService.Store;
using Tumbleweave;

namespace Dashway.DataService.Protocol;

// 20040-20046, the world levels: publish (queued for a verifier to prove again), state, lists, download,
// rate, report and a level's board. The messages are the wire library's; JSON in the channel's framing.
public sealed partial class GameDataHandler
{
    /// <summary>Largest level.json text taken, as large as the game reads.</summary>
    public const int MaxLevelBytes = 256 * 1024;

    /// <summary>Largest plan.json text taken.</summary>
    public const int MaxPlanBytes = 64 * 1024;

    /// <summary>Largest publish body: a level, its plan and the rest.</summary>
    public const int MaxPublishBytes = MaxLevelBytes + MaxPlanBytes + 4 * 1024;

    /// <summary>Longest level name, as the game's editor allows.</summary>
    public const int MaxLevelName = 40;

    /// <summary>Longest search text and report reason.</summary>
    public const int MaxSearch = 40, MaxReportReason = 200;

    /// <summary>Most pages a list is read to (20 levels each).</summary>
    public const int MaxPage = 10_000;

    /// <summary>Most level versions waiting at once; beyond it a publish is refused with 503 and Retry-After.</summary>
    public int MaxPendingLevels { get; set; } = 1_000;

    /// <summary>Distinct machines whose reports hide a level until an operator looks.</summary>
    public int ReportLimit { get; set; } = 3;

    /// <summary>Words a level's name must not hold.</summary>
    public BadWords LevelWords { get; set; } = BadWords.None;

    [GeneratedRegex("^[0-9a-f]{16}$")]
    private static partial Regex PoseHashPattern();

    /// <summary>
    /// State and List give an empty machine because their handlers drop it: the answer is the same
    /// whoever asks. The other keys must name a well-formed machine before their handler runs. Only
    /// Publish needs the larger body limit, since it alone carries a level and its plan.
    /// </summary>
    private IEnumerable<GameRoute> LevelRoutes() =>
    [
        GameRoute.For(WorldLevelKeys.Publish, MaxPublishBytes, ReadLevelJson<LevelPublish>, m => CheckMachine(m.Machine), Publish),
        GameRoute.For(WorldLevelKeys.State, MaxJsonBytes, ReadLevelJson<LevelStateQuest>, _ => "", (_, m, ct) => LevelStateReply(m, ct)),
        GameRoute.For(WorldLevelKeys.List, MaxJsonBytes, ReadLevelJson<WorldLevelQuest>, _ => "", (_, m, ct) => LevelList(m, ct)),
        GameRoute.For(WorldLevelKeys.Get, MaxJsonBytes, ReadLevelJson<WorldLevelGet>, m => CheckMachine(m.Machine), DownloadLevel),
        GameRoute.For(WorldLevelKeys.Rate, MaxJsonBytes, ReadLevelJson<WorldLevelRate>, m => CheckMachine(m.Machine), RateLevel),
        GameRoute.For(WorldLevelKeys.Report, MaxJsonBytes, ReadLevelJson<WorldLevelReport>, m => CheckMachine(m.Machine), ReportLevel),
        GameRoute.For(WorldLevelKeys.Board, MaxJsonBytes, ReadLevelJson<WorldLevelBoardQuest>, m => CheckMachine(m.Machine), LevelBoardReply),
    ];

    /// <summary>Why a level name is refused, or null: 1 to 40 characters, no control or format characters, no bad word.</summary>
    public string? LevelNameFault(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "the name is empty";
        // Length counts UTF-16 units, so a character outside the basic plane, such as most emoji,
        // uses two of the 40.
        if (name.Length > MaxLevelName) return $"the name is longer than {MaxLevelName} characters";
        foreach (char c in name)
        {
            // The second test is needed because IsControl misses format characters: U+200D, the
            // zero-width joiner, is category Format and would otherwise stay in a name unseen.
            if (char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format) return "the name holds a control character";
        }
        if (LevelWords.Find(name) is { } word) return $"the name holds a word that is not allowed (\"{word}\")";
        return null;
    }

    /// <summary>
    /// Runs the checks that need no database first, so a malformed publish or a refused name
    /// returns before the player or the queue is touched.
    /// </summary>
    private async Task<byte[]> Publish(string machine, LevelPublish m, CancellationToken ct)
    {
        if (m.SimVersion is null || !SimPattern().IsMatch(m.SimVersion)) throw Refusal.Bad("SimVersion is not 16 lower-case hex digits");
        // Lower-cased before the match, so upper-case digits pass here, while SimVersion is
        // matched exactly as sent.
        if (m.PoseHash is null || !PoseHashPattern().IsMatch(m.PoseHash.ToLowerInvariant())) throw Refusal.Bad("PoseHash is not 16 hex digits");
        if (string.IsNullOrEmpty(m.Level) || m.Level.Length > MaxLevelBytes) throw Refusal.Bad($"Level is empty or longer than {MaxLevelBytes}");
        if (string.IsNullOrEmpty(m.Plan) || m.Plan.Length > MaxPlanBytes) throw Refusal.Bad($"Plan is empty or longer than {MaxPlanBytes}");
        // Answered with state Refused and the reason instead of a thrown Refusal, so the client
        // gets a normal publish reply it can show to the player.
        if (LevelNameFault(m.Name) is { } fault) return LevelReply(WorldLevelKeys.Publish, new LevelPublishBack { State = WorldLevelKeys.Refused, Reason = fault });
        await store.Players.EnsureAsync(machine, null, ct);
        // A null result is taken as a full queue and becomes a 503 asking the client to wait 30
        // seconds. The hash is passed in lower case so that one pose has one spelling in the
        // store. Name can't be null here, since LevelNameFault has already refused that.
        var state = await store.Levels.PublishAsync(machine, m.Name!, m.Level, m.Plan, m.PoseHash.ToLowerInvariant(), m.SimVersion, MaxPendingLevels, ct)
            ?? throw new Refusal(StatusCodes.Status503ServiceUnavailable, $"{MaxPendingLevels} levels wait to be verified") { RetryAfter = QueueFullRetrySeconds };
        return LevelReply(WorldLevelKeys.Publish, Back(state));
    }

    private static LevelPublishBack Back(LevelState s) => new() { Id = s.Id, Version = s.Version, State = s.State, Reason = s.Reason };

    private async Task<byte[]> LevelStateReply(LevelStateQuest m, CancellationToken ct)
    {
        // Looked up by id and version together, so a known level with an unknown version is a 404
        // too.
        var state = await store.Levels.StateAsync(m.Id, m.Version, ct) ?? throw new Refusal(StatusCodes.Status404NotFound, $"no level {m.Id} version {m.Version}");
        return LevelReply(WorldLevelKeys.State, Back(state));
    }

    private async Task<byte[]> LevelList(WorldLevelQuest m, CancellationToken ct)
    {
        if (m.Sort is < WorldLevelKeys.SortNewest or > WorldLevelKeys.SortBestRated) throw Refusal.Bad($"Sort {m.Sort} is not 0, 1 or 2");
        if (m.Page is < 0 or > MaxPage) throw Refusal.Bad($"Page {m.Page} is not 0 to {MaxPage}");
        // A missing search becomes empty text, and trimming comes before the length test, so 40
        // characters with spaces around them still pass.
        string search = (m.Search ?? "").Trim();
        if (search.Length > MaxSearch) throw Refusal.Bad($"Search is longer than {MaxSearch} characters");
        var (rows, total) = await store.Levels.ListAsync(m.Sort, m.Page, WorldLevelKeys.PageSize, search, ct);
        return LevelReply(WorldLevelKeys.List, new WorldLevelList { list = [.. rows.Select(Info)], Total = total });
    }

    /// <summary>
    /// The list reply is built only from what is copied here, so a new field of WorldLevelInfo
    /// stays unset until it is added.
    /// </summary>
    internal static WorldLevelInfo Info(WorldLevelRow r) => new()
    {
        Id = r.Id, Version = r.Version, Name = r.Name, Author = r.Author, Plays = r.Plays, Rating = r.Rating, Votes = r.Votes,
        RecordTime = r.RecordTime, RecordName = r.RecordName, Outline = r.Outline,
    };

    private async Task<byte[]> DownloadLevel(string machine, WorldLevelGet m, CancellationToken ct)
    {
        var got = await store.Levels.DownloadAsync(machine, m.Id, ct) ?? throw new Refusal(StatusCodes.Status404NotFound, $"no world level {m.Id}");
        var (row, level) = got;
        // Version goes along with the text because a run on the level must name it: QueueRun
        // answers 409 when the listed version is another one.
        return LevelReply(WorldLevelKeys.Get, new WorldLevelFile { Id = row.Id, Version = row.Version, Name = row.Name, Author = row.Author, Level = level });
    }

    private async Task<byte[]> RateLevel(string machine, WorldLevelRate m, CancellationToken ct)
    {
        if (m.Stars is < 1 or > 5) throw Refusal.Bad($"Stars {m.Stars} is not 1 to 5");
        // False from the store is answered as an unknown level.
        if (!await store.Levels.RateAsync(machine, m.Id, m.Stars, ct)) throw new Refusal(StatusCodes.Status404NotFound, $"no world level {m.Id}");
        return KeyOnly(WorldLevelKeys.Rate);
    }

    private async Task<byte[]> ReportLevel(string machine, WorldLevelReport m, CancellationToken ct)
    {
        // Trimming comes first, so a line break at the end is dropped while one inside the text is
        // refused. A missing or empty reason is accepted.
        string reason = (m.Reason ?? "").Trim();
        if (reason.Length > MaxReportReason || reason.Any(char.IsControl)) throw Refusal.Bad($"Reason is longer than {MaxReportReason} characters or holds a control character");
        if (!await store.Levels.ReportAsync(machine, m.Id, reason, ReportLimit, ct)) throw new Refusal(StatusCodes.Status404NotFound, $"no world level {m.Id}");
        return KeyOnly(WorldLevelKeys.Report);
    }

    private async Task<byte[]> LevelBoardReply(string machine, WorldLevelBoardQuest m, CancellationToken ct)
    {
        var board = await store.Levels.BoardAsync(machine, m.Id, ct) ?? throw new Refusal(StatusCodes.Status404NotFound, $"no world level {m.Id}");
        // A level without a record sends an empty Record array, not null; a stored one is kept
        // packed and is unpacked for the reply.
        return LevelReply(WorldLevelKeys.Board, new WorldLevelBoard
        {
            Id = m.Id,
            Version = board.Version,
            list = [.. board.Rows.Select(r => new WorldLevelBoardRow { Rank = r.Rank, NickName = r.Nickname, Time = r.Time })],
            UserRank = board.UserRank,
            UserTime = board.UserTime,
            Record = board.Record is { } packed ? FrameHash.Unpack(packed) : [],
        });
    }

    /// <summary>A world level reply: the key (little-endian) and the message's JSON, every byte through the send table.</summary>
    private byte[] LevelReply<T>(uint key, T reply) where T : class
    {
        var json = WireFormat.ToJson(reply);
        var body = new byte[4 + json.Length];
        // Lowest byte first: 20040 is 0x4E48 and is laid down as 48 4E 00 00 before mapping.
        BinaryPrimitives.WriteUInt32LittleEndian(body, key);
        json.CopyTo(body, 4);
        // Maps the array in place, so it must come after both the key and the JSON are written;
        // bytes added later would go out unmapped.
        ByteMaps.Apply(content.ByteMaps.Send, body);
        return body;
    }

    /// <summary>
    /// Acknowledges a stored rating or report, which has nothing more to return: four mapped bytes
    /// and no JSON.
    /// </summary>
    private byte[] KeyOnly(uint key)
    {
        var body = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(body, key);
        ByteMaps.Apply(content.ByteMaps.Send, body);
        return body;
    }

    private T ReadLevelJson<T>(byte[] body) where T : class
    {
        // Changes the caller's array, so a body can be read only once; a second pass would map it
        // again and spoil the JSON.
        ByteMaps.Apply(content.ByteMaps.Recv, body);
        try
        {
            // A body holding just the JSON literal null parses without an exception, so it is
            // refused here before a handler can dereference it.
            return WireFormat.FromJson<T>(body) ?? throw Refusal.Bad("the body is JSON null");
        }
        catch (System.Text.Json.JsonException e)
        {
            // Keeps the parser message up to its first full stop and space, which leaves out the
            // path and byte position that follow.
            throw Refusal.Bad($"the body is not a {typeof(T).Name} ({e.Message.Split(". ")[0]})");
        }
    }
}
