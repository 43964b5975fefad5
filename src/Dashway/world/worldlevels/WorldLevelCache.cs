using System.Globalization;
using System.Text;
using System.Text.Json;
using Dashway.Core;
using Dashway.Host;
using Dashway.Host.Platform;
using Dashway.Screens.Language;
using Dashway.World.Editor;
using Tumbleweave;

namespace Dashway.World.WorldLevels;

/// <summary>A downloaded world level as the cache keeps it: which version, its name and author, when it was last played, and its description.</summary>
public sealed record WorldLevelEntry(long Id, int Version, string Name, string Author, long Used, MyLevel Level);

/// <summary>
/// The world levels downloaded to this device, each in a folder of its own under "WorldLevels" in the data
/// folder ("w-{id}", named by the service's number only, never by what the level says): its "level.json",
/// the piece written from it, and "world.json" (id, version, name, author, last played). Bounded: the
/// <see cref="Keep"/> played last stay, older ones go. A downloaded level plays offline. Main thread.
/// </summary>
public sealed class WorldLevelCache
{
    public const string Folder = "WorldLevels", InfoFile = "world.json";

    /// <summary>Levels kept at most.</summary>
    public int Keep = 50;

    private readonly GameHost host;
    private readonly int _themes;

    public WorldLevelCache(GameHost host, int themes)
    {
        this.host = host;
        this._themes = Math.Max(1, themes);
    }

    public string Root => Path.Combine(host.Files.Root, Folder);

    public string FolderOf(long id) => Path.Combine(Root, "w-" + id.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Keeps a downloaded level: its description is read and checked by the editor's own rules first (a level
    /// that breaks them is refused with <see cref="MyLevelFormatException"/> and nothing is written), then its
    /// folder is written anew and the oldest levels past <see cref="Keep"/> go.
    /// </summary>
    public WorldLevelEntry Put(WorldLevelFile file)
    {
        if (file.Id <= 0) throw new ArgumentException("a world level's id is positive", nameof(file));
        byte[] json = Encoding.UTF8.GetBytes(file.Level ?? "");
        string shown = $"{Folder}/w-{file.Id.ToString(CultureInfo.InvariantCulture)}/{MyLevelFile.FileName}";
        var level = MyLevelFile.Read(json, shown, _themes);
        if (MyLevelRules.Check(level, _themes) is { } p) throw new MyLevelFormatException(shown, p.Field, UiText.BreaksRule.With(p.Field, p.Message));
        string dir = FolderOf(file.Id);
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        DataFolder.WriteAllBytesAtomic(Path.Combine(dir, MyLevelFile.FileName), json);
        var entry = new WorldLevelEntry(file.Id, file.Version, file.Name ?? level.Name, file.Author ?? "", Now, level);
        WriteInfo(dir, entry);
        Trim(file.Id);
        return entry;
    }

    /// <summary>The downloaded level <paramref name="id"/>, or null when it is not here or cannot be read.</summary>
    public WorldLevelEntry? Get(long id)
    {
        string dir = FolderOf(id);
        if (!Directory.Exists(dir)) return null;
        try
        {
            var info = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, InfoFile))).RootElement;
            var level = MyLevelStore.ReadLevel(dir, $"{Folder}/w-{id.ToString(CultureInfo.InvariantCulture)}", _themes);
            return new WorldLevelEntry(id, info.GetProperty("version").GetInt32(), info.GetProperty("name").GetString() ?? level.Name,
                info.GetProperty("author").GetString() ?? "", info.GetProperty("used").GetInt64(), level);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or MyLevelFormatException)
        {
            host.Log.Warning("World levels: the downloaded level " + id.ToString(CultureInfo.InvariantCulture) + " cannot be read (" + e.Message + ")");
            return null;
        }
    }

    /// <summary>Every downloaded level that can be read, the one played last first.</summary>
    public List<WorldLevelEntry> List()
    {
        var list = new List<WorldLevelEntry>();
        if (!Directory.Exists(Root)) return list;
        foreach (var dir in Directory.GetDirectories(Root, "w-*"))
        {
            if (long.TryParse(Path.GetFileName(dir).AsSpan(2), NumberStyles.None, CultureInfo.InvariantCulture, out long id) && Get(id) is { } e) list.Add(e);
        }
        list.Sort((a, b) => b.Used != a.Used ? b.Used.CompareTo(a.Used) : b.Id.CompareTo(a.Id));
        return list;
    }

    /// <summary>Readies a downloaded level to run (its piece written from its description when missing or stale) and marks it played now.</summary>
    public CustomLevel Open(WorldLevelEntry entry)
    {
        string dir = FolderOf(entry.Id);
        var custom = MyLevelStore.OpenFolder(host, dir, _themes, "w-" + entry.Id.ToString(CultureInfo.InvariantCulture));
        WriteInfo(dir, entry with { Used = Now });
        return custom;
    }

    // Seconds plus a tie-break, so two levels played in one second keep their order.
    private long Now => Math.Max(host.Options.Clock.GetUtcNow().ToUnixTimeMilliseconds(), ++_lastNow);
    private long _lastNow;

    private static void WriteInfo(string dir, WorldLevelEntry e)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("id", e.Id);
            w.WriteNumber("version", e.Version);
            w.WriteString("name", e.Name);
            w.WriteString("author", e.Author);
            w.WriteNumber("used", e.Used);
            w.WriteEndObject();
        }
        DataFolder.WriteAllBytesAtomic(Path.Combine(dir, InfoFile), ms.ToArray());
    }

    private void Trim(long keep)
    {
        var list = List();
        for (int i = Math.Max(1, Keep); i < list.Count; i++)
        {
            if (list[i].Id == keep) continue;
            try
            {
                Directory.Delete(FolderOf(list[i].Id), recursive: true);
            }
            catch (IOException e)
            {
                host.Log.Warning("World levels: an old download cannot be removed (" + e.Message + ")");
            }
        }
    }
}
