using System.Text.Json.Serialization;
using TernBasic.Common;

namespace Dashway.Online;

/// <summary>How an outbox item's body travels to the data service.</summary>
public enum OutboxRoute
{
    /// <summary>A rank message: JSON through the send table, answered with the key first (the message channel's form).</summary>
    Rank = 0,

    /// <summary>A bare body posted as it is (the racing record service's MS-NRBF graphs).</summary>
    Raw = 1,
}

/// <summary>What happens when an item arrives for a slot that already holds one.</summary>
public enum OutboxMerge
{
    /// <summary>The newer item replaces the older one.</summary>
    Newest = 0,

    /// <summary>The item with the higher <see cref="OutboxItem.Worth"/> stays (a tie keeps the newer one).</summary>
    Higher = 1,

    /// <summary>The item with the lower <see cref="OutboxItem.Worth"/> stays (racing times; a tie keeps the newer one).</summary>
    Lower = 2,
}

/// <summary>
/// One message the game owes the data service: its key and body as the message wrote them, and what
/// the outbox needs to order, replace and cap items. The outbox never reads the body, so any message
/// can ride in it.
/// </summary>
public sealed class OutboxItem
{
    /// <summary>Orders: a player's registration goes first, then who they are (nickname, country), then their results.</summary>
    public const int Registration = 0, Identity = 1, Result = 2;

    /// <summary>Given by the outbox when the item is put in: the higher, the newer.</summary>
    public long Id;

    /// <summary>The message key, appended to the endpoint (20005 …).</summary>
    public uint Key;

    public OutboxRoute Route;

    /// <summary>The body before any substitution.</summary>
    public byte[] Body = [];

    /// <summary>Lower orders go first; within one order, the older item first.</summary>
    public int Order = Result;

    /// <summary>Items of one non-empty slot stand for each other: the outbox keeps one of them (<see cref="Merge"/>).</summary>
    public string Slot = "";

    public OutboxMerge Merge;

    /// <summary>What <see cref="OutboxMerge.Higher"/> and <see cref="OutboxMerge.Lower"/> compare (a score, a time).</summary>
    public long Worth;

    /// <summary>Items of one non-empty group are capped (<see cref="Outbox.GroupCap"/>): the oldest go first.</summary>
    public string Group = "";

    /// <summary>Free text for whoever takes the reply (the racing level "1_3").</summary>
    public string Note = "";

    /// <summary>A rank item whose reply is read: it goes to the message channel's handler of its key (as a quest's would).</summary>
    public bool Answered;

    /// <summary>Counted in the "results waiting" mark the player sees.</summary>
    public bool Shown;

    /// <summary>When it was put in, in seconds since 1970 (UTC).</summary>
    public long Queued;

    /// <summary>A rank message of the game as an item: its key from the class's message ID, its body its JSON; <paramref name="answered"/> as a quest, else as a send without reply.</summary>
    public static OutboxItem Of(IMessage message, int order, string slot = "", bool shown = false, bool answered = false)
    {
        var id = NetMgr.GetMessageID(message.GetType()) ?? throw new InvalidOperationException(message.GetType().Name + " has no MessageID");
        message.ToData(out var body);
        return new OutboxItem { Key = id.Key, Route = OutboxRoute.Rank, Body = body ?? [], Order = order, Slot = slot, Shown = shown, Answered = answered };
    }
}

/// <summary>The stored form of an item (JSON, the body as base64), generated at build time.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(OutboxItem))]
internal sealed partial class OutboxJsonContext : JsonSerializerContext;
