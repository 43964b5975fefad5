using System.Numerics;

namespace Dashway.World.Camera;

/// <summary>
/// Perspective projection the way the drawing pass films a camera pose: x right = up × forward,
/// vertical field of view, picture aspect width over height. Pure functions, any thread.
/// </summary>
public static class CameraMath
{
    /// <summary>
    /// Where <paramref name="world"/> lands in the picture: x and y from −1 to 1 across it (y up), z the
    /// depth along <paramref name="forward"/> (negative behind the camera).
    /// </summary>
    public static Vector3 ToViewport(Vector3 world, Vector3 position, Vector3 forward, Vector3 up, float fovDegrees, float aspect)
    {
        var right = Vector3.Cross(up, forward);
        var d = world - position;
        float z = Vector3.Dot(d, forward);
        float t = MathF.Tan(fovDegrees * 0.5f * MathF.PI / 180f);
        float safe = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        return new Vector3(Vector3.Dot(d, right) / (safe * t * aspect), Vector3.Dot(d, up) / (safe * t), z);
    }

    /// <summary>The inverse of <see cref="ToViewport"/>: the world point at viewport (x, y) and depth z.</summary>
    public static Vector3 FromViewport(Vector3 viewport, Vector3 position, Vector3 forward, Vector3 up, float fovDegrees, float aspect)
    {
        var right = Vector3.Cross(up, forward);
        float t = MathF.Tan(fovDegrees * 0.5f * MathF.PI / 180f);
        float z = viewport.Z;
        return position + forward * z + right * (viewport.X * z * t * aspect) + up * (viewport.Y * z * t);
    }
}
