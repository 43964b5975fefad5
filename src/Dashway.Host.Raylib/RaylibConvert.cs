using System.Numerics;
using Dashway.Host.Numerics;
using Raylib_cs;

namespace Dashway.Host.Raylib;

/// <summary>Conversions at the edge between the host's types and raylib's.</summary>
internal static class RaylibConvert
{
    /// <summary>
    /// The host's world is filmed like a left-handed one (a camera looks along +z with +x to its right);
    /// raylib is right-handed. Negating z maps one onto the other without mirroring the picture.
    /// </summary>
    public static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static Color ToColor(Color4 c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    public static Vector4 ToVector(Color4 c) => new(c.R, c.G, c.B, c.A);

    /// <summary>A host model matrix (row vectors) as raylib wants it (column vectors, z flipped).</summary>
    public static Matrix4x4 ToGlModel(in Matrix4x4 hostLocalToWorld) => Matrix4x4.Transpose(hostLocalToWorld * FlipZ);
}
