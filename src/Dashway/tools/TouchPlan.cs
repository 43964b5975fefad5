using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Dashway.Tools;

/// <summary>
/// A passing run of one level as touches, kept beside the level's pieces as "plan.json": which level, how
/// the run starts (whether the map overview plays first), the touch ranges in the same syntax as
/// <c>simulate --touches</c> (inclusive frames counted from the start), the frame "SUCCESS" is posted in,
/// the margin and flips found by the search, and the pose hash the run ends with.
/// </summary>
/// <remarks>
/// This is the one reader and writer of plan files: the proofs, <c>simulate --plan</c> and the plan search
/// all go through it, so a plan replays the same way everywhere.
/// </remarks>
public sealed class TouchPlan
{
    public const string FileName = "plan.json";

    /// <summary>The "mode" of a plan for a player's level, which lies in the plan's own folder.</summary>
    public const string CustomMode = "custom";

    public GameMain.GameMode Mode { get; set; } = GameMain.GameMode.Level;
    public int Unit { get; set; }
    public int Level { get; set; }

    /// <summary>
    /// A player's level: the folder of its pieces (the plan's own folder, "mode": "custom" in the file), played
    /// in place of a unit and level of the settings; null for the shipped levels.
    /// </summary>
    public string? LevelFolder { get; set; }

    /// <summary>True: the run starts with the map overview, as on a fresh save (levels past the first four of unit 0). False: the player has seen it.</summary>
    public bool Overview { get; set; }

    /// <summary>Held touches, ascending and apart.</summary>
    public TouchRange[] Touches { get; set; } = [];

    /// <summary>The run frame "SUCCESS" is posted in.</summary>
    public int Frames { get; set; }

    /// <summary>The largest k for which every single press or release, and the whole plan, moved by ±k frames still passes.</summary>
    public int Margin { get; set; }

    /// <summary>Flips landed on the way.</summary>
    public int Flips { get; set; }

    /// <summary>The physics pose hash the proof's replay ends with (16 hex digits); null when not recorded yet.</summary>
    public string? PoseHash { get; set; }

    /// <summary>The level's asset folder, as in "AllMaps/Level/Units0/Level3" (a player's level: its folder on disk).</summary>
    public string Folder => LevelFolder ?? FolderOf(Mode, Unit, Level);

    public static string FolderOf(GameMain.GameMode mode, int unit, int level) =>
        string.Create(CultureInfo.InvariantCulture, $"AllMaps/{RunModes.For(mode).MapFolder}/Units{unit}/Level{level}");

    /// <summary>Frames the proof runs at most: the plan's own and this many more.</summary>
    public const int SlackFrames = 600;

    /// <summary>Whether the touch is down in run frame <paramref name="frame"/>.</summary>
    public bool IsDown(int frame)
    {
        foreach (var t in Touches)
            if (frame >= t.Start && frame <= t.End) return true;
        return false;
    }

    /// <summary>Presses and releases: edge 2i is the first frame of range i, edge 2i+1 the frame it is released in.</summary>
    public int EdgeCount => Touches.Length * 2;

    /// <summary>
    /// The same plan with edge <paramref name="edge"/> (0 = first press, 1 = its release, ...) moved by
    /// <paramref name="by"/> frames; -1 moves all. Ranges that vanish or run into the next are merged or dropped.
    /// </summary>
    public TouchPlan Shifted(int edge, int by)
    {
        var p = new TouchPlan { Mode = Mode, Unit = Unit, Level = Level, LevelFolder = LevelFolder, Overview = Overview, Frames = Frames + Math.Max(0, by), Flips = Flips };
        var list = new List<TouchRange>();
        for (int i = 0; i < Touches.Length; i++)
        {
            int down = Touches[i].Start, up = Touches[i].End + 1; // up: the release frame
            if (edge < 0 || edge == 2 * i) down += by;
            if (edge < 0 || edge == 2 * i + 1) up += by;
            down = Math.Max(0, down);
            if (up <= down) continue;
            if (list.Count > 0 && down <= list[^1].End + 1)
            {
                // Pressed again before (or in) the frame it was released in: one longer touch.
                list[^1] = new TouchRange(list[^1].Start, Math.Max(list[^1].End, up - 1));
                continue;
            }
            list.Add(new TouchRange(down, up - 1));
        }
        p.Touches = list.ToArray();
        return p;
    }

    /// <summary>The touches as <c>--touches</c> text: "4-377,402-667".</summary>
    public string TouchText => string.Join(",", Touches.Select(t => t.ToString()));

