namespace TernBasic.Common;

/// <summary>How a play finds its player.</summary>
public enum PlayType
{
    /// <summary>A sound has one player; playing it again restarts that player.</summary>
    OnlyOne = 0,
    /// <summary>Every play takes an idle or new player.</summary>
    NoLimit = 1,
    /// <summary>Fire and forget: an overlapping one-shot on an idle or new player.</summary>
    OnShot = 2,
}

/// <summary>Kinds of sound, each with its own volume.</summary>
public enum AudioType
{
    back = 0,
    effect = 1,
}
