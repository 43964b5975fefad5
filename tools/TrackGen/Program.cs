using Dashway.TrackGen.Plans;

namespace Dashway.TrackGen;

/// <summary>
/// The track tool. <c>TrackGen [--root DIR]</c> writes the map pieces of every level described in
/// tools/TrackGen/levels/*.track into content/AllMaps, and the levels' piece counts and start heights into
/// content/settings/LevelSetting.json and RacingSetting.json (exit code 1 on design warnings).
/// <c>TrackGen plans ...</c> finds the levels' touch plans (see <see cref="PlansCommand"/>).
/// </summary>
public static class Program
{
    public const string Help =
        "Usage: TrackGen [generate] [--root DIR]     write the pieces, themes and level tables from tools/TrackGen/levels\n"
        + "       TrackGen plans --help                find the levels' touch plans (plan.json) and teaching recordings\n"
        + "Exit codes: 0 done, 1 design warnings (generate) or a level without a plan (plans), 2 bad options.";

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == PlansCommand.Name) return PlansCommand.Run(args[1..], Console.Out, Console.Error);
        string? root = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h": Console.WriteLine(Help); return 0;
                case "generate" when i == 0: break;
                case "--root" when i + 1 < args.Length: root = args[++i]; break;
                default:
                    // The repository root alone, as before.
                    if (i == args.Length - 1 && !args[i].StartsWith('-') && Directory.Exists(args[i])) { root = args[i]; break; }
                    Console.Error.WriteLine($"Unknown option '{args[i]}'.");
                    Console.Error.WriteLine(Help);
                    return 2;
            }
        }
        root ??= Generator.FindRoot(Directory.GetCurrentDirectory());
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
