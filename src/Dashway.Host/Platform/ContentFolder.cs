namespace Dashway.Host.Platform;

/// <summary>Finds the installed content folder (the app package).</summary>
public static class ContentFolder
{
    /// <summary>
    /// The option if given; else "content" beside the program; else the nearest "content" folder up
    /// from the program (a source checkout); else "content" beside the program even if missing.
    /// </summary>
    public static string Resolve(string? optionDir)
    {
        if (!string.IsNullOrWhiteSpace(optionDir)) return Path.GetFullPath(optionDir);
        var baseDir = AppContext.BaseDirectory;
        for (var d = new DirectoryInfo(baseDir); d is not null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(c)) return c;
        }
        return Path.Combine(baseDir, "content");
    }
}
