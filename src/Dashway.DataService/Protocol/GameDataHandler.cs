using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.RegularExpressions;
using Dashway.DataService.Store;
using Tumbleweave;
using Tumbleweave.Serialization;

namespace Dashway.DataService.Protocol;

/// <summary>
/// Answers the game's message endpoint: one POST per key. Rank keys carry substituted JSON and are
/// answered with the key first (little-endian) and the JSON, substituted with the send table; racing
/// keys carry bare MS-NRBF graphs both ways, read with the safe reader. Everything sent is checked
/// before anything is stored; a refused request throws a <see cref="Refusal"/> and changes nothing.
/// </summary>
public sealed partial class GameDataHandler
{
    public const int GameKind = 4;

    /// <summary>Largest JSON body of a rank key.</summary>
    public const int MaxJsonBytes = 4 * 1024;

    /// <summary>Most frames a racing record may hold, as many as the game keeps in a record file (one every 10 steps: 10 minutes of racing).</summary>
    public const int MaxFrames = 3600;

    /// <summary>Largest racing body: a record of <see cref="MaxFrames"/> frames and its header.</summary>
    public const int MaxRacingBytes = 64 * 1024 + MaxFrames * 24;

    /// <summary>Longest nickname taken.</summary>
    public const int MaxNickname = Nickname.MaxLength;

    /// <summary>Highest country field (a country id or a car index).</summary>
    public const int MaxCountry = 63;

    /// <summary>Highest score or star value taken.</summary>
    public const float MaxValue = 100_000_000f;

    // The car's recording: one frame every 10 physics steps of 1/60 s; the time is in hundredths of
    // a second; each velocity component is capped at 150 units/s; positions travel × 100.
    private const int StepsPerFrame = 10;
    private const double StepsPerSecond = 60;
    private const double SpeedCap = 150;
    private const double MaxMovePerFrame = SpeedCap * StepsPerFrame / StepsPerSecond * 100 * 1.1;
    private const float TrackMargin = 25f;

    private static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = null,
        PropertyNameCaseInsensitive = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly NrbfReadOptions RacingRead = new() { MaxPayloadBytes = MaxRacingBytes, MaxArrayLength = MaxFrames };

    private readonly RankStore store;
    private readonly GameContent content;

    public GameDataHandler(RankStore store, GameContent content)
    {
        this.store = store;
        this.content = content;
    }

    /// <summary>The keys of the message endpoint, one route each.</summary>
    public GameRoute[] Routes() =>
    [
        GameRoute.For(20005, MaxJsonBytes, ReadJson<GameRank>, m => Check(m.Machine, m.KindID), SubmitValue),
        GameRoute.For(20006, MaxJsonBytes, ReadJson<PlayerRankDataQuest>, m => Check(m.Machine, m.KindID), (who, m, ct) => ScoreBoard(who, m.rankType, ct)),
        GameRoute.For(20007, MaxJsonBytes, ReadJson<GameRankCountry>, m => Check(m.Machine, m.KindID), (who, m, ct) => Reply(20007, SetCountry(who, m, ct))),
        GameRoute.For(20008, MaxJsonBytes, ReadJson<GameRankNickName>, m => Check(m.Machine, m.KindID), (who, m, ct) => Reply(20008, SetNickname(who, m, ct))),
        GameRoute.For(20009, MaxRacingBytes, body => ReadNrbf(body, WireFormat.GameShadow), m => Check(m.Machine, m.TypeID), UploadRacing),
        GameRoute.For(20010, MaxJsonBytes, body => ReadNrbf(body, WireFormat.GameShadowRequest), m => CheckMachine(m.Machine), DownloadRival),
        GameRoute.For(20011, MaxJsonBytes, ReadJson<GameShadowChapterRank>, m => Check(m.Machine, m.TypeID), (who, m, ct) => Reply(20011, LevelBoard(who, m, ct))),
        GameRoute.For(20013, MaxJsonBytes, ReadJson<PlayerRankDataQuest>, m => Check(m.Machine, m.KindID), (who, m, ct) => RacingAllLevels(who, m.rankType, ct)),
        GameRoute.For(DailyRankKey, MaxJsonBytes, ReadJson<DailyRankQuest>, m => Check(m.Machine, m.KindID), (who, m, ct) => Reply(DailyRankKey, DailyBoard(who, m, ct))),
        GameRoute.For(RegisterKey, MaxJsonBytes, ReadJson<PlayerRegister>, m => Check(m.Machine, m.KindID), (who, m, ct) => Reply(RegisterKey, Register(who, m, ct))),
        GameRoute.For(RunInputsKey, MaxRunBytes, ReadJson<RunInputs>, m => Check(m.Machine, m.KindID), QueueRun),
        .. LevelRoutes(),
    ];

