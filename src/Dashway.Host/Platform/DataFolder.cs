namespace Dashway.Host;

/// <summary>The per-user persistent data folder (store, record files, log, device id).</summary>
public sealed class DataFolder
{
    public DataFolder(string root) => Root = root;

    /// <summary>Absolute path of the folder; created on first use.</summary>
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
}
