namespace Dashway.Host;

/// <summary>Named vibration patterns; a desktop has no motor, so plays are only recorded.</summary>
public sealed class Haptics
{
    public void Play(string pattern) { }
}
