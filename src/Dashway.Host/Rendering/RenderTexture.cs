namespace Dashway.Host.Rendering;

/// <summary>
/// An off-screen picture that cameras draw into and materials show (for example a mirror's
/// reflection). The desktop driver makes the GPU texture on first use and remakes it when the size changes.
/// </summary>
public sealed class RenderTexture
{
    private int _width;
    private int _height;

    public RenderTexture(int width, int height, string name = "RenderTexture")
    {
        Name = name;
        Resize(width, height);
    }

    public string Name { get; }
    public int Width => _width;
    public int Height => _height;

    /// <summary>Raised when the size changes or the texture is released.</summary>
    public int Version { get; private set; }

    /// <summary>Released textures are freed by the driver and drawn as nothing.</summary>
    public bool IsReleased { get; private set; }

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A render texture needs a positive size, not {width}×{height}.");
        if (width == _width && height == _height) return;
        _width = width;
        _height = height;
        Version++;
    }

    /// <summary>Frees the GPU copy; the object must not be drawn into afterwards.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        Version++;
    }
}
