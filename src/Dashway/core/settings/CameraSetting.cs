using System.Numerics;
using Dashway.Host;

namespace Dashway;

/// <summary>The game camera's tuning.</summary>
public sealed class CameraSetting
{
    /// <summary>The camera looks at the car's position plus this offset.</summary>
    public Vector3 CameraLookPostion;

    /// <summary>Duration (seconds) of each follow move.</summary>
    public float LerpMNum;

    /// <summary>Duration (seconds) of each look-at turn.</summary>
    public float LerpRNum;

    /// <summary>Flight speed (world units per second) of the map overview.</summary>
    public float CamaeraMSpeed;

    /// <summary>Turning speed (degrees per second) of the overview's orbit stage.</summary>
    public float CamaeraRSpeed;

    /// <summary>Not read.</summary>
    public float CamaeraWSpeed;

    /// <summary>Duration (seconds) of the landing shake.</summary>
    public float ZhenPingTime;

    /// <summary>Factor applied to the camera's offset over the shake's time.</summary>
    public Curve ZhenPing = new();
}
