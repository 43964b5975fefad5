using System.Numerics;

namespace TernBasic.Common;

/// <summary>Conversions between world and screen space for a camera.</summary>
public static class GTransform
{
    public static Vector3 World2ScreenPos(Vector3 pos, ICameraProjection cam) => cam.WorldToScreenPoint(pos);

    public static Vector3 Screen2WorldPos(Vector3 pos, ICameraProjection cam) => cam.ScreenToWorldPoint(pos);

    /// <summary>Screen pixels per world unit at <paramref name="pos"/>, measured along the camera's right direction.</summary>
    public static float World2ScreenScale(Vector3 pos, ICameraProjection cam)
    {
        var a = cam.WorldToScreenPoint(pos);
        var b = cam.WorldToScreenPoint(pos + cam.Right);
        return Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
    }

    /// <summary>World units per screen pixel at the world point under screen point <paramref name="pos"/>.</summary>
    public static float Screen2WorldScale(Vector3 pos, ICameraProjection cam) =>
        1f / World2ScreenScale(cam.ScreenToWorldPoint(pos), cam);
}

/// <summary>
/// What the conversions need of a camera: its projection both ways (screen x, y in pixels, z the
/// distance from the camera) and its right direction in world space. The game camera implements it.
/// </summary>
public interface ICameraProjection
{
    Vector3 WorldToScreenPoint(Vector3 world);

    Vector3 ScreenToWorldPoint(Vector3 screen);

    Vector3 Right { get; }
}
