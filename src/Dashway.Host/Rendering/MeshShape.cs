using System.Numerics;
using Dashway.Host.SceneGraph;

namespace Dashway.Host.Rendering;

/// <summary>
/// Builds the mesh of the <see cref="MeshRenderer"/> on its object from plain numbers, so data
/// templates (map pieces, cars) can describe their solids without code. The mesh is built once,
/// when the object is first active; change the fields and call <see cref="Rebuild"/> to remake it.
/// Main thread only.
/// </summary>
public sealed class MeshShape : Component
{
    public MeshShapeKind Kind = MeshShapeKind.Box;

    /// <summary>Outline or surface points, in the object's local x/y.</summary>
    public Vector2[] Points = Array.Empty<Vector2>();

    /// <summary>Extent along z of the slabs.</summary>
    public float Depth = 4f;

    /// <summary>How far an edge-chain slab hangs below its surface line.</summary>
    public float Thickness = 2f;

    /// <summary>Height of the bright strip along upward surfaces; 0 for none.</summary>
    public float EdgeWidth;

    public Vector3 Size = Vector3.One;

    public float Radius = 0.5f;

    public float Length = 1f;

    public int Segments = 20;

    /// <summary>Material given to a renderer this shape creates or finds without one.</summary>
    public Material? Material;

    /// <summary>The mesh last built, or null when the numbers did not make a solid.</summary>
    public Mesh? Mesh { get; private set; }

    protected internal override void OnCreate() => Rebuild();

    /// <summary>Builds the mesh from the fields and hands it to the object's renderer (added if missing).</summary>
    public void Rebuild()
    {
        try
        {
            Mesh = Kind switch
            {
                MeshShapeKind.PolygonSlab => MeshBuilder.PolygonSlab(Points, Depth, EdgeWidth, Object.Name),
                MeshShapeKind.EdgeChainSlab => MeshBuilder.EdgeChainSlab(Points, Thickness, Depth, EdgeWidth, Object.Name),
                MeshShapeKind.Cylinder => MeshBuilder.Cylinder(Radius, Length, Math.Max(3, Segments), Object.Name),
                _ => MeshBuilder.Box(Size, Object.Name),
            };
        }
        catch (ArgumentException e)
        {
            Mesh = null;
            Host.Log.Error($"Mesh shape on '{Object.Name}': {e.Message}");
            return;
        }
        var renderer = Object.GetComponent<MeshRenderer>() ?? Object.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh;
        if (renderer.Material is null && Material is not null) renderer.Material = Material;
    }
}
