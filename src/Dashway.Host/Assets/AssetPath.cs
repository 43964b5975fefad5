namespace Dashway.Host.Assets;

/// <summary>Checks asset paths and maps them into the content folder. Any thread.</summary>
internal static class AssetPath
{
    /// <summary>
    /// The path with '\' turned into '/', or an exception when it could leave the content folder:
    /// empty, rooted, with a drive or stream colon, or with empty, "." or ".." segments.
    /// </summary>
    public static string Check(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new AssetLoadException(path ?? "", null, "empty asset path");
        var p = path.Replace('\\', '/');
        if (p.Contains('\0') || p.Contains(':') || p[0] == '/' || Path.IsPathRooted(p))
            throw new AssetLoadException(path, null, "an asset path must be relative to the content folder");
        foreach (var segment in p.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
                throw new AssetLoadException(path, null, "an asset path may not contain empty, '.' or '..' parts");
        }
        return p;
    }

    /// <summary>Full file name of <paramref name="relative"/> under <paramref name="root"/>, checked to stay inside it.</summary>
    public static string ToFile(string root, string relative)
    {
        var fullRoot = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(fullRoot, relative));
        var prefix = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
            throw new AssetLoadException(relative, null, "the path leaves the content folder");
        return full;
    }

    /// <summary>Lower-case extension of the last segment (".png"), or "" when there is none.</summary>
    public static string Extension(string path)
    {
        int slash = path.LastIndexOf('/');
        int dot = path.LastIndexOf('.');
        return dot > slash ? path[dot..].ToLowerInvariant() : "";
    }

    /// <summary>The last segment without its extension ("Player/Player0.json" → "Player0").</summary>
    public static string LastName(string path)
    {
        var name = path[(path.LastIndexOf('/') + 1)..];
        int dot = name.LastIndexOf('.');
        return dot > 0 ? name[..dot] : name;
    }
}
