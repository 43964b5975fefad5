using System.Numerics;
using Dashway.Host;
using TernBasic.Common;

namespace TernBasic.UI;

/// <summary>Lets framework code project through a scene camera (a world camera seeing the objects a HUD follows). Main thread.</summary>
public sealed class CameraProjection : ICameraProjection
{
    public CameraProjection(Camera camera) => Camera = camera;

    public Camera Camera { get; }

    /// <summary>False once the camera component or its object is destroyed.</summary>
    public bool IsAlive => !Camera.IsDestroyed && !Camera.Object.IsDestroyed;

    public Vector3 WorldToScreenPoint(Vector3 world) => Camera.WorldToScreenPoint(world);

    public Vector3 ScreenToWorldPoint(Vector3 screen) => Camera.ScreenToWorldPoint(screen);

    public Vector3 Right => Camera.Transform.Right;

    /// <summary>Whether a projection can still be used: not null and, when it is or wraps a scene component, not destroyed.</summary>
    public static bool Usable(ICameraProjection? projection) => projection switch
    {
        null => false,
        CameraProjection p => p.IsAlive,
        Component c => !c.IsDestroyed && !c.Object.IsDestroyed,
        _ => true,
    };
}
