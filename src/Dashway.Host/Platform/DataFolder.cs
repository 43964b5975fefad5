namespace Dashway.Host.Platform;

/// <summary>
/// The per-user persistent data folder (store, record files, log, device id). Paths given to it are
/// relative to its root and can never leave it. The read and write helpers never throw: failures are
/// written to the platform log and reported as null or false. Any thread, but one file is written
/// by one thread at a time (an atomic write goes through a ".tmp" file beside it).
/// </summary>
public sealed class DataFolder
{
    private readonly PlatformLog? _log;

    public DataFolder(string root, PlatformLog? log = null)
    {
        Root = Path.GetFullPath(root);
        _log = log;
    }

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
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify), ".local", "share");
        }
        return Path.Combine(xdg, "dashway");
    }

    /// <summary>
    /// The folder of the log file: $XDG_STATE_HOME/dashway (default ~/.local/state/dashway) beside the
    /// default data folder. A data folder moved by --data-dir or DASHWAY_DATA_DIR keeps its log with it,
    /// so a second profile (or a test) has all its files in one place.
    /// </summary>
    public static string ResolveLogRoot(string? optionDir)
    {
        if (!string.IsNullOrWhiteSpace(optionDir) || !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DASHWAY_DATA_DIR")))
            return ResolveRoot(optionDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        if (string.IsNullOrWhiteSpace(xdg) || !Path.IsPathRooted(xdg))
        {
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify), ".local", "state");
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
    /// Joins a path under the root. Leading separators are taken as "from the root" (the game writes
    /// "/MyRecord/0_1.dat"); ".." segments, drive or UNC roots and NUL characters are refused.
    /// </summary>
    public bool TryGetPath(string relativePath, out string fullPath)
    {
        fullPath = "";
        if (string.IsNullOrEmpty(relativePath) || relativePath.Contains('\0')) return false;
        var rel = relativePath.Replace('\\', '/').TrimStart('/');
        if (rel.Length == 0 || Path.IsPathRooted(rel) || rel.Contains(':')) return false;
        foreach (var segment in rel.Split('/'))
        {
            if (segment == "..") return false;
        }
        var full = Path.GetFullPath(Path.Combine(Root, rel));
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal)) return false;
        fullPath = full;
        return true;
    }

    /// <summary>The absolute path of <paramref name="relativePath"/> under the root; throws <see cref="ArgumentException"/> for a path that would leave it.</summary>
    public string GetPath(string relativePath) =>
        TryGetPath(relativePath, out var full) ? full : throw new ArgumentException($"Path \"{relativePath}\" is not inside the data folder.", nameof(relativePath));

    /// <summary>True when the file exists (false for a refused path).</summary>
    public bool Exists(string relativePath) => TryGetPath(relativePath, out var full) && File.Exists(full);

    /// <summary>
    /// The file's bytes, or null when it is missing, unreadable, not a regular file (a pipe would block the
    /// read for ever, a device never end it; a link is not followed) or the path is refused.
    /// </summary>
    public byte[]? ReadAllBytes(string relativePath)
    {
        if (!Check(relativePath, out var full)) return null;
        if (FileKind.RefusalOf(full) is { } why)
        {
            _log?.Error($"Data folder: {full} is {why}; it is not opened.");
            return null;
        }
        try
        {
            return File.Exists(full) ? File.ReadAllBytes(full) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Error($"Data folder: reading {full} failed: {e.Message}");
            return null;
        }
    }

    /// <summary>The file as UTF-8 text, or null.</summary>
    public string? ReadAllText(string relativePath)
    {
        var bytes = ReadAllBytes(relativePath);
        return bytes is null ? null : System.Text.Encoding.UTF8.GetString(bytes);
    }

    /// <summary>Replaces the file atomically (folders are created); false when it could not be written.</summary>
    public bool WriteAllBytes(string relativePath, ReadOnlySpan<byte> bytes)
    {
        if (!Check(relativePath, out var full)) return false;
        try
        {
            WriteAllBytesAtomic(full, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Error($"Data folder: writing {full} failed: {e.Message}");
            return false;
        }
    }

    /// <summary>Replaces the file atomically with UTF-8 text.</summary>
    public bool WriteAllText(string relativePath, string text) =>
        WriteAllBytes(relativePath, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Deletes the file; true when it is gone afterwards (also when it never existed).</summary>
    public bool Delete(string relativePath)
    {
        if (!Check(relativePath, out var full)) return false;
        try
        {
            File.Delete(full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Error($"Data folder: deleting {full} failed: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Replaces a file atomically: the bytes go to a new file beside it, are flushed to disk, and the
    /// new file is renamed over the old one, so a crash leaves either the old or the new file whole.
    /// </summary>
    public static void WriteAllBytesAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        // Whatever is at the temp path (a stale temp file, or a link planted to make this write land
        // elsewhere) is removed, not followed, and the temp file is made anew: create-new refuses to
        // write through a link that appears in between.
        if (FileKind.Of(temp) != FileKindOf.Missing) File.Delete(temp);
        using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        // The rename replaces what is at the path (a link included) and never writes through it.
        File.Move(temp, path, overwrite: true);
    }

    private bool Check(string relativePath, out string full)
    {
        if (TryGetPath(relativePath, out full)) return true;
        _log?.Error($"Data folder: refused path \"{relativePath}\" (it would leave the data folder).");
        return false;
    }
}
