namespace Dashway.Core;

/// <summary>
/// Marks a static field that <see cref="GameStatics.ResetAll"/> leaves alone on purpose: a cache of
/// what code or fixed values alone decide, the same for every game in the process, or a setting
/// made by whoever starts the process (a tool, a test) before the game.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeptAcrossGamesAttribute : Attribute
{
}
