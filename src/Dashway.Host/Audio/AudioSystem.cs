namespace Dashway.Host;

/// <summary>Sound players; the desktop driver supplies the output, headless runs are silent.</summary>
public sealed class AudioSystem
{
    internal void Update(float realDelta) { }
}
