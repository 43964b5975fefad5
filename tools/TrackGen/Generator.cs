/*
 * Turns the .track level descriptions into the JSON text of piece templates, theme materials and
 * setting tables. Run parses all descriptions first, splits off the endless pieces, builds each
 * group, and then derives themes and settings from the collected levels and units. The results
 * gather in one Generation object: Files maps each output path to its text, and nothing is written
 * to disk here. The setting tables start from the files already under the root, so their output
 * depends on the present contents as well as on the descriptions.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Dashway.TrackGen;

/// <summary>What the generator makes of the level descriptions: every file it writes, by path under the repository root.</summary>
public sealed class Generation
{
    /// <summary>
    /// After Run this holds the Level and Racing descriptions but no endless ones, which are moved
    /// to EndlessPieces.
    /// </summary>
    public List<LevelDesc> Levels { get; } = new();
    public List<UnitDesc> Units { get; } = new();

    /// <summary>Endless pieces (generated ones; the difficulties' hand-made pieces are not described).</summary>
    public List<LevelDesc> EndlessPieces { get; } = new();
    public List<DifficultyDesc> Difficulties { get; } = new();
    /// <summary>
    /// Keyed by the LevelDesc object itself, since that class defines no equality of its own.
    /// Endless pieces get no entry.
    /// </summary>
    public Dictionary<LevelDesc, List<PieceModel>> Pieces { get; } = new();
    /// <summary>
    /// Ordinal order makes the listing the same under every culture. Paths use forward slashes, and
    /// a second text for the same path replaces the first.
    /// </summary>
    public SortedDictionary<string, string> Files { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Warnings of the piece builder are also copied into Report; those about themes and endless
    /// numbering are found here alone.
    /// </summary>
    public List<string> Warnings { get; } = new();
    public List<string> Report { get; } = new();
}

/// <summary>Reads tools/TrackGen/levels/*.track (in name order) and builds the piece templates and setting tables.</summary>
public static class Generator
{
    /// <summary>
    /// The root must already hold GameSetting.json and the three setting tables, because they are
    /// read as well as generated. A missing one ends the run with an exception.
    /// </summary>
    public static Generation Run(string root)
    {
        var gen = new Generation();
        string levelsDir = Path.Combine(root, "tools", "TrackGen", "levels");
        // One macro table is passed to every Parse call, so the order of the files can matter.
        // Directory.GetFiles promises no order; the ordinal sort gives the same sequence on every
        // machine.
        var macros = new Dictionary<string, List<Op>>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(levelsDir, "*.track").Order(StringComparer.Ordinal))
            gen.Levels.AddRange(TrackParser.Parse(File.ReadAllText(file), Path.GetFileName(file), macros, gen.Units, gen.Difficulties));
        // The endless pieces must be copied out before RemoveAll drops them from Levels.
        gen.EndlessPieces.AddRange(gen.Levels.Where(l => l.IsEndless));
        gen.Levels.RemoveAll(l => l.IsEndless);
        foreach (var piece in gen.EndlessPieces)
        {
            var builder = new PieceBuilder();
            var built = builder.Build(piece);
            // More than one piece line is a warning, not a stop: the first piece is written and
            // the rest are left out.
            if (built.Count != 1) builder.Warnings.Add($"{piece.EndlessPath}: an endless piece is one piece line.");
            gen.Files[$"content/{piece.EndlessPath}.json"] = JsonText.Write(PieceWriter.Write(built[0], piece, 0));
            gen.Report.Add($"{piece.EndlessPath,-32} in {piece.In} out {piece.Out}, {built[0].Long:0.#} m  {piece.Title}");
            foreach (var w in builder.Warnings) gen.Report.Add("  warning: " + w);
            gen.Warnings.AddRange(builder.Warnings);
        }

        foreach (var level in gen.Levels)
        {
            var builder = new PieceBuilder();
            var pieces = builder.Build(level);
            gen.Pieces[level] = pieces;
            for (int i = 0; i < pieces.Count; i++)
                gen.Files[$"content/{level.AssetFolder}/Map{i}.json"] = JsonText.Write(PieceWriter.Write(pieces[i], level, i));
            // Each piece has its own x from 0 to Long, so the sum of the lengths is where the
            // level ends.
            float end = pieces.Sum(p => p.Long);
            gen.Report.Add($"{level.AssetFolder,-32} {pieces.Count} pieces, ends at {end,5:0.#}  [{string.Join(' ', pieces.Select(p => p.Long.ToString("0.#")))}]  {level.Title}");
            // The preview feeds the report and changes no generated file. A flight is listed when
            // it lasts over 0.25 s and starts beyond x = 1, so one of 0.2 s is passed over.
            var (flights, outcome, time) = Preview.Run(level, pieces);
            foreach (var f in flights.Where(f => f.AirTime > 0.25f && f.FromX > 1f))
                gen.Report.Add($"    flight {f.FromX,6:0.#} -> {f.ToX,6:0.#}  air {f.AirTime:0.00}s  at {f.Speed:0.#} m/s  landing off by {f.LandAngleDiff:0}°");
            gen.Report.Add($"    preview: {outcome} after {time:0.0}s");
            foreach (var w in builder.Warnings) gen.Report.Add("  warning: " + w);
            gen.Warnings.AddRange(builder.Warnings);
        }

        WriteThemes(root, gen);
        // Filtering by mode keeps the tables apart, as Level and Racing may use the same unit
        // numbers. Racing is given no unit descriptions, so its units keep their pay values.
        gen.Files["content/settings/LevelSetting.json"] = Settings(Path.Combine(root, "content", "settings", "LevelSetting.json"), "Units", gen.Levels.Where(l => l.Mode == "Level"), gen.Units.Where(u => u.Mode == "Level"));
        gen.Files["content/settings/EndlessSetting.json"] = EndlessSettings(Path.Combine(root, "content", "settings", "EndlessSetting.json"), gen);
        gen.Files["content/settings/RacingSetting.json"] = Settings(Path.Combine(root, "content", "settings", "RacingSetting.json"), "Racing", gen.Levels.Where(l => l.Mode == "Racing"), []);
        return gen;
    }

    /// <summary>
    /// The accent materials: one per map colour theme (a unit's moving parts, pads and signs glow in its colour),
    /// the finish line and the pickups.
    /// </summary>
    private static void WriteThemes(string root, Generation gen)
    {
        var game = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "content", "settings", "GameSetting.json")))!;
        // The position in this list is the theme number, so accents may be added at the end but
        // nothing may be inserted or reordered.
        var colors = game["MapColor"]!.AsArray().Select(c => c!.GetValue<string>()).ToList();
        // Units past the game's colour themes bring their own accent colour.
        foreach (var unit in gen.Units.Where(u => u.Accent is not null).OrderBy(u => u.Theme))
        {
            // Units come in theme order so that accents can extend the list one by one. With five
            // game colours, themes 5 and 6 are appended in turn, while a following theme 8 would
            // leave a gap and is refused with a warning. A theme that already has a colour keeps
            // it.
            if (unit.Theme < colors.Count) gen.Warnings.Add($"unit {unit.Mode} {unit.Unit}: theme {unit.Theme} is a colour theme of the game; an accent is for themes from {colors.Count} on.");
            else if (unit.Theme == colors.Count) colors.Add(unit.Accent!);
            else gen.Warnings.Add($"unit {unit.Mode} {unit.Unit}: theme {unit.Theme} leaves a gap after theme {colors.Count - 1}.");
        }
        // Checked after the accents are in, so a level may use a theme that a unit has just added.
        foreach (var level in gen.Levels)
            if (level.Theme >= colors.Count) gen.Warnings.Add($"{level.AssetFolder}: theme {level.Theme} is neither in GameSetting.MapColor nor a unit's accent.");
        for (int i = 0; i < colors.Count; i++)
            gen.Files[$"content/AllMaps/Themes/{PieceWriter.ThemeName(i)}.json"] = Material(colors[i], 0.35f, 1.6f);
        gen.Files["content/AllMaps/Themes/Finish.json"] = Material("#FFFFFF", 0.8f, 2f);
        gen.Files["content/AllMaps/Themes/Star.json"] = Material("#FFE45C", 0.9f, 2f);
    }

    private static string Material(string color, float emission, float glow) =>
        JsonText.Write(new JObj().Add("record", "Dashway.Host.Material").Add("Color", color).Add("GlowColor", color)
            .Add("Emission", emission).Add("GlowIntensity", glow));

    /// <summary>Sets MapNum and StarPosY of each described level; every other value of the file stays.</summary>
    private static string Settings(string path, string unitsKey, IEnumerable<LevelDesc> levels, IEnumerable<UnitDesc> unitDescs)
    {
        var doc = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        var units = doc[unitsKey]!.AsArray();
        // Unit numbers start at 0, so a highest unit of 2 means three entries. Max throws on an
        // empty sequence of int; the -1 turns "no levels" into 0 units, which empties the array.
        int described = levels.Select(l => l.Unit).DefaultIfEmpty(-1).Max() + 1;
        // Units the descriptions no longer have go; the rest keep their other values.
        while (units.Count > described) units.RemoveAt(units.Count - 1);
        foreach (var u in unitDescs)
        {
            while (units.Count <= u.Unit) units.Add(new JsonObject { ["Levels"] = new JsonArray() });
            var o = units[u.Unit]!.AsObject();
            // A value the description leaves out is null and keeps what the file has. This also
            // covers the doubled score: a Score of 50 gives NewScore 100, and a null Score stays
            // null when doubled.
            void Set(string key, int? v) { if (v is { } x) o[key] = x; }
            Set("BasicScore", u.Score);
            Set("WinScore", u.Win);
            Set("NewScore", u.Score * 2);
            Set("BasicGold", u.Gold);
            Set("RotateGold", u.Rotate);
            // Every Level unit has its own cover (tools/ContentGen draws them).
            o["jieMian"] = $"UI/ChooseLevel/Unit{u.Unit}";
            Set("shouldScore", u.Price);
        }
        foreach (var level in levels)
        {
            while (units.Count <= level.Unit) units.Add(new JsonObject { ["Levels"] = new JsonArray() });
            var list = units[level.Unit]!["Levels"]!.AsArray();
            while (list.Count <= level.Level) list.Add(new JsonObject());
            // The padding above makes the index valid: level 3 in an empty list first adds four
            // empty objects. The entry is then replaced whole and holds just these two values.
            // Entries beyond the described levels are not removed.
            list[level.Level] = new JsonObject { ["MapNum"] = level.Pieces.Count, ["StarPosY"] = level.StartY };
        }
        return doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>Difficulties with described pieces get their piece count, grade and batch length; hand-made difficulties stay as they are.</summary>
    private static string EndlessSettings(string path, Generation gen)
    {
        var doc = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        var list = doc["Endless"]!.AsArray();
        foreach (var d in gen.Difficulties.OrderBy(d => d.Difficulty))
        {
            while (list.Count <= d.Difficulty) list.Add(new JsonObject());
            // For an endless piece, Unit is the difficulty and Level is the piece number within
            // it.
            int pieces = gen.EndlessPieces.Count(p => p.Unit == d.Difficulty);
            // A difficulty whose pieces are hand-made keeps its piece count.
            int mapNum = pieces > 0 ? pieces : (int?)list[d.Difficulty]?["MapNum"] ?? 0;
            // The old MapNum has to be read before this line replaces the entry. With no described
            // pieces an old count of 12 stays 12, and a newly added empty entry gets 0.
            list[d.Difficulty] = new JsonObject { ["MapNum"] = mapNum, ["Grade"] = d.Grade, ["MapLength"] = d.Length };
            if (pieces == 0) continue;
            // Comparing the sorted numbers with 0..n-1 finds gaps and duplicates alike: 0, 2 and
            // 0, 1, 1 both fail. A failure adds a warning and the table is still produced.
            var numbers = gen.EndlessPieces.Where(p => p.Unit == d.Difficulty).Select(p => p.Level).Order().ToList();
            if (!numbers.SequenceEqual(Enumerable.Range(0, pieces))) gen.Warnings.Add($"endless difficulty {d.Difficulty}: pieces must be numbered 0..{pieces - 1}.");
            if (!gen.EndlessPieces.Any(p => p.Unit == d.Difficulty && p.Level == 0 && p.In == 0 && p.Out == 0))
                gen.Warnings.Add($"endless difficulty {d.Difficulty}: piece 0 must start and end at level 0.");
        }
        return doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    public static string FindRoot(string from)
    {
        // The search begins with the given folder itself and climbs until a folder has the
        // solution file. Parent is null at the top of the drive, which ends the loop and leads to
        // the exception.
        for (var d = new DirectoryInfo(from); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Dashway.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("Dashway.sln not found above " + from + "; pass the repository root.");
    }
}