    public string ToJson()
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"mode\": \"").Append(LevelFolder is not null ? CustomMode : RunModes.For(Mode).Name).Append("\",\n");
        sb.Append(CultureInfo.InvariantCulture, $"  \"unit\": {Unit},\n");
        sb.Append(CultureInfo.InvariantCulture, $"  \"level\": {Level},\n");
        sb.Append("  \"overview\": ").Append(Overview ? "true" : "false").Append(",\n");
        sb.Append("  \"touches\": \"").Append(TouchText).Append("\",\n");
        sb.Append(CultureInfo.InvariantCulture, $"  \"frames\": {Frames},\n");
        sb.Append(CultureInfo.InvariantCulture, $"  \"margin\": {Margin},\n");
        sb.Append(CultureInfo.InvariantCulture, $"  \"flips\": {Flips},\n");
        sb.Append("  \"poseHash\": ").Append(PoseHash is null ? "null" : "\"" + PoseHash + "\"").Append('\n');
        sb.Append("}\n");
        return sb.ToString();
    }

    /// <summary>Reads a plan; throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static TouchPlan Parse(string json)
    {
        PlanJson? d;
        try
        {
            d = JsonSerializer.Deserialize(json, TouchPlanJsonContext.Default.PlanJson);
        }
        catch (JsonException e)
        {
            throw new FormatException("not a plan: " + e.Message, e);
        }
        if (d is null) throw new FormatException("empty plan");
        var named = (d.Mode ?? "").ToLowerInvariant();
        // A plan is of a track with levels (an Endless chain has none to replay).
        var mode = (named == CustomMode ? RunModes.Level : RunModes.Named(named) is { LevelFile: not null } run ? run : null)?.Mode
            ?? throw new FormatException($"\"mode\" '{named}': use level, racing or custom.");
        if (d.Unit < 0 || d.Level < 0) throw new FormatException("\"unit\" and \"level\" are 0 or more.");
        if (d.Frames < 0) throw new FormatException("\"frames\" is 0 or more.");
        if (d.PoseHash is { } h && (h.Length != 16 || !ulong.TryParse(h, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _)))
            throw new FormatException($"\"poseHash\" '{h}' is not 16 hex digits.");
        return new TouchPlan
        {
            Mode = mode,
            // The folder is known once the file is: see Read.
            LevelFolder = string.Equals(d.Mode, CustomMode, StringComparison.OrdinalIgnoreCase) ? "" : null,
            Unit = d.Unit,
            Level = d.Level,
            Overview = d.Overview,
            Touches = TouchRange.ParseList(d.Touches),
            Frames = d.Frames,
            Margin = d.Margin,
            Flips = d.Flips,
            PoseHash = d.PoseHash,
        };
    }

    /// <summary>Reads a plan file; throws <see cref="FormatException"/> with the file's name in the message.</summary>
    public static TouchPlan Read(string path)
    {
        try
        {
            var plan = Parse(File.ReadAllText(path));
            if (plan.LevelFolder is not null) plan.LevelFolder = Path.GetDirectoryName(Path.GetFullPath(path));
            return plan;
        }
        catch (FormatException e)
        {
            throw new FormatException($"{path}: {e.Message}", e);
        }
    }

    /// <summary>The plan files a path names: the file itself, or every "plan.json" under a folder (sorted, so runs are in a stable order).</summary>
    public static List<string> Find(string path)
    {
        if (File.Exists(path)) return [path];
        if (!Directory.Exists(path)) throw new FileNotFoundException($"no plan file or folder '{path}'.", path);
        var files = Directory.GetFiles(path, FileName, SearchOption.AllDirectories).ToList();
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    internal sealed class PlanJson
    {
        [JsonPropertyName("mode")] public string? Mode { get; set; }
        [JsonPropertyName("unit")] public int Unit { get; set; }
        [JsonPropertyName("level")] public int Level { get; set; }
        [JsonPropertyName("overview")] public bool Overview { get; set; }
        [JsonPropertyName("touches")] public string? Touches { get; set; }
        [JsonPropertyName("frames")] public int Frames { get; set; }
        [JsonPropertyName("margin")] public int Margin { get; set; }
        [JsonPropertyName("flips")] public int Flips { get; set; }
        [JsonPropertyName("poseHash")] public string? PoseHash { get; set; }
    }
}

/// <summary>The plan file's JSON reader, generated at build time.</summary>
[JsonSourceGenerationOptions(
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(TouchPlan.PlanJson))]
internal sealed partial class TouchPlanJsonContext : JsonSerializerContext
{
}
