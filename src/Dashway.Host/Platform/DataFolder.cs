namespace Dashway.Host;

/// <summary>The per-user persistent data folder (store, record files, log, device id).</summary>
public sealed class DataFolder
{
    public DataFolder(string root) => Root = root;

    /// <summary>Absolute path of the folder.</summary>
    public string Root { get; }

    /// <summary>The --data-dir option, else DASHWAY_DATA_DIR, else $XDG_DATA_HOME/dashway.</summary>
    public static string ResolveRoot(string? optionDir)
    {
        if (!string.IsNullOrWhiteSpace(optionDir)) return Path.GetFullPath(optionDir);
        var env = Environment.GetEnvironmentVariable("DASHWAY_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(xdg))
        {
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(xdg, "dashway");
    }

    /// <summary>Creates the folder if needed and returns it.</summary>
    public string Ensure()
    {
        Directory.CreateDirectory(Root);
        return Root;
    }

    /// <summary>
    /// Replaces a file atomically: the bytes go to a file beside it, are flushed to disk, and the
    /// new file is renamed over the old one, so a crash leaves either the old or the new file whole.
    /// </summary>
    public static void WriteAllBytesAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
