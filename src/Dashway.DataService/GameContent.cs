using System.Text.Json;
using Tumbleweave;

namespace Dashway.DataService;

/// <summary>
/// What the service reads from the game's content folder at start: the byte tables, the bad-word
/// list, the racing levels (count and length of each) and the ad rule file. A missing or broken
/// file stops the start with an error naming it.
/// </summary>
public sealed class GameContent
{
    /// <summary>Racing units, each a list of level lengths in world units (the sum of its map pieces' lengths).</summary>
    public IReadOnlyList<IReadOnlyList<float>> RacingLevels { get; }

    /// <summary>The ground of each racing level (same indices as <see cref="RacingLevels"/>), for drawing it.</summary>
    public IReadOnlyList<IReadOnlyList<LevelGround>> RacingGround { get; }

    public ByteMaps ByteMaps { get; }

    /// <summary>The nickname panel's bad words, split at '，' as the game splits them (empty pieces kept).</summary>
    public IReadOnlyList<string> BadWords { get; }

    /// <summary>The ad rule file served at its address.</summary>
    public byte[] AdRuleFile { get; }

    public string Root { get; }

    private GameContent(string root, ByteMaps maps, IReadOnlyList<string> badWords, IReadOnlyList<IReadOnlyList<float>> racing, IReadOnlyList<IReadOnlyList<LevelGround>> ground, byte[] adRules)
    {
        Root = root;
        ByteMaps = maps;
        BadWords = badWords;
        RacingLevels = racing;
        RacingGround = ground;
        AdRuleFile = adRules;
    }

    /// <summary>The content folder given, or the first "content" folder found going up from the program.</summary>
    public static string Resolve(string given)
    {
        if (given.Length > 0) return Path.GetFullPath(given);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, ByteMaps.ContentPath))) return candidate;
        }
        throw new FormatException("no content folder found beside or above the program; give --content-dir");
    }

    /// <summary>Reads everything; throws <see cref="FormatException"/> naming the file at fault.</summary>
    public static GameContent Load(string root)
    {
        var maps = ByteMaps.Load(Path.Combine(root, ByteMaps.ContentPath));
        var badPath = Path.Combine(root, "Assets", "Dashway", "Resources", "Bad.txt");
        var badWords = ReadText(badPath).Split('，');
        var adPath = Path.Combine(root, "Resources", "ADRuleCfg_Android.json");
        var adRules = File.Exists(adPath) ? File.ReadAllBytes(adPath) : throw new FormatException(adPath + ": missing");
        var (racing, ground) = ReadRacing(root);
        return new GameContent(root, maps, badWords, racing, ground, adRules);
    }

    private static string ReadText(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"{path}: cannot be read ({e.Message})");
        }
    }

    private static (List<IReadOnlyList<float>>, List<IReadOnlyList<LevelGround>>) ReadRacing(string root)
    {
        var settingPath = Path.Combine(root, "settings", "RacingSetting.json");
        var units = new List<IReadOnlyList<float>>();
        var grounds = new List<IReadOnlyList<LevelGround>>();
        try
        {
            using var doc = JsonDocument.Parse(ReadText(settingPath));
            int u = 0;
            foreach (var unit in doc.RootElement.GetProperty("Racing").EnumerateArray())
            {
                var levels = new List<float>();
                var unitGround = new List<LevelGround>();
                int l = 0;
                foreach (var level in unit.GetProperty("Levels").EnumerateArray())
                {
                    int pieces = level.GetProperty("MapNum").GetInt32();
                    float length = 0f;
                    var lines = new List<float[]>();
                    for (int m = 0; m < pieces; m++)
                    {
                        // Piece m starts where the pieces before it end (their lengths added up).
                        using var piece = JsonDocument.Parse(ReadText(Path.Combine(root, "AllMaps", "Racing", $"Units{u}", $"Level{l}", $"Map{m}.json")));
                        AddGround(piece.RootElement, length, 0f, lines);
                        length += PieceLength(piece.RootElement, Path.Combine(root, "AllMaps", "Racing", $"Units{u}", $"Level{l}", $"Map{m}.json"));
                    }
                    levels.Add(length);
                    unitGround.Add(new LevelGround(length, lines));
                    l++;
                }
                units.Add(levels);
                grounds.Add(unitGround);
                u++;
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new FormatException($"{settingPath}: {e.Message}");
        }
        return (units, grounds);
    }

    /// <summary>
    /// The ground of one map piece in the content format (a player's level is one piece, made by the verifier
    /// from its level.json): its edge colliders on the ground layer; its length is where its ground ends.
    /// Throws <see cref="FormatException"/> for text that is not such a piece.
    /// </summary>
    public static LevelGround PieceGround(string json)
    {
        var lines = new List<float[]>();
        try
        {
            using var piece = JsonDocument.Parse(json);
            AddGround(piece.RootElement, 0f, 0f, lines);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException)
        {
            throw new FormatException("not a map piece: " + e.Message, e);
        }
        float end = 0f;
        foreach (var line in lines)
        {
            for (int i = 0; i < line.Length; i += 2) end = Math.Max(end, line[i]);
        }
        return new LevelGround(end, lines);
    }

    /// <summary>
    /// The ground under <paramref name="node"/> placed at (<paramref name="x"/>, <paramref name="y"/>): the
    /// edge colliders of objects on the ground layer, each as a line.
    /// </summary>
    private static void AddGround(JsonElement node, float x, float y, List<float[]> lines)
    {
        if (node.TryGetProperty("position", out var pos) && pos.GetArrayLength() >= 2)
        {
            x += pos[0].GetSingle();
            y += pos[1].GetSingle();
        }
        bool groundLayer = node.TryGetProperty("layer", out var layer) && layer.GetInt32() == GroundLayer;
        if (node.TryGetProperty("active", out var active) && active.ValueKind == JsonValueKind.False) return;
        if (groundLayer && node.TryGetProperty("components", out var components))
        {
            foreach (var c in components.EnumerateArray())
            {
                if (!c.TryGetProperty("type", out var t) || t.GetString() != "Dashway.Host.EdgeCollider2D" || !c.TryGetProperty("Points", out var points)) continue;
                var flat = new float[points.GetArrayLength() * 2];
                int i = 0;
                foreach (var p in points.EnumerateArray())
                {
                    flat[i++] = x + p[0].GetSingle();
                    flat[i++] = y + p[1].GetSingle();
                }
                lines.Add(flat);
            }
        }
        if (node.TryGetProperty("children", out var children))
        {
            foreach (var child in children.EnumerateArray()) AddGround(child, x, y, lines);
        }
    }

    /// <summary>The layer the car drives on.</summary>
    private const int GroundLayer = 8;

    /// <summary>The "Long" of a racing map piece (its racing map component), the length it adds to its level.</summary>
    private static float PieceLength(JsonElement root, string path)
    {
        if (root.TryGetProperty("components", out var components))
        {
            foreach (var c in components.EnumerateArray())
            {
                if (c.TryGetProperty("type", out var t) && t.GetString() == "Dashway.RacingMapCtrl" && c.TryGetProperty("Long", out var len)) return len.GetSingle();
            }
        }
        throw new FormatException(path + ": no racing map component with a \"Long\"");
    }
}

