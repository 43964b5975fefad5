using System.Numerics;

namespace Dashway.Host.Rendering;

/// <summary>
/// Builds the game's meshes: 2D outlines extruded along z (the track lies in the x-y plane and the
/// camera films it from the side), boxes and cylinders. Built once; callers cache the result.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<float> _glow = new();
    private readonly List<ushort> _idx = new();

    public int VertexCount => _pos.Count;

    public Mesh Build(string name) =>
        new(name, _pos.ToArray(), _nrm.ToArray(), _uv.ToArray(), _glow.ToArray(), _idx.ToArray());

    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv, float glow = 0f)
    {
        if (_pos.Count >= ushort.MaxValue) throw new InvalidOperationException("A mesh holds at most 65535 vertices.");
        _pos.Add(p);
        _nrm.Add(n);
        _uv.Add(uv);
        _glow.Add(glow);
        return _pos.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        _idx.Add((ushort)a);
        _idx.Add((ushort)b);
        _idx.Add((ushort)c);
    }

    /// <summary>A flat quad a-b-c-d (counter-clockwise seen from the side its normal points to).</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, float glow = 0f)
    {
        int i = AddVertex(a, normal, new Vector2(a.X, a.Y + a.Z), glow);
        AddVertex(b, normal, new Vector2(b.X, b.Y + b.Z), glow);
        AddVertex(c, normal, new Vector2(c.X, c.Y + c.Z), glow);
        AddVertex(d, normal, new Vector2(d.X, d.Y + d.Z), glow);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }

    /// <summary>
    /// A closed polygon extruded to a slab from z = −depth/2 to +depth/2: front and back caps and side
    /// walls. With <paramref name="edgeWidth"/> &gt; 0 the upward-facing sides get a bright strip of that
    /// height along their top (the driving surface glows).
    /// </summary>
    public static Mesh PolygonSlab(ReadOnlySpan<Vector2> outline, float depth, float edgeWidth = 0f, string name = "PolygonSlab")
    {
        if (outline.Length < 3) throw new ArgumentException("A polygon has at least 3 points.", nameof(outline));
        var pts = outline.ToArray();
        if (SignedArea(pts) < 0) Array.Reverse(pts);
        var tris = Triangulate(pts);
        var b = new MeshBuilder();
        float hz = depth * 0.5f;
        // Caps: front faces −z (toward the camera), back faces +z.
        int f0 = b.VertexCount;
        foreach (var p in pts) b.AddVertex(new Vector3(p, -hz), -Vector3.UnitZ, p);
        int k0 = b.VertexCount;
        foreach (var p in pts) b.AddVertex(new Vector3(p, hz), Vector3.UnitZ, p);
        for (int i = 0; i < tris.Count; i += 3)
        {
            b.AddTriangle(f0 + tris[i], f0 + tris[i + 2], f0 + tris[i + 1]);
            b.AddTriangle(k0 + tris[i], k0 + tris[i + 1], k0 + tris[i + 2]);
        }
        for (int i = 0; i < pts.Length; i++)
        {
            var p = pts[i];
            var q = pts[(i + 1) % pts.Length];
            var along = q - p;
            if (along.LengthSquared() < 1e-12f) continue;
            var n2 = Vector2.Normalize(new Vector2(along.Y, -along.X)); // outward for a counter-clockwise outline
            var n = new Vector3(n2, 0f);
            b.AddQuad(new Vector3(p, -hz), new Vector3(q, -hz), new Vector3(q, hz), new Vector3(p, hz), n);
            if (edgeWidth > 0f && n2.Y > 0.35f) b.AddEdgeStrip(p, q, hz, edgeWidth);
        }
        return b.Build(name);
    }

    /// <summary>
    /// An open chain of surface points (left to right) made into a slab hanging <paramref name="thickness"/>
    /// below the chain, extruded to <paramref name="depth"/>; the top surface may carry a bright strip.
    /// </summary>
    public static Mesh EdgeChainSlab(ReadOnlySpan<Vector2> chain, float thickness, float depth, float edgeWidth = 0f, string name = "EdgeChainSlab")
    {
        if (chain.Length < 2) throw new ArgumentException("An edge chain has at least 2 points.", nameof(chain));
        var b = new MeshBuilder();
        float hz = depth * 0.5f;
        var down = new Vector2(0f, -thickness);
        for (int i = 0; i + 1 < chain.Length; i++)
        {
            var p = chain[i];
            var q = chain[i + 1];
            var along = q - p;
            if (along.LengthSquared() < 1e-12f) continue;
            // Front and back faces of this section.
            b.AddQuad(new Vector3(p + down, -hz), new Vector3(p, -hz), new Vector3(q, -hz), new Vector3(q + down, -hz), -Vector3.UnitZ);
            b.AddQuad(new Vector3(q + down, hz), new Vector3(q, hz), new Vector3(p, hz), new Vector3(p + down, hz), Vector3.UnitZ);
            // Top surface and underside.
            var up = Vector2.Normalize(new Vector2(-along.Y, along.X));
            b.AddQuad(new Vector3(p, -hz), new Vector3(p, hz), new Vector3(q, hz), new Vector3(q, -hz), new Vector3(up, 0f));
            b.AddQuad(new Vector3(p + down, hz), new Vector3(p + down, -hz), new Vector3(q + down, -hz), new Vector3(q + down, hz), new Vector3(-up, 0f));
            if (edgeWidth > 0f) b.AddEdgeStrip(p, q, hz, edgeWidth);
        }
        var first = chain[0];
        var last = chain[^1];
        b.AddQuad(new Vector3(first + down, hz), new Vector3(first, hz), new Vector3(first, -hz), new Vector3(first + down, -hz), -Vector3.UnitX);
        b.AddQuad(new Vector3(last + down, -hz), new Vector3(last, -hz), new Vector3(last, hz), new Vector3(last + down, hz), Vector3.UnitX);
        return b.Build(name);
    }

    /// <summary>A box centred on the origin.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var h = size * 0.5f;
        var b = new MeshBuilder();
        Span<Vector3> n = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var normal in n)
        {
            // Two axes spanning the face, chosen so the quad winds counter-clockwise about the normal.
            var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(normal, u);
            var c = normal * h;
            var du = u * h;
            var dv = v * h;
            b.AddQuad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, normal);
        }
        return b.Build(name);
    }

    /// <summary>A cylinder along z (a wheel seen from the side), centred on the origin.</summary>
    public static Mesh Cylinder(float radius, float length, int segments = 20, string name = "Cylinder")
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "A cylinder has at least 3 segments.");
        var b = new MeshBuilder();
        float hz = length * 0.5f;
        int cf = b.AddVertex(new Vector3(0, 0, -hz), -Vector3.UnitZ, new Vector2(0.5f, 0.5f));
        int cb = b.AddVertex(new Vector3(0, 0, hz), Vector3.UnitZ, new Vector2(0.5f, 0.5f));
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments;
            float a1 = MathF.Tau * (i + 1) / segments;
            var p0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var p1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            int f = b.AddVertex(new Vector3(p0 * radius, -hz), -Vector3.UnitZ, p0 * 0.5f + new Vector2(0.5f));
            b.AddVertex(new Vector3(p1 * radius, -hz), -Vector3.UnitZ, p1 * 0.5f + new Vector2(0.5f));
            b.AddTriangle(cf, f + 1, f);
            int k = b.AddVertex(new Vector3(p0 * radius, hz), Vector3.UnitZ, p0 * 0.5f + new Vector2(0.5f));
            b.AddVertex(new Vector3(p1 * radius, hz), Vector3.UnitZ, p1 * 0.5f + new Vector2(0.5f));
            b.AddTriangle(cb, k, k + 1);
            var n0 = new Vector3(p0, 0);
            var n1 = new Vector3(p1, 0);
            int s = b.AddVertex(new Vector3(p0 * radius, -hz), n0, new Vector2(i / (float)segments, 0));
            b.AddVertex(new Vector3(p1 * radius, -hz), n1, new Vector2((i + 1) / (float)segments, 0));
            b.AddVertex(new Vector3(p1 * radius, hz), n1, new Vector2((i + 1) / (float)segments, 1));
            b.AddVertex(new Vector3(p0 * radius, hz), n0, new Vector2(i / (float)segments, 1));
            b.AddTriangle(s, s + 1, s + 2);
            b.AddTriangle(s, s + 2, s + 3);
        }
        return b.Build(name);
    }

    // The bright strip: a band on the front face just under the surface line, plus the top face itself,
    // both at full glow so bloom picks them up.
    private void AddEdgeStrip(Vector2 p, Vector2 q, float hz, float width)
    {
        const float lift = 0.002f; // in front of the face it lies on, so it wins the depth test
        var w = new Vector2(0f, -width);
        AddQuad(new Vector3(p + w, -hz - lift), new Vector3(p, -hz - lift), new Vector3(q, -hz - lift), new Vector3(q + w, -hz - lift), -Vector3.UnitZ, 1f);
        var along = q - p;
        var up = new Vector3(Vector2.Normalize(new Vector2(-along.Y, along.X)), 0f);
        var l = up * lift;
        AddQuad(new Vector3(p, -hz) + l, new Vector3(p, hz) + l, new Vector3(q, hz) + l, new Vector3(q, -hz) + l, up, 1f);
    }

    internal static float SignedArea(ReadOnlySpan<Vector2> pts)
    {
        float a = 0f;
        for (int i = 0; i < pts.Length; i++)
        {
            var p = pts[i];
            var q = pts[(i + 1) % pts.Length];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a * 0.5f;
    }

    /// <summary>Ear clipping of a simple counter-clockwise polygon; returns index triples (counter-clockwise).</summary>
    internal static List<int> Triangulate(Vector2[] pts)
    {
        var result = new List<int>((pts.Length - 2) * 3);
        var remaining = new List<int>(pts.Length);
        for (int i = 0; i < pts.Length; i++) remaining.Add(i);
        int guard = pts.Length * pts.Length;
        while (remaining.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < remaining.Count; i++)
            {
                int ia = remaining[(i + remaining.Count - 1) % remaining.Count];
                int ib = remaining[i];
                int ic = remaining[(i + 1) % remaining.Count];
                var a = pts[ia];
                var b = pts[ib];
                var c = pts[ic];
                if (Cross(b - a, c - b) <= 1e-9f) continue; // reflex or flat corner
                bool inside = false;
                foreach (int j in remaining)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(pts[j], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(ia);
                result.Add(ib);
                result.Add(ic);
                remaining.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // not simple: fan the rest rather than loop forever
        }
        for (int i = 1; i + 1 < remaining.Count; i++)
        {
            result.Add(remaining[0]);
            result.Add(remaining[i]);
            result.Add(remaining[i + 1]);
        }
        return result;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;
}
