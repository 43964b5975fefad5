namespace TernBasic.Common;

/// <summary>
/// Marks a static field of the framework that <see cref="TernStatics.ResetAll"/> leaves alone on purpose:
/// a cache of what code or fixed values alone decide, or a setting made by whoever starts the process
/// (the game at load, a tool, a test) before the first game.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeptAcrossResetsAttribute : Attribute
{
}
