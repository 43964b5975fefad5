namespace Dashway.Host.Rendering;

/// <summary>The solids a <see cref="MeshShape"/> can build.</summary>
public enum MeshShapeKind
{
    /// <summary>A closed outline (<see cref="MeshShape.Points"/>) extruded to a slab.</summary>
    PolygonSlab,

    /// <summary>An open surface line (<see cref="MeshShape.Points"/>, left to right) with a slab hanging below it.</summary>
    EdgeChainSlab,

    /// <summary>A box of <see cref="MeshShape.Size"/>.</summary>
    Box,

    /// <summary>A cylinder along x of <see cref="MeshShape.Radius"/> and <see cref="MeshShape.Length"/>.</summary>
    Cylinder,
}
