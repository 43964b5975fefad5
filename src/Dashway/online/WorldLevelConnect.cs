using System.Globalization;
using System.Text.Json;
using Dashway.Host;
using TernBasic.Common;
using Tumbleweave;

namespace Dashway;

/// <summary>
/// The client of the world levels: publishes a player's proven level and follows its state, fetches the
/// pages of listed levels, downloads one, asks for a level's board, and sends a vote or a report. The
/// writes (publish, vote, report) wait in the outbox until the service took them, so none is lost offline;
/// the reads go at once and simply never answer offline. Main thread; replies arrive in the channel's pump.
/// </summary>
public sealed class WorldLevelConnect : IDisposable
{
    public const uint PublishKey = 20040, StateKey = 20041, ListKey = 20042, GetKey = 20043, RateKey = 20044, ReportKey = 20045, BoardKey = 20046;

    /// <summary>Levels a page of the list holds.</summary>
    public const int PageSize = 20;

    private readonly NetMgr net;
    private readonly GameHost host;
    private bool disposed;

    /// <summary>Where the writes wait until the service took them; without one they go at once.</summary>
    public Outbox? Outbox;

    /// <summary>Takes where a published level stands (an answer to a publish or to a state question).</summary>
    public Action<LevelPublishBack>? StateCame;

    /// <summary>Takes a page of the list.</summary>
    public Action<WorldLevelList>? ListCame;

    /// <summary>Takes a downloaded level.</summary>
    public Action<WorldLevelFile>? FileCame;

    /// <summary>Takes a level's board and the id it was asked for.</summary>
    public Action<long, WorldLevelBoard>? BoardCame;

    /// <summary>A read failed (the key, the HTTP status or 0, the error text).</summary>
    public Action<uint, int, string>? ReadFailed;

    // The level each board question asked for, oldest first (a board names no level).
    private readonly Queue<long> boardsAsked = new();

    public WorldLevelConnect(NetMgr net, GameHost host)
    {
        this.net = net;
        this.host = host;
        net.RegisterListener(Main, Sub(PublishKey), StateBack);
        net.RegisterListener(Main, Sub(StateKey), StateBack);
        net.RegisterListener(Main, Sub(ListKey), ListBack);
        net.RegisterListener(Main, Sub(GetKey), FileBack);
        net.RegisterListener(Main, Sub(BoardKey), BoardBack);
    }

    private const uint Main = TernGame.Base.MessageID.MainID_Game;

    private static uint Sub(uint key) => key - Main * NetMgr.MAINNUM;

    private string Machine => CommonTool.GetMachineID(host);

    /// <summary>
    /// Offers a proven level to the world: its description, the proof's plan and its pose hash, under the
    /// slot of the level's folder (a newer offer of the same level stands for a waiting one).
    /// </summary>
    public void Publish(string folderId, string name, string levelJson, string planJson, string poseHash) =>
        Write(PublishKey, new LevelPublish
        {
            Machine = Machine,
            Name = name,
            Level = levelJson,
            Plan = planJson,
            PoseHash = poseHash,
            SimVersion = SimulationVersion.Of(host.ContentRoot),
        }, "publish:" + folderId, answered: true, note: folderId);

    /// <summary>Asks where version <paramref name="version"/> of level <paramref name="id"/> stands.</summary>
    public void AskState(long id, int version) => Read(StateKey, new LevelStateQuest { Id = id, Version = version });

    /// <summary>Asks for a page of the list: <paramref name="sort"/> 0 newest, 1 most played, 2 best rated; names containing <paramref name="search"/>.</summary>
    public void AskList(int sort, int page, string search) => Read(ListKey, new WorldLevelQuest { Sort = sort, Page = page, Search = search });

    /// <summary>Downloads level <paramref name="id"/> (the service counts a play).</summary>
    public void Download(long id) => Read(GetKey, new WorldLevelGet { Machine = Machine, Id = id });

    /// <summary>Asks for level <paramref name="id"/>'s board and its record run.</summary>
    public void AskBoard(long id)
    {
        if (net.url.Length == 0) return;
        boardsAsked.Enqueue(id);
        Read(BoardKey, new WorldLevelBoardQuest { Machine = Machine, Id = id }, () => boardsAsked.TryDequeue(out _));
    }

    /// <summary>The player's vote on level <paramref name="id"/>, 1 to 5; a later vote replaces a waiting one.</summary>
    public void Rate(long id, int stars) =>
        Write(RateKey, new WorldLevelRate { Machine = Machine, Id = id, Stars = Math.Clamp(stars, 1, 5) }, "rate:" + id.ToString(CultureInfo.InvariantCulture));

    /// <summary>Reports level <paramref name="id"/> with the reason.</summary>
    public void Report(long id, string reason) =>
        Write(ReportKey, new WorldLevelReport { Machine = Machine, Id = id, Reason = reason }, "report:" + id.ToString(CultureInfo.InvariantCulture));

    private void Write(uint key, object message, string slot, bool answered = false, string note = "")
    {
        byte[] body = JsonMessage.Serialize(message);
        if (Outbox is null)
        {
            if (net.url.Length == 0) return;
            net.PostBody(key, body, true, answered ? (error, data) => net.TakeReply(key, error, data) : null);
            return;
        }
        Outbox.Put(new OutboxItem { Key = key, Route = OutboxRoute.Rank, Body = body, Order = OutboxItem.Result, Slot = slot, Answered = answered, Note = note });
    }

    private void Read(uint key, object message, Action? failedToo = null)
    {
        if (net.url.Length == 0) return;
        HttpRequest? sent = null;
        sent = net.PostBody(key, JsonMessage.Serialize(message), true, (error, data) => net.TakeReply(key, error, data, sent, (status, text) =>
        {
            failedToo?.Invoke();
            ReadFailed?.Invoke(key, status, text);
        }));
    }

    private void StateBack(byte[]? payload)
    {
        if (Decode<LevelPublishBack>(payload) is { } back) StateCame?.Invoke(back);
    }

    private void ListBack(byte[]? payload)
    {
        if (Decode<WorldLevelList>(payload) is { } list) ListCame?.Invoke(list);
    }

    private void FileBack(byte[]? payload)
    {
        if (Decode<WorldLevelFile>(payload) is { } file) FileCame?.Invoke(file);
    }

    private void BoardBack(byte[]? payload)
    {
        long id = boardsAsked.TryDequeue(out long asked) ? asked : 0;
        if (Decode<WorldLevelBoard>(payload) is { } board && id != 0) BoardCame?.Invoke(id, board);
    }

    private T? Decode<T>(byte[]? payload) where T : class
    {
        if (payload is null)
        {
            host.Log.Error("WorldLevelConnect: a " + typeof(T).Name + " reply without payload; dropped");
            return null;
        }
        try
        {
            return JsonMessage.Deserialize<T>(payload);
        }
        catch (JsonException e)
        {
            host.Log.Error("WorldLevelConnect: a " + typeof(T).Name + " reply is not its JSON (" + e.Message + "); dropped");
            return null;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (uint key in (uint[])[PublishKey, StateKey, ListKey, GetKey, BoardKey]) net.UnRegisterListener(Main, Sub(key));
    }
}
