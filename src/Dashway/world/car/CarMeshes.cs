using System.Numerics;
using Dashway.Host.Rendering;

namespace Dashway.World.Car;

/// <summary>The meshes of one car model, built once and shared by every instance of its player and ghost templates.</summary>
public sealed class CarMeshes
{
    /// <summary>Width of the glowing strip along the top edges.</summary>
    private const float EdgeGlow = 0.07f;

    /// <summary>Wheel thickness along z.</summary>
    public const float WheelWidth = 0.34f;

    public CarMeshes(CarDesign d)
    {
        Hull = MeshBuilder.PolygonSlab(d.Hull, d.Depth, EdgeGlow, d.Name + "Hull");
        Cabin = MeshBuilder.PolygonSlab(d.Cabin, d.Depth * 0.8f, EdgeGlow, d.Name + "Cabin");
        Wing = d.Wing is null ? null : MeshBuilder.PolygonSlab(d.Wing, d.Depth * 0.9f, EdgeGlow, d.Name + "Wing");
        Wheel = MeshBuilder.Cylinder(d.WheelRadius, WheelWidth, 20, d.Name + "Wheel");
        Spoke = MeshBuilder.Box(new Vector3(d.WheelRadius * 1.5f, d.WheelRadius * 0.28f, WheelWidth + 0.04f), d.Name + "Spoke");
        HullRear = Clip(d.Hull, keepBelow: true);
        HullFront = Clip(d.Hull, keepBelow: false);
        HullRearMesh = MeshBuilder.PolygonSlab(HullRear, d.Depth, EdgeGlow, d.Name + "HullRear");
        HullFrontMesh = MeshBuilder.PolygonSlab(HullFront, d.Depth, EdgeGlow, d.Name + "HullFront");
    }

    public Mesh Hull { get; }
    public Mesh Cabin { get; }
    public Mesh? Wing { get; }
    public Mesh Wheel { get; }
    public Mesh Spoke { get; }

    /// <summary>The hull cut at x = 0 into the two halves the broken car falls into.</summary>
    public Vector2[] HullRear { get; }
    public Vector2[] HullFront { get; }
    public Mesh HullRearMesh { get; }
    public Mesh HullFrontMesh { get; }

    /// <summary>The part of a convex-enough outline on one side of x = 0 (Sutherland–Hodgman against one line).</summary>
    internal static Vector2[] Clip(Vector2[] outline, bool keepBelow)
    {
        var result = new List<Vector2>(outline.Length + 2);
        bool Inside(Vector2 p) => keepBelow ? p.X <= 0f : p.X >= 0f;
        for (int i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            bool ina = Inside(a), inb = Inside(b);
            if (ina) result.Add(a);
            if (ina != inb)
            {
                float t = a.X / (a.X - b.X);
                result.Add(a + (b - a) * t);
            }
        }
        return result.ToArray();
    }
}
