using System.Buffers.Binary;
using Dashway.Core;
using Dashway.Tools;
using Dashway.World.Editor;
using TernBasic.Common;
using Tumbleweave;

namespace Dashway.Online;

/// <summary>
/// The world levels on the data service (keys 20040 to 20046): publish a proven level, ask what became of it,
/// list, download, rate, report, and read a level's board. Every request goes out through the game's message
/// channel (<see cref="NetMgr.PostBody"/>: the send table, and the signature of the player's key on every POST),
/// and every answer reaches its callback inside the channel's <see cref="NetMgr.OnUpdate"/>, with the reply or
/// the error text (an HTTP refusal carries the service's reason: "HTTP error 400 Bad Request: ..."). Offline the
/// callback hears "offline" at once. Main thread.
/// </summary>
public sealed class WorldLevelClient
{
    /// <summary>The error text of a request that cannot go out: no data service is set.</summary>
    public const string Offline = "offline";

    private readonly NetMgr _net;
    private readonly string _machine;

    public WorldLevelClient(NetMgr net, string machine)
    {
        this._net = net;
        this._machine = machine;
    }

    /// <summary>The client of the game's own channel and machine ID.</summary>
    public static WorldLevelClient Of(GameMain gm) => new(gm.Online.NetMgr, CommonTool.GetMachineID(gm.Host));

    public bool Online => _net.url.Length > 0;

    /// <summary>
    /// What a proven level folder publishes: the name and text of its level.json, its proof's plan.json and the
    /// pose hash the plan claims, and this content's simulation version. Throws <see cref="MyLevelFormatException"/>
    /// for a level that does not read, <see cref="FormatException"/> for a plan that does not (or is none: not proven).
    /// </summary>
    public static LevelPublish PublishOf(string folder, string contentRoot, int themes)
    {
        var level = MyLevelStore.ReadLevel(folder, folder, themes);
        string planFile = Path.Combine(folder, TouchPlan.FileName);
        if (!File.Exists(planFile)) throw new FormatException($"{planFile}: the level is not proven (no plan)");
        string planText = File.ReadAllText(planFile);
        var plan = TouchPlan.Parse(planText);
        if (plan.LevelFolder is null || plan.PoseHash is null) throw new FormatException($"{planFile}: not the proof of a player's level");
        return new LevelPublish
        {
            Name = level.Name,
            Level = File.ReadAllText(Path.Combine(folder, MyLevelFile.FileName)),
            Plan = planText,
            PoseHash = plan.PoseHash,
            SimVersion = SimulationVersion.Of(contentRoot),
        };
    }

    /// <summary>20040: sends a proven level (its <see cref="LevelPublish.Machine"/> is set here); the answer is its id, version and state.</summary>
    public void Publish(LevelPublish level, Action<LevelPublishBack?, string?> done)
    {
        level.Machine = _machine;
        Ask(WorldLevelKeys.Publish, level, done);
    }

    /// <summary>20041: the state of a published version (poll until "listed" or "refused").</summary>
    public void State(long id, int version, Action<LevelPublishBack?, string?> done) =>
        Ask(WorldLevelKeys.State, new LevelStateQuest { Id = id, Version = version }, done);

    /// <summary>20042: one page of the listed levels in an order (<see cref="WorldLevelKeys.SortNewest"/> …), names containing <paramref name="search"/>.</summary>
    public void List(int sort, int page, string search, Action<WorldLevelList?, string?> done) =>
        Ask(WorldLevelKeys.List, new WorldLevelQuest { Sort = sort, Page = page, Search = search }, done);

    /// <summary>20043: a level's newest listed version to play (counts one play for this machine).</summary>
    public void Get(long id, Action<WorldLevelFile?, string?> done) =>
        Ask(WorldLevelKeys.Get, new WorldLevelGet { Machine = _machine, Id = id }, done);

    /// <summary>20044: this player's vote, 1 to 5 stars; <paramref name="done"/> hears null or the error.</summary>
    public void Rate(long id, int stars, Action<string?> done) =>
        Tell(WorldLevelKeys.Rate, new WorldLevelRate { Machine = _machine, Id = id, Stars = stars }, done);

    /// <summary>20045: reports a level; <paramref name="done"/> hears null or the error.</summary>
    public void Report(long id, string reason, Action<string?> done) =>
        Tell(WorldLevelKeys.Report, new WorldLevelReport { Machine = _machine, Id = id, Reason = reason }, done);

    /// <summary>20046: a level's board, this player's place and the record's frames for the ghost.</summary>
    public void Board(long id, Action<WorldLevelBoard?, string?> done) =>
        Ask(WorldLevelKeys.Board, new WorldLevelBoardQuest { Machine = _machine, Id = id }, done);

    private void Ask<TQuest, TReply>(uint key, TQuest quest, Action<TReply?, string?> done) where TQuest : class where TReply : class
    {
        Post(key, quest, (error, payload) =>
        {
            if (error is not null)
            {
                done(null, error);
                return;
            }
            TReply? reply = null;
            try
            {
                if (payload.Length > 0) reply = WireFormat.FromJson<TReply>(payload);
            }
            catch (System.Text.Json.JsonException)
            {
            }
            if (reply is null) done(null, $"the reply to {key} is not the expected JSON");
            else done(reply, null);
        });
    }

    private void Tell<TQuest>(uint key, TQuest quest, Action<string?> done) where TQuest : class =>
        Post(key, quest, (error, _) => done(error));

    /// <summary>Posts the JSON of <paramref name="quest"/>; the reply's key is checked and taken off, its bytes undone through the receive table.</summary>
    private void Post<TQuest>(uint key, TQuest quest, Action<string?, byte[]> done) where TQuest : class
    {
        var sent = _net.PostBody(key, WireFormat.ToJson(quest), true, (error, data) =>
        {
            if (!string.IsNullOrEmpty(error))
            {
                done(error, []);
                return;
            }
            if (data is null || data.Length < 4)
            {
                done($"the reply to {key} has no key", []);
                return;
            }
            var map = NetMgr.g_RecvByteMap;
            for (int i = 0; i < data.Length; i++) data[i] = map[data[i]];
            uint got = BinaryPrimitives.ReadUInt32LittleEndian(data);
            if (got != key)
            {
                done($"the reply to {key} carries the key {got}", []);
                return;
            }
            done(null, data.AsSpan(4).ToArray());
        });
        if (sent is null) done(Offline, []);
    }
}
