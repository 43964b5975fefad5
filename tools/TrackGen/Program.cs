namespace Dashway.TrackGen;

/// <summary>
/// Writes the map pieces of every level described in tools/TrackGen/levels/*.track into content/AllMaps, and the
/// levels' piece counts and start heights into content/settings/LevelSetting.json and RacingSetting.json.
/// Usage: dotnet run --project tools/TrackGen [-- repoRoot]. Exit code 1 on design warnings.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string root = args.Length > 0 ? args[0] : Generator.FindRoot(Directory.GetCurrentDirectory());
        var gen = Generator.Run(root);
        foreach (var level in gen.Levels)
        {
            var dir = Path.Combine(root, "content", level.AssetFolder);
            if (Directory.Exists(dir))
                foreach (var stale in Directory.GetFiles(dir, "Map*.json")) File.Delete(stale);
        }
        foreach (var (path, text) in gen.Files)
        {
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        foreach (var line in gen.Report) Console.WriteLine(line);
        Console.WriteLine(gen.Warnings.Count == 0 ? "ok" : $"{gen.Warnings.Count} warning(s)");
        return gen.Warnings.Count == 0 ? 0 : 1;
    }
}
