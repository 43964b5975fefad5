using System.Diagnostics;

namespace Dashway.Host.Raylib;

/// <summary>
/// Finds font files on the machine: the usual folders first (a few file checks), then fontconfig
/// (a process start, tens of milliseconds), then a search under the font roots. Each answer is kept
/// for the life of the process, so a font is looked for once.
/// </summary>
public static class FontLocator
{
    private static readonly Dictionary<string, string?> Found = new();

    private static readonly string[] Folders =
    [
        "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/share/fonts/TTF",
        "/usr/share/fonts/truetype/droid", "/usr/share/fonts/google-droid", "/usr/share/fonts/droid",
        "/usr/share/fonts/truetype", "/usr/share/fonts", "/usr/local/share/fonts",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts"),
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local/share/fonts"),
    ];

    /// <summary>
    /// The path of the first of <paramref name="fileNames"/> found, or the file fontconfig gives for
    /// <paramref name="family"/> when its name is one of them; null when none is there.
    /// </summary>
    public static string? Find(string family, params string[] fileNames)
    {
        var key = family + "|" + string.Join("|", fileNames);
        lock (Found)
        {
            if (Found.TryGetValue(key, out var known)) return known;
        }
        var path = Look(family, fileNames);
        lock (Found) Found[key] = path;
        return path;
    }

    private static string? Look(string family, string[] fileNames)
    {
        foreach (var dir in Folders)
        {
            if (!Directory.Exists(dir)) continue;
            foreach (var name in fileNames)
            {
                var p = Path.Combine(dir, name);
                if (File.Exists(p)) return p;
            }
        }
        var viaFc = FcMatch(family);
        if (viaFc is not null && fileNames.Any(f => string.Equals(Path.GetFileName(viaFc), f, StringComparison.OrdinalIgnoreCase)))
            return viaFc;
        foreach (var name in fileNames)
        {
            foreach (var root in new[] { "/usr/share/fonts", "/usr/local/share/fonts" })
            {
                if (!Directory.Exists(root)) continue;
                try
                {
                    var hit = Directory.EnumerateFiles(root, name, SearchOption.AllDirectories).FirstOrDefault();
                    if (hit is not null) return hit;
                }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
        return null;
    }

    private static string? FcMatch(string family)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", family])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            return p.ExitCode == 0 && output.Length > 0 && File.Exists(output) ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig on this machine
        }
    }
}
