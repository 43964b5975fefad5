using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Dashway.Online;

/// <summary>
/// What decides how a run plays out, as 16 hex digits: the version of the run code (<see cref="CodeVersion"/>,
/// raised with every change to the car, the maps or the physics), the physics engine's version and every
/// content file a run reads (the settings and the map pieces). Two programs of one version play the same
/// inputs to the same result; the service's verifiers judge only runs of their own version.
/// </summary>
public static class SimulationVersion
{
    /// <summary>Raised by hand whenever the run code changes how a run plays out.</summary>
    public const int CodeVersion = 1;

    private static readonly ConcurrentDictionary<string, string> Known = new(StringComparer.Ordinal);

    /// <summary>The version for the content folder <paramref name="contentRoot"/> (read once per folder and process).</summary>
    public static string Of(string contentRoot) => Known.GetOrAdd(Path.GetFullPath(contentRoot), Compute);

    private static string Compute(string root)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(string text) => sha.AppendData(Encoding.UTF8.GetBytes(text + "\n"));
        Add("dashway-run " + CodeVersion);
        Add(Dashway.Host.Physics.PhysicsWorld.EngineVersion);
        var files = new List<string>();
        foreach (var folder in new[] { "settings", "AllMaps" })
        {
            var dir = Path.Combine(root, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var f in Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories))
            {
                // A level's plan and picture are made from its pieces; they do not change a run.
                if (Path.GetFileName(f) != "plan.json") files.Add(f);
            }
        }
        files.Sort(StringComparer.Ordinal);
        foreach (var f in files)
        {
            Add(Path.GetRelativePath(root, f).Replace('\\', '/'));
            sha.AppendData(File.ReadAllBytes(f));
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset())[..16];
    }
}