    // ---- rank keys ----

    private async Task<byte[]> SubmitValue(string machine, GameRank m, CancellationToken ct)
    {
        if (m.RankType is not (1 or 2)) throw Refusal.Bad($"RankType {m.RankType} is not a score (1) or star (2) board");
        if (!float.IsFinite(m.Num) || m.Num < 0 || m.Num > MaxValue) throw Refusal.Bad($"Num {m.Num} is out of range");
        // The value itself is listed only from the run behind it (20021), once a verifier played it again.
        // A known player (players are never removed) changes nothing: answered without a write.
        if (!await store.Players.KnownAsync(machine, ct)) await store.Players.EnsureAsync(machine, NicknameOrNull(m.NickName), ct);
        return [];
    }

    private async Task<byte[]> ScoreBoard(string machine, int rankType, CancellationToken ct)
    {
        if (rankType is not (1 or 2)) throw Refusal.Bad($"rankType {rankType} is not a score (1) or star (2) board");
        var (rows, own, player) = await store.Scores.ListAsync(machine, rankType, ServiceOptions.TopCount, ct);
        return RankListReply(20006, rows, r => r.Machine, r => new GameRankListInfo { Rank = r.Rank, NickName = r.Nickname, Num = (float)r.Value, CountryID = r.Country, Machine = "" },
            machine, own.Rank, player, (float)own.Value, rankType);
    }

    private async Task<byte[]> RacingAllLevels(string machine, int rankType, CancellationToken ct)
    {
        if (rankType != 3) throw Refusal.Bad($"rankType {rankType} is not the racing board (3)");
        var (rows, own, player) = await store.Racing.AllLevelsListAsync(machine, ServiceOptions.TopCount, ct);
        return RankListReply(20013, rows, r => r.Machine, r => new GameRankListInfo { Rank = r.Rank, NickName = r.Nickname, Num = Seconds(r.Total), CountryID = r.Country, Machine = "" },
            machine, own.Rank, player, Seconds(own.Total), 3);
    }

    // The JSON of a board's top entries, made once per cached top (the stores hand out the same list
    // while it is good) and shared by every answer until the top changes.
    private readonly ConditionalWeakTable<object, byte[][]> entryJson = [];

