using Dashway.Host.Numerics;

namespace Dashway.Core.Settings;

/// <summary>Global tuning. Read-only scene data.</summary>
public sealed class GameSetting
{
    /// <summary>Easing curve of the timed moves and turns of moving obstacles.</summary>
    public Curve RotateMode = new();

    /// <summary>Map colour themes: theme i sets the map material's "_GlowColor" and "_Color" to entry i.</summary>
    public List<Color4> MapColor = new();

    /// <summary>Least whole rotations at a landing that earn a rotation tip.</summary>
    public int RotateTipNum;

    /// <summary>Least horizontal flight distance (world units) that earns a flight tip.</summary>
    public int FlyTipNum;

    /// <summary>Text of the tip toast when it is created with an empty text.</summary>
    public string ADLoadFileTip = "";

    /// <summary>Not read.</summary>
    public string WaitTip = "";
}
