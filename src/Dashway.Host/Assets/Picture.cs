namespace Dashway.Host;

/// <summary>A picture asset (a PNG of the content folder, or pixels made in code). The desktop driver uploads it.</summary>
public sealed class Picture
{
    public Picture(string name, int width, int height, string? filePath = null, byte[]? rgba = null)
    {
        Name = name;
        Width = width;
        Height = height;
        FilePath = filePath;
        Rgba = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>File the picture is read from, when it comes from one.</summary>
    public string? FilePath { get; }

    /// <summary>Raw pixels (width × height × 4), when made in code.</summary>
    public byte[]? Rgba { get; }
}
