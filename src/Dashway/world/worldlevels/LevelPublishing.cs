using System.Globalization;
using Dashway.Host.Storage;
using Tumbleweave;

namespace Dashway.World.WorldLevels;

/// <summary>Where one of the player's levels stands in the world: its state, the service's id and version once it answered, and a refusal's reason.</summary>
public sealed record PublishState(string Folder, string State, long Id, int Version, string Reason)
{
    /// <summary>Put in the outbox, not answered yet (offline, or on its way).</summary>
    public const string Waiting = "waiting";
    public const string Pending = "pending", Listed = "listed", Refused = "refused";
}

/// <summary>
/// The publish state of each of the player's levels, kept in the save store ("WorldPublish.{folder}", and the
/// folders under "WorldPublish.Folders"): set when PUBLISH puts the level in the outbox, then by each
/// answer of the service. Main thread.
/// </summary>
public sealed class LevelPublishing
{
    public const string Prefix = "WorldPublish.", FoldersKey = "WorldPublish.Folders";

    private readonly IKeyValueStore _store;

    public LevelPublishing(IKeyValueStore store) => this._store = store;

    /// <summary>Raised after a level's state changed.</summary>
    public event Action<string>? Changed;

    /// <summary>The state of level <paramref name="folder"/>, or null when it was never published.</summary>
    public PublishState? Of(string folder)
    {
        string s = _store.GetString(Prefix + folder);
        if (s.Length == 0) return null;
        var p = s.Split('\t', 4);
        if (p.Length < 4) return null;
        return new PublishState(folder, p[0], long.TryParse(p[1], CultureInfo.InvariantCulture, out long id) ? id : 0,
            int.TryParse(p[2], CultureInfo.InvariantCulture, out int v) ? v : 0, p[3]);
    }

    /// <summary>The levels the service is still proving.</summary>
    public IEnumerable<PublishState> Pending()
    {
        foreach (var f in Folders())
        {
            if (Of(f) is { State: PublishState.Pending, Id: > 0 } s) yield return s;
        }
    }

    /// <summary>Level <paramref name="folder"/> went into the outbox.</summary>
    public void Waiting(string folder)
    {
        var old = Of(folder);
        Set(new PublishState(folder, PublishState.Waiting, old?.Id ?? 0, old?.Version ?? 0, ""));
    }

    /// <summary>The service refused the publish of <paramref name="folder"/> for good, with its error text.</summary>
    public void Refuse(string folder, string error)
    {
        var old = Of(folder);
        Set(new PublishState(folder, PublishState.Refused, old?.Id ?? 0, old?.Version ?? 0, error));
    }

    /// <summary>Forgets level <paramref name="folder"/> (deleted).</summary>
    public void Forget(string folder)
    {
        _store.DeleteKey(Prefix + folder);
        _store.SetString(FoldersKey, string.Join(' ', Folders().Where(f => f != folder)));
    }

    /// <summary>The service's answer about level <paramref name="folder"/>: listed, pending or refused with the reason.</summary>
    public void Take(string folder, LevelPublishBack back)
    {
        string state = back.State is PublishState.Pending or PublishState.Listed or PublishState.Refused ? back.State : PublishState.Refused;
        string reason = back.State == state ? back.Reason ?? "" : "the service answered \"" + back.State + "\"";
        Set(new PublishState(folder, state, back.Id, back.Version, reason));
    }

    private void Set(PublishState s)
    {
        using var batch = _store.Batch();
        string reason = s.Reason.Replace('\t', ' ').Replace('\n', ' ');
        _store.SetString(Prefix + s.Folder, string.Join('\t', s.State, s.Id.ToString(CultureInfo.InvariantCulture), s.Version.ToString(CultureInfo.InvariantCulture), reason));
        var folders = Folders().ToList();
        if (!folders.Contains(s.Folder))
        {
            folders.Add(s.Folder);
            _store.SetString(FoldersKey, string.Join(' ', folders));
        }
        Changed?.Invoke(s.Folder);
    }

    private string[] Folders() => _store.GetString(FoldersKey).Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
