/*
 * Checks that a MeshShape builds its mesh when its object becomes active and hands mesh and
 * material to a MeshRenderer on the same object, and that an unusable outline ends up in the log.
 */
using System.Numerics;
using Dashway.Host.Rendering;
using Dashway.Testing;

namespace Dashway.Host.Tests.Rendering;

public class MeshShapeTests
{
    [Fact]
    public void ShapesBuildTheirRendererMeshOnceActiveAndBadOutlinesAreLogged()
    {
        using var host = new GameHost();
        host.Log.ToStandardError = false;
        var log = new LogLines(host.Log);
        var material = new Material("Map");

        var ground = host.Scene.CreateObject("ground");
        // Switched off first, so that adding the shape doesn't build it yet and the null check
        // below means something.
        ground.SetActive(false);
        var shape = (MeshShape)ground.AddComponent(new MeshShape
        {
            Kind = MeshShapeKind.EdgeChainSlab,
            Points = new[] { new Vector2(0, 0), new Vector2(10, 1), new Vector2(20, 0) },
            EdgeWidth = 0.3f,
            Material = material,
        });
        Assert.Null(shape.Mesh);
        ground.SetActive(true);
        var renderer = ground.GetComponent<MeshRenderer>();
        Assert.NotNull(renderer);
        Assert.Same(shape.Mesh, renderer!.Mesh);
        Assert.Same(material, renderer.Material);

        var bad = host.Scene.CreateObject("bad");
        bad.AddComponent(new MeshShape { Kind = MeshShapeKind.PolygonSlab, Points = new[] { Vector2.Zero } });
        // Single also proves that the valid ground shape logged no error; the message must name
        // the object.
        Assert.Contains("'bad'", Assert.Single(log.Errors));
    }
}