    /// <summary>
    /// A <see cref="GameRankList"/> reply, written as the serializer would write it: the top's entries
    /// from their cached JSON (the asker's own entry, which carries their machine ID, made afresh).
    /// </summary>
    private byte[] RankListReply<T>(uint key, List<T> rows, Func<T, string> machineOf, Func<T, GameRankListInfo> entry, string machine, int userRank, PlayerRow? player, float userNum, int rankType)
    {
        var entries = entryJson.GetValue(rows, _ => rows.Select(r => JsonSerializer.SerializeToUtf8Bytes(entry(r), Json)).ToArray());
        var buffer = new ArrayBufferWriter<byte>(4 + 96 * rows.Count + 160);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer.GetSpan(4), key);
        buffer.Advance(4);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = Json.Encoder, SkipValidation = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("list");
            for (int i = 0; i < rows.Count; i++)
            {
                if (machineOf(rows[i]) == machine)
                {
                    var mine = entry(rows[i]);
                    mine.Machine = machine;
                    JsonSerializer.Serialize(w, mine, Json);
                }
                else
                {
                    w.WriteRawValue(entries[i], skipInputValidation: true);
                }
            }
            w.WriteEndArray();
            w.WriteNumber("UserRank", userRank);
            if (player?.Nickname is { } nick) w.WriteString("UserNickName", nick);
            else w.WriteNull("UserNickName");
            w.WriteNumber("UserNum", userNum);
            w.WriteNumber("UserCountryID", player?.Country ?? 0);
            w.WriteNumber("RankType", rankType);
            w.WriteEndObject();
        }
        var body = buffer.WrittenSpan.ToArray();
        ByteMaps.Apply(content.ByteMaps.Send, body);
        return body;
    }

    /// <summary>A racing time (hundredths of a second) as seconds.</summary>
    private static float Seconds(long hundredths) => (float)(hundredths / 100.0);

    private async Task<CountryBackData> SetCountry(string machine, GameRankCountry m, CancellationToken ct)
    {
        if (m.CountryID is < 0 or > MaxCountry) throw Refusal.Bad($"CountryID {m.CountryID} is out of range");
        await store.Players.SetCountryAsync(machine, m.CountryID, null, ct);
        return new CountryBackData { KindID = GameKind, Machine = machine, CountryID = m.CountryID };
    }

    private async Task<GameShadowChapterRankList> LevelBoard(string machine, GameShadowChapterRank m, CancellationToken ct)
    {
        CheckLevel(m.Chapter, m.Level);
        var (rows, own) = await store.Racing.LevelListAsync(machine, m.Chapter, m.Level, ServiceOptions.TopCount, ct);
        var list = rows.ConvertAll(r => new GameShadowChapterListInfo { Rank = r.Rank, NickName = r.Nickname, GameScore = r.Time }).ToArray();
        return new GameShadowChapterRankList { list = list, UserRank = own?.Rank ?? 0, GameScore = own?.Time ?? 0, Chapter = m.Chapter, Level = m.Level };
    }

    /// <summary>The reply of a rank key: the key (little-endian) and the JSON, every byte through the send table.</summary>
    private async Task<byte[]> Reply<T>(uint key, Task<T> answer) => RankReply(key, await answer);

    private byte[] RankReply<T>(uint key, T reply)
    {
        var json = JsonSerializer.SerializeToUtf8Bytes(reply, Json);
        var body = new byte[4 + json.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(body, key);
        json.CopyTo(body, 4);
        ByteMaps.Apply(content.ByteMaps.Send, body);
        return body;
    }

    // ---- racing keys ----

    private async Task<byte[]> UploadRacing(string machine, GameShadow m, CancellationToken ct)
    {
        CheckLevel(m.Chapter, m.Level);
        if (m.CarID is < 0 or > MaxCountry) throw Refusal.Bad($"CarID {m.CarID} is out of range");
        var frames = m.by;
        if (frames is null || frames.Length == 0) throw Refusal.Bad("the record has no frames");
        if (frames.Length > MaxFrames) throw Refusal.Bad($"the record has {frames.Length} frames, more than {MaxFrames}");
        CheckPlausible(m.GameScore, frames, content.RacingLevels[m.Chapter - 1][m.Level - 1]);
        if (!store.Racing.Raced(machine)) await store.Players.EnsureAsync(machine, null, ct);
        // The record is listed only as its run's replay (20021), once a verifier played it again; until
        // then the player is told the rank this time would take among the listed runs.
        var listed = await store.Racing.OwnAsync(machine, m.Chapter, m.Level, ct);
        var (rank, time) = listed is { } own && own.Time <= m.GameScore
            ? (own.Rank, own.Time)
            : (await store.Racing.RankOfAsync(m.Chapter, m.Level, m.GameScore, ct), m.GameScore);
        return WireFormat.Encode(WireFormat.GameUserChapterRankInfo, new GameUserChapterRankInfo { UserRank = rank, GameScore = time, Chapter = m.Chapter, Level = m.Level });
    }

    private async Task<byte[]> DownloadRival(string machine, GameShadowRequest m, CancellationToken ct)
    {
        CheckLevel(m.Chapter, m.Level);
        var rival = await store.Racing.RivalAsync(machine, m.Chapter, m.Level, ct);
        // Nobody else raced the level yet: an empty record, which the game treats as no rival.
        var reply = rival is null
            ? new GameShadowRequestList { Rank = 0, Chapter = m.Chapter, Level = m.Level, CarID = 0, by = [] }
            : new GameShadowRequestList { Rank = rival.Rank, Chapter = m.Chapter, Level = m.Level, CarID = rival.Car, by = FrameHash.Unpack(rival.Frames) };
        return WireFormat.Encode(WireFormat.GameShadowRequestList, reply);
    }

    /// <summary>
    /// A run the car could have driven: its time matches its frame count, no frame moves further than
    /// the speed cap allows in the steps between two frames, and every frame lies on the level.
    /// </summary>
    public static void CheckPlausible(long time, AFrameDate[] frames, float levelLength)
    {
        int n = frames.Length;
        // The run took between 10(n-1)+1 and 10n steps; its time is the steps in hundredths, truncated.
        long least = (long)(((n - 1) * StepsPerFrame + 1) * 100 / StepsPerSecond);
        long most = (long)(n * StepsPerFrame * 100 / StepsPerSecond);
        if (time < least || time > most) throw Refusal.Bad($"a time of {time} does not match {n} frames ({least} to {most})");
        float minX = -TrackMargin * 100, maxX = (levelLength + TrackMargin) * 100;
        for (int i = 0; i < n; i++)
        {
            var f = frames[i];
            if (f.X < minX || f.X > maxX) throw Refusal.Bad($"frame {i} at x {f.X / 100.0} is off the level (length {levelLength})");
            if (i == 0) continue;
            var p = frames[i - 1];
            if (Math.Abs(f.X - p.X) > MaxMovePerFrame || Math.Abs(f.Y - p.Y) > MaxMovePerFrame) throw Refusal.Bad($"frame {i} moves faster than the car can");
        }
    }

    private void CheckLevel(int chapter, int level)
    {
        var units = content.RacingLevels;
        if (chapter < 1 || chapter > units.Count || level < 1 || level > units[chapter - 1].Count)
        {
            throw Refusal.Bad($"no racing level {chapter}_{level}");
        }
    }

    /// <summary>An analytics record: substituted JSON of the own collection service, checked.</summary>
    public IcZuvStruct ReadEvent(byte[] body)
    {
        var e = ReadJson<IcZuvStruct>(body);
        if (e.TypeID != GameKind) throw Refusal.Bad($"game type {e.TypeID} is not {GameKind}");
        CheckMachine(e.Machine);
        if (string.IsNullOrEmpty(e.MainKey) || e.MainKey.Length > 128) throw Refusal.Bad("MainKey is empty or too long");
        if (e.Dic is { Count: > 32 }) throw Refusal.Bad("more than 32 values");
        return e;
    }

    // ---- checks ----

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex MachinePattern();

    private static string CheckMachine(string? machine)
    {
        if (machine is null || !MachinePattern().IsMatch(machine)) throw Refusal.Bad("Machine is not 32 lower-case hex digits");
        return machine;
    }

    private static string Check(string? machine, int kind)
    {
        if (kind != GameKind) throw Refusal.Bad($"game kind {kind} is not {GameKind}");
        return CheckMachine(machine);
    }

    private T ReadJson<T>(byte[] body) where T : class
    {
        ByteMaps.Apply(content.ByteMaps.Recv, body);
        try
        {
            return JsonSerializer.Deserialize<T>(body, Json) ?? throw Refusal.Bad("the body is JSON null");
        }
        catch (JsonException e)
        {
            throw Refusal.Bad($"the body is not a {typeof(T).Name} ({e.Message.Split(". ")[0]})");
        }
    }

    private static T ReadNrbf<T>(byte[] body, NrbfClass<T> shape) where T : class
    {
        try
        {
            return NrbfReader.Deserialize(body, shape, RacingRead);
        }
        catch (NrbfReadException e)
        {
            throw Refusal.Bad($"the body is not a {typeof(T).Name} ({e.Message})");
        }
    }
}