/// <summary>
/// A racing level's ground in world units (x along the track, y up): <see cref="Lines"/> are the
/// surfaces the car drives on (its edge colliders), each a flat array of x, y pairs.
/// </summary>
public sealed record LevelGround(float Length, IReadOnlyList<float[]> Lines);

/// <summary>
/// A level's track in a few bytes for the game's lists: the ground's top at <see cref="Columns"/> even steps
/// from its first point to its end, each a byte from 0 (the lowest) to 254 (the highest), 255 where there is no ground.
/// </summary>
public static class LevelOutline
{
    public const int Columns = 80;
    public const byte Gap = 255;

    /// <summary>The outline of <paramref name="ground"/>; empty when it has no ground.</summary>
    public static byte[] Of(LevelGround ground)
    {
        float x0 = float.MaxValue, x1 = float.MinValue;
        foreach (var line in ground.Lines)
        {
            for (int i = 0; i < line.Length; i += 2)
            {
                x0 = Math.Min(x0, line[i]);
                x1 = Math.Max(x1, line[i]);
            }
        }
        if (x0 >= x1) return [];
        var tops = new float[Columns];
        float low = float.MaxValue, high = float.MinValue;
        for (int c = 0; c < Columns; c++)
        {
            float x = x0 + (x1 - x0) * (c + 0.5f) / Columns;
            float top = float.NaN;
            foreach (var line in ground.Lines)
            {
                for (int i = 0; i + 3 < line.Length; i += 2)
                {
                    float ax = line[i], ay = line[i + 1], bx = line[i + 2], by = line[i + 3];
                    if (x < Math.Min(ax, bx) || x > Math.Max(ax, bx)) continue;
                    float y = bx == ax ? Math.Max(ay, by) : ay + (by - ay) * (x - ax) / (bx - ax);
                    if (float.IsNaN(top) || y > top) top = y;
                }
            }
            tops[c] = top;
            if (float.IsNaN(top)) continue;
            low = Math.Min(low, top);
            high = Math.Max(high, top);
        }
        var outline = new byte[Columns];
        float span = Math.Max(high - low, 1e-3f);
        for (int c = 0; c < Columns; c++) outline[c] = float.IsNaN(tops[c]) ? Gap : (byte)Math.Round((tops[c] - low) / span * 254f);
        return outline;
    }
}
