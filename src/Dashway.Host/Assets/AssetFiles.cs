using System.Text.Json;
using Dashway.Host.Assets.Data;
using Dashway.Host.SceneGraph;

namespace Dashway.Host.Assets;

/// <summary>
/// Which content files an asset path may name for a wanted type, and reading one of them into an
/// asset. Any thread: background loads read and parse here.
/// </summary>
internal static class AssetFiles
{
    public static readonly string[] TextExtensions = [".txt", ".json", ".xml", ".bytes", ".dat"];
    public static readonly string[] SoundExtensions = [".wav", ".ogg", ".mp3"];
    private static readonly string[] JsonOnly = [".json"];
    private static readonly string[] PngOnly = [".png"];
    private static readonly string[] AnyExtensions = [".json", ".png", ".wav", ".ogg", ".mp3", ".txt", ".xml", ".bytes", ".dat"];

    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The extensions a file of this wanted type may have, in the order they are tried.</summary>
    public static string[] ExtensionsFor(Type wanted)
    {
        if (wanted == typeof(TextAsset)) return TextExtensions;
        if (wanted == typeof(Picture)) return PngOnly;
        if (wanted == typeof(SoundClip)) return SoundExtensions;
        if (wanted == typeof(object)) return AnyExtensions;
        return JsonOnly; // templates and records
    }

    /// <summary>
    /// Relative file names to try: the path itself when it already ends in an extension the type
    /// takes, otherwise the path with each such extension added.
    /// </summary>
    public static IEnumerable<string> Candidates(string path, Type wanted)
    {
        var exts = ExtensionsFor(wanted);
        var own = AssetPath.Extension(path);
        if (own.Length > 0 && Array.IndexOf(exts, own) >= 0)
        {
            yield return path;
            yield break;
        }
        foreach (var e in exts) yield return path + e;
    }

    /// <summary>
    /// Reads <paramref name="fullName"/> (the content file <paramref name="relative"/>) as a
    /// <paramref name="wanted"/>. Throws <see cref="AssetLoadException"/> for anything wrong.
    /// </summary>
    public static object Read(string assetPath, string relative, string fullName, Type wanted, TypeRegistry types,
        Func<string, Type, object?> loadDependency)
    {
        var ext = AssetPath.Extension(relative);
        var name = AssetPath.LastName(assetPath);
        try
        {
            if (wanted == typeof(TextAsset) || (wanted == typeof(object) && ext is not (".json" or ".png" or ".wav" or ".ogg" or ".mp3")))
                return new TextAsset(name, File.ReadAllBytes(fullName));
            if (ext == ".png") return ReadPicture(name, relative, fullName);
            if (ext is ".wav" or ".ogg" or ".mp3") return ReadSound(name, relative, fullName, ext);
            return ReadJson(assetPath, relative, fullName, wanted, types, loadDependency);
        }
        catch (AssetLoadException)
        {
            throw;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetLoadException(relative, null, $"cannot read the file: {e.Message}", e);
        }
        catch (Exception e) when (e is System.Reflection.TargetInvocationException or InvalidCastException or ArgumentException
                                       or InvalidOperationException or NotSupportedException or MemberAccessException)
        {
            throw new AssetFormatException(relative, null, e.InnerException?.Message ?? e.Message, e);
        }
    }

    private static Picture ReadPicture(string name, string relative, string fullName)
    {
        Span<byte> head = stackalloc byte[24];
        int n;
        using (var s = File.OpenRead(fullName)) n = s.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        if (!PngHeader.TryRead(head[..n], out int w, out int h))
            throw new AssetFormatException(relative, null, "not a PNG file (bad signature or header)");
        return new Picture(name, w, h, fullName);
    }

    private static SoundClip ReadSound(string name, string relative, string fullName, string ext)
    {
        float length = 0f;
        if (ext == ".wav")
        {
            using var s = File.OpenRead(fullName);
            if (!WavHeader.TryReadLength(s, out length))
                throw new AssetFormatException(relative, null, "not a RIFF/WAVE file with a format and a data chunk");
        }
        return new SoundClip(name, fullName, length);
    }

    private static object ReadJson(string assetPath, string relative, string fullName, Type wanted, TypeRegistry types,
        Func<string, Type, object?> loadDependency) =>
        ReadJson(assetPath, relative, File.ReadAllBytes(fullName), wanted, types, loadDependency);

    /// <summary>A JSON asset from bytes in memory; throws <see cref="AssetLoadException"/> naming <paramref name="relative"/>.</summary>
    public static object ReadJson(string assetPath, string relative, byte[] bytes, Type wanted, TypeRegistry types,
        Func<string, Type, object?> loadDependency)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(bytes, JsonOptions);
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is long line ? $" at line {line + 1}, byte {e.BytePositionInLine + 1}" : "";
            throw new AssetFormatException(relative, null, $"bad JSON{where}: {e.Message}", e);
        }
        bool isRecord = wanted != typeof(Template)
                        && (wanted != typeof(object) || (root.ValueKind == JsonValueKind.Object && root.TryGetProperty(RecordParser.TypeKey, out _)));
        return isRecord
            ? RecordParser.Parse(relative, root, wanted, types, loadDependency)
            : TemplateParser.Parse(assetPath, relative, root, types, loadDependency);
    }
}
