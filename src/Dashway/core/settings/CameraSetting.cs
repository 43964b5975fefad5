using System.Numerics;
using Dashway.Host.Numerics;

namespace Dashway.Core.Settings;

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

    /// <summary>Not read: the overview flies in front of the track and no longer orbits the car.</summary>
    public float CamaeraRSpeed;

    /// <summary>Not read.</summary>
    public float CamaeraWSpeed;

    /// <summary>Duration (seconds) of the landing shake.</summary>
    public float ZhenPingTime;

    /// <summary>Factor applied to the camera's offset over the shake's time.</summary>
    public Curve ZhenPing = new();

    /// <summary>Follow offset of a run (camera − car); zero keeps the offset measured from the hall pose.</summary>
    public Vector3 FollowOffset;

    /// <summary>Look-ahead: the view leads the car by its forward speed times this many seconds…</summary>
    public float LeadTime;

    /// <summary>…but never by more than this (world units).</summary>
    public float LeadMax;

    /// <summary>The camera backs off by this much per unit of speed, so more track shows when it matters.</summary>
    public float PullBackPerSpeed;

    /// <summary>Most the camera backs off (world units).</summary>
    public float PullBackMax;

    /// <summary>How fast the lead follows a change of speed (per second; 0 turns the lead off).</summary>
    public float LeadEase;

    /// <summary>The overview's map view: its height above the start, and the least distance in front of the track (it backs off as far as the level's length needs).</summary>
    public float OverviewHeight;
    public float OverviewDistance;
}
