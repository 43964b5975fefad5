namespace Dashway.Host.Assets;

/// <summary>A picture asset (a PNG of the content folder, or pixels made in code). The desktop driver uploads it.</summary>
public sealed class Picture
{
    public Picture(string name, int width, int height, string? filePath = null, byte[]? rgba = null)
    {
        Name = name;
        Width = width;
        Height = height;
        FilePath = filePath;
        _rgba = rgba;
    }

    /// <summary>
    /// A picture made in code whose pixels are drawn when first asked for (the desktop driver's upload):
    /// a game without a window lays it out by its size and never pays for drawing it.
    /// </summary>
    public Picture(string name, int width, int height, Func<byte[]> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        Name = name;
        Width = width;
        Height = height;
        _draw = new Lazy<byte[]>(draw, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    private readonly byte[]? _rgba;
    private readonly Lazy<byte[]>? _draw;

    /// <summary>
    /// A PNG file outside the content folder (a picture the tools drew into the data folder), its size read from
    /// its header; null when the file is missing, unreadable or not a PNG.
    /// </summary>
    public static Picture? FromFile(string name, string file)
    {
        try
        {
            if (!File.Exists(file)) return null;
            Span<byte> head = stackalloc byte[24];
            int n;
            using (var s = File.OpenRead(file)) n = s.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            return PngHeader.TryRead(head[..n], out int w, out int h) ? new Picture(name, w, h, file) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>File the picture is read from, when it comes from one.</summary>
    public string? FilePath { get; }

    /// <summary>Raw pixels (width × height × 4), when made in code; drawn on first use when the picture was given a drawing.</summary>
    public byte[]? Rgba => _rgba ?? _draw?.Value;
}
