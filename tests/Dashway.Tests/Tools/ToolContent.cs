using System.Runtime.CompilerServices;
using Dashway.Core.Settings;

namespace Dashway.Tests.Tools;

/// <summary>
/// A content folder for tool tests: the shipped settings and a small three-piece track as level 0_0
/// (flat start, a kicker, the finish at x = 90), so a held touch drives it to a pass.
/// </summary>
internal sealed class ToolContent : IDisposable
{
    public ToolContent()
    {
        Dir = Directory.CreateTempSubdirectory("dashway-tools-").FullName;
        CopyTree(Path.Combine(ShippedRoot(), SettingsLoader.Folder), Path.Combine(Dir, SettingsLoader.Folder));
        CopyTree(FixturesRoot(), Dir);
    }

    public string Dir { get; }

    /// <summary>The installed content folder, as a host finds it.</summary>
    public static string ShippedRoot() => Dashway.Host.Platform.ContentFolder.Resolve(null);

    /// <summary>Whether the shipped content has its own level 0_0 track.</summary>
    public static bool ShippedHasLevel0 => File.Exists(Path.Combine(ShippedRoot(), "AllMaps", "Level", "Units0", "Level0", "Map0.json"));

    private static string FixturesRoot([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Fixtures");

    private static void CopyTree(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target, overwrite: true);
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
