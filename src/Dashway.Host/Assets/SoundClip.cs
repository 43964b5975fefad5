namespace Dashway.Host.Assets;

/// <summary>A sound asset: a file of the content folder, played by the audio output.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, string filePath, float lengthSeconds = 0f)
    {
        Name = name;
        FilePath = filePath;
        Length = lengthSeconds;
    }

    public string Name { get; }
    public string FilePath { get; }

    /// <summary>Length in seconds, 0 when unknown.</summary>
    public float Length { get; }
}
