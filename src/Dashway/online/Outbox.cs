using System.Globalization;
using System.Text;
using System.Text.Json;
using Dashway.Host.Platform;
using Dashway.Host.Storage;

namespace Dashway.Online;

/// <summary>
/// Everything the game owes the data service, kept in the save store: each item under its own key
/// ("Outbox.{id}", its JSON) and the ids in the order they came under "Outbox.Ids". An item is put in
/// with the progress it reports, inside the caller's batch, so a kill keeps both or neither; it leaves
/// only when the service has taken it (<see cref="Remove"/>). Bounded: one item per slot, at most
/// <see cref="GroupCap"/> per group. Main thread only.
/// </summary>
public sealed class Outbox
{
    public const string IdsKey = "Outbox.Ids", NextKey = "Outbox.Next", ItemPrefix = "Outbox.";

    /// <summary>Most items one group (the racing records) keeps; the oldest leaves first.</summary>
    public int GroupCap = 32;

    private readonly IKeyValueStore _store;
    private readonly PlatformLog _log;
    private readonly List<OutboxItem> items = new();
    private long _nextId;

    /// <summary>The outbox kept in <paramref name="store"/>; reads what an earlier run left there.</summary>
    public Outbox(IKeyValueStore store, PlatformLog log)
    {
        this._store = store;
        this._log = log;
        Load();
    }

    /// <summary>Items waiting, all kinds.</summary>
    public int Count => items.Count;

    /// <summary>Items waiting that the player's mark counts (the results).</summary>
    public int ShownCount { get; private set; }

    /// <summary>Raised after the items changed (put in, taken, dropped).</summary>
    public event Action? Changed;

    /// <summary>The items in the order they go out.</summary>
    public IReadOnlyList<OutboxItem> Items => items;

    /// <summary>The item to send next, or null when nothing waits.</summary>
    public OutboxItem? Next => items.Count > 0 ? items[0] : null;

    /// <summary>
    /// Puts <paramref name="item"/> in (its id is given here). An item of the same slot is replaced,
    /// unless the slot's merge rule keeps the older one: then nothing changes and the answer is false.
    /// </summary>
    public bool Put(OutboxItem item)
    {
        using var batch = _store.Batch();
        if (item.Slot.Length > 0)
        {
            int old = items.FindIndex(i => i.Slot == item.Slot);
            if (old >= 0)
            {
                var kept = items[old];
                bool keepOld = item.Merge switch
                {
                    OutboxMerge.Higher => kept.Worth > item.Worth,
                    OutboxMerge.Lower => kept.Worth < item.Worth,
                    _ => false,
                };
                if (keepOld) return false;
                RemoveAt(old);
            }
        }
        if (item.Group.Length > 0)
        {
            while (CountGroup(item.Group) >= Math.Max(1, GroupCap))
            {
                int oldest = OldestOf(item.Group);
                _log.Warning($"Outbox: more than {GroupCap} items of \"{item.Group}\" wait; the oldest ({Describe(items[oldest])}) is dropped.");
                RemoveAt(oldest);
            }
        }
        item.Id = ++_nextId;
        if (item.Queued == 0) item.Queued = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        _store.SetString(ItemPrefix + item.Id.ToString(CultureInfo.InvariantCulture), JsonSerializer.Serialize(item, OutboxJsonContext.Default.OutboxItem));
        _store.SetString(NextKey, _nextId.ToString(CultureInfo.InvariantCulture));
        int at = items.Count;
        while (at > 0 && Before(item, items[at - 1])) at--;
        items.Insert(at, item);
        WriteIds();
        Recount();
        return true;
    }

    /// <summary>Takes the item of <paramref name="id"/> out (the service took it, or refused it for good); false when it is no longer there.</summary>
    public bool Remove(long id)
    {
        int i = items.FindIndex(x => x.Id == id);
        if (i < 0) return false;
        using var batch = _store.Batch();
        RemoveAt(i);
        WriteIds();
        Recount();
        return true;
    }

    /// <summary>A short description of an item for the log: its key and slot.</summary>
    public static string Describe(OutboxItem item) =>
        item.Key.ToString(CultureInfo.InvariantCulture) + (item.Slot.Length > 0 ? " " + item.Slot : "");

    // Lower order first, then the older.
    private static bool Before(OutboxItem a, OutboxItem b) => a.Order != b.Order ? a.Order < b.Order : a.Id < b.Id;

    private void RemoveAt(int i)
    {
        _store.DeleteKey(ItemPrefix + items[i].Id.ToString(CultureInfo.InvariantCulture));
        items.RemoveAt(i);
    }

    private int CountGroup(string group)
    {
        int n = 0;
        foreach (var i in items) if (i.Group == group) n++;
        return n;
    }

    private int OldestOf(string group)
    {
        int best = -1;
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Group == group && (best < 0 || items[i].Id < items[best].Id)) best = i;
        }
        return best;
    }

    private void WriteIds()
    {
        var sb = new StringBuilder(items.Count * 6);
        var byId = new List<long>(items.Count);
        foreach (var i in items) byId.Add(i.Id);
        byId.Sort();
        foreach (var id in byId)
        {
            if (sb.Length > 0) sb.Append(',');
            sb.Append(id.ToString(CultureInfo.InvariantCulture));
        }
        _store.SetString(IdsKey, sb.ToString());
    }

    private void Recount()
    {
        int shown = 0;
        foreach (var i in items) if (i.Shown) shown++;
        ShownCount = shown;
        Changed?.Invoke();
    }

    private void Load()
    {
        long.TryParse(_store.GetString(NextKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out _nextId);
        var ids = _store.GetString(IdsKey);
        if (ids.Length == 0) return;
        foreach (var part in ids.Split(','))
        {
            if (!long.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out long id)) continue;
            var key = ItemPrefix + id.ToString(CultureInfo.InvariantCulture);
            OutboxItem? item = null;
            try
            {
                item = JsonSerializer.Deserialize(_store.GetString(key), OutboxJsonContext.Default.OutboxItem);
            }
            catch (JsonException)
            {
            }
            if (item is null || item.Body is null)
            {
                _log.Warning($"Outbox: the stored item {key} cannot be read; it is dropped.");
                _store.DeleteKey(key);
                continue;
            }
            item.Id = id;
            if (id > _nextId) _nextId = id;
            items.Add(item);
        }
        items.Sort((a, b) => Before(a, b) ? -1 : Before(b, a) ? 1 : 0);
        int shown = 0;
        foreach (var i in items) if (i.Shown) shown++;
        ShownCount = shown;
        if (items.Count > 0) _log.Info($"Outbox: {items.Count} items from an earlier run wait to be sent.");
    }
}
