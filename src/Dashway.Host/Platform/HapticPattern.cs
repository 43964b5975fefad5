namespace Dashway.Host.Platform;

/// <summary>The vibration patterns the game plays; <see cref="Haptics.NameOf"/> gives each one's name.</summary>
public enum HapticPattern
{
    Selection,
    LightImpact,
    MediumImpact,
    HeavyImpact,
    Success,
    Warning,
    Failure,
}
