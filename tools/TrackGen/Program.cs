using System.Text.Json;
using System.Text.Json.Nodes;

namespace Dashway.TrackGen;

/// <summary>
/// Writes the map pieces of every level described in tools/TrackGen/levels/*.track into content/AllMaps, and the
/// levels' piece counts and start heights into content/settings/LevelSetting.json and RacingSetting.json.
/// Usage: dotnet run --project tools/TrackGen [-- repoRoot]. Exit code 1 on errors or design warnings.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string root = args.Length > 0 ? args[0] : FindRoot();
        string levelsDir = Path.Combine(root, "tools", "TrackGen", "levels");
        var levels = new List<LevelDesc>();
        var macros = new Dictionary<string, List<Op>>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(levelsDir, "*.track").Order(StringComparer.Ordinal))
            levels.AddRange(TrackParser.Parse(File.ReadAllText(file), Path.GetFileName(file), macros));

        int warnings = 0;
        foreach (var level in levels)
        {
            var builder = new PieceBuilder();
            var pieces = builder.Build(level);
            string dir = Path.Combine(root, "content", level.AssetFolder);
            Directory.CreateDirectory(dir);
            foreach (var stale in Directory.GetFiles(dir, "Map*.json")) File.Delete(stale);
            for (int i = 0; i < pieces.Count; i++)
                File.WriteAllText(Path.Combine(dir, $"Map{i}.json"), JsonText.Write(PieceWriter.Write(pieces[i], level, i)));
            float end = pieces.Sum(p => p.Long);
            Console.WriteLine($"{level.AssetFolder,-32} {pieces.Count} pieces, ends at {end,5:0.#}  [{string.Join(' ', pieces.Select(p => p.Long.ToString("0.#")))}]  {level.Title}");
            var (flights, outcome, time) = Preview.Run(level, pieces);
            foreach (var f in flights.Where(f => f.AirTime > 0.25f))
                Console.WriteLine($"    flight {f.FromX,6:0.#} -> {f.ToX,6:0.#}  air {f.AirTime:0.00}s  at {f.Speed:0.#} m/s  landing off by {f.LandAngleDiff:0}°");
            Console.WriteLine($"    preview: {outcome} after {time:0.0}s");
            foreach (var w in builder.Warnings) Console.WriteLine("  warning: " + w);
            warnings += builder.Warnings.Count;
        }

        WriteSettings(Path.Combine(root, "content", "settings", "LevelSetting.json"), "Units", levels.Where(l => l.Mode == "Level"));
        WriteSettings(Path.Combine(root, "content", "settings", "RacingSetting.json"), "Racing", levels.Where(l => l.Mode == "Racing"));
        Console.WriteLine(warnings == 0 ? "ok" : $"{warnings} warning(s)");
        return warnings == 0 ? 0 : 1;
    }

    /// <summary>Sets MapNum and StarPosY of each described level; other values of the file stay as they are.</summary>
    private static void WriteSettings(string path, string unitsKey, IEnumerable<LevelDesc> levels)
    {
        var doc = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        var units = doc[unitsKey]!.AsArray();
        foreach (var level in levels)
        {
            while (units.Count <= level.Unit) units.Add(new JsonObject { ["Levels"] = new JsonArray() });
            var list = units[level.Unit]!["Levels"]!.AsArray();
            while (list.Count <= level.Level) list.Add(new JsonObject());
            list[level.Level] = new JsonObject { ["MapNum"] = level.Pieces.Count, ["StarPosY"] = level.StartY };
        }
        File.WriteAllText(path, doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Dashway.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("Dashway.sln not found above the current folder; pass the repository root.");
    }
}
