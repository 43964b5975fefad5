/*
 * Checks the geometry from MeshBuilder by measuring the finished mesh: cap area, bounds, index
 * range, triangle count and glow values. The checks avoid a fixed vertex order, so a different
 * triangulation passes as long as the shape is the same. CapArea does the measuring for the
 * polygon slab.
 */
using System.Numerics;
using Dashway.Host.Rendering;

namespace Dashway.Host.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// Sums the triangles that lie wholly in the plane at z and whose first normal points away from
    /// the origin, so side walls and inward faces don't count. With z = 0 the wanted normal would
    /// be zero, so pass a nonzero z.
    /// </summary>
    private static float CapArea(Mesh m, float z)
    {
        float area = 0f;
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Positions[m.Indices[i]];
            var b = m.Positions[m.Indices[i + 1]];
            var c = m.Positions[m.Indices[i + 2]];
            bool cap = MathF.Abs(a.Z - z) < 1e-5f && MathF.Abs(b.Z - z) < 1e-5f && MathF.Abs(c.Z - z) < 1e-5f
                       && m.Normals[m.Indices[i]] == new Vector3(0, 0, MathF.Sign(z));
            if (!cap) continue;
            // Half the cross product of two edges. The absolute value makes winding irrelevant,
            // and a triangle laid twice would push the sum above the polygon's area.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        return area;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // clockwise input is accepted too
    public void ConcavePolygonSlabCapsCoverExactlyThePolygon(bool clockwise)
    {
        // An L shape: area 3 × 1 + 1 × 2 = 5.
        Vector2[] l = [new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 3), new(0, 3)];
        if (clockwise) Array.Reverse(l);
        var m = MeshBuilder.PolygonSlab(l, depth: 2f, edgeWidth: 0.1f);
        // A depth of 2 is centred on z = 0, which puts the caps at -1 and 1.
        Assert.Equal(5f, CapArea(m, -1f), 3);
        Assert.Equal(5f, CapArea(m, 1f), 3);
        // Glowing strips lie only along the upward-facing tops (y = 1 from x 1..3, y = 3 from x 0..1).
        for (int i = 0; i < m.VertexCount; i++)
        {
            if (m.Glow[i] == 0f) continue;
            // The limit is the lower top at y = 1 less the edge width of 0.1, with 0.01 to spare.
            Assert.True(m.Positions[i].Y >= 0.89f, $"glow vertex at {m.Positions[i]} is not on a top surface");
        }
        Assert.Contains(m.Glow, g => g == 1f);
    }

    [Fact]
    public void EdgeChainSlabHangsBelowTheChainAndGlowsAlongIt()
    {
        Vector2[] chain = [new(0, 0), new(10, 2), new(20, 0)];
        var m = MeshBuilder.EdgeChainSlab(chain, thickness: 3f, depth: 4f, edgeWidth: 0.2f);
        // The chain's ends are at y = 0, and the thickness of 3 goes downwards from there.
        Assert.Equal(-3f, m.Bounds.Min.Y, 3);
        Assert.Equal(2f, m.Bounds.Max.Y, 2);
        Assert.Equal(4f, m.Bounds.Size.Z, 2);
        Assert.Equal(20f, m.Bounds.Size.X, 2);
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.VertexCount - 1));
        Assert.True(m.Glow.Count(g => g == 1f) >= 16); // two strips × two sections × four corners
        // A single point makes no segment to build from.
        Assert.Throws<ArgumentException>(() => MeshBuilder.EdgeChainSlab([new(0, 0)], 1f, 1f));
    }

    [Fact]
    public void BoxAndCylinderHaveTheirSize()
    {
        var box = MeshBuilder.Box(new Vector3(3f, 1f, 2f));
        Assert.Equal(new Vector3(3f, 1f, 2f), box.Bounds.Size);
        Assert.Equal(12, box.TriangleCount);
        var wheel = MeshBuilder.Cylinder(0.5f, 0.3f, segments: 16);
        // A radius of 0.5 gives a width of 1, and the length of 0.3 lies along Z.
        Assert.Equal(1f, wheel.Bounds.Size.X, 3);
        Assert.Equal(0.3f, wheel.Bounds.Size.Z, 3);
        Assert.Equal(16 * 4, wheel.TriangleCount);
    }
}
