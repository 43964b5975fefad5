namespace Dashway.Host.Input;

/// <summary>A game pad's buttons a game can bind by name; <see cref="AnyFace"/> is any of the four face buttons.</summary>
public enum PadButton
{
    None,
    AnyFace,
    FaceDown,
    FaceRight,
    FaceLeft,
    FaceUp,
    LeftShoulder,
    RightShoulder,
    LeftTrigger,
    RightTrigger,
}
