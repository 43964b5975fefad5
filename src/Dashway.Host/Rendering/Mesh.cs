using System.Numerics;

namespace Dashway.Host.Rendering;

/// <summary>
/// Triangle geometry built once on the CPU: positions, normals, texture coordinates, a glow weight per
/// vertex (1 on bright edge strips, 0 elsewhere) and 16-bit indices. The desktop driver uploads a mesh
/// the first time it draws it and again only when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, float[] glow, ushort[] indices)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length || glow.Length != positions.Length)
            throw new ArgumentException("Every vertex array of a mesh has one entry per position.");
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices come in triangles.", nameof(indices));
        foreach (var i in indices)
            if (i >= positions.Length) throw new ArgumentException($"Index {i} is past the {positions.Length} vertices.", nameof(indices));
        Name = name;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Glow = glow;
        Indices = indices;
        Bounds = BoundingBox.Of(positions);
    }

    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }

    /// <summary>Per-vertex emission weight: 1 draws the material's glow colour, 0 its lit base colour.</summary>
    public float[] Glow { get; }

    public ushort[] Indices { get; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Local-space bounds of the positions.</summary>
    public BoundingBox Bounds { get; private set; }

    /// <summary>Raised when the arrays were changed in place (call <see cref="MarkChanged"/>); the driver re-uploads.</summary>
    public int Version { get; private set; }

    /// <summary>Tells the driver the arrays were edited in place.</summary>
    public void MarkChanged()
    {
        Bounds = BoundingBox.Of(Positions);
        Version++;
    }
}

/// <summary>An axis-aligned box.</summary>
public readonly record struct BoundingBox(Vector3 Min, Vector3 Max)
{
    public Vector3 Size => Max - Min;
    public Vector3 Center => (Min + Max) * 0.5f;

    public static BoundingBox Of(ReadOnlySpan<Vector3> points)
    {
        if (points.IsEmpty) return default;
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new BoundingBox(min, max);
    }
}
