/*
 * Checks the registries in host.Rendering, the mirrored camera view and the named properties of
 * Material. Components enter and leave the registries as they or their objects are switched on,
 * switched off or destroyed, and the tests read the lists straight after each change. The camera
 * test compares two routes from a world point to the screen, which have to agree.
 */
using System.Numerics;
using Dashway.Host.Numerics;
using Dashway.Host.Rendering;

namespace Dashway.Host.Tests.Rendering;

public class RenderWorldTests
{
    private static GameHost NewHost() => new(new HostOptions { RandomSeed = 1 }) { Log = { ToStandardError = false } };

    [Fact]
    public void ComponentsJoinAndLeaveTheRegistriesWithActivation()
    {
        using var host = NewHost();
        var world = host.Rendering;
        var a = host.Scene.CreateObject("A").AddComponent<Camera>();
        var b = host.Scene.CreateObject("B").AddComponent<Camera>();
        // MainCamera is found by this tag and not by depth or order of creation.
        b.Object.Tag = Camera.MainCameraTag;
        a.Depth = 5f;
        b.Depth = -1f;
        var r = host.Scene.CreateObject("R").AddComponent<MeshRenderer>();
        var parent = host.Scene.CreateObject("P");
        var fx = host.Scene.CreateObject("Fx", parent.Transform).AddComponent<ParticleEffect>();

        // Cameras are sorted by rising depth, so b at -1 comes before a at 5 although it was made
        // later.
        Assert.Equal([b, a], world.Cameras);
        Assert.Same(b, world.MainCamera);
        Assert.Equal([r], world.Renderers);
        Assert.Equal([fx], world.Particles);

        a.Depth = -9f; // reordering after a depth change
        Assert.Equal([a, b], world.Cameras);

        b.Object.SetActive(false);
        r.Enabled = false;
        parent.SetActive(false); // a parent switched off takes its children's effects out
        Assert.Equal([a], world.Cameras);
        // The untagged camera a is still active but does not step in as the main one.
        Assert.Null(world.MainCamera);
        Assert.Empty(world.Renderers);
        Assert.Empty(world.Particles);

        // Switched on again first, so that the empty list at the end is due to Destroy and not to
        // the disabled flag.
        r.Enabled = true;
        host.Scene.Destroy(r.Object);
        // The registry is checked after a frame has run, which gives the scene the chance to carry
        // out the destruction.
        host.RunFrame(1f / 60f);
        Assert.Empty(world.Renderers);
    }

    [Fact]
    public void ReflectionPlaneMirrorsTheCameraPose()
    {
        using var host = NewHost();
        var cam = host.Scene.CreateObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(1f, 5f, -10f);
        cam.Transform.LookAt(new Vector3(1f, 0f, 0f));
        // The first three numbers are the normal and the last is the offset d in n·p + d = 0, so
        // -1 puts the plane at y = 1.
        cam.ReflectionPlane = new Vector4(0f, 1f, 0f, -1f); // the plane y = 1
        cam.GetView(out var pos, out var forward, out _);
        // Mirrored at y = 1, a height of 5 becomes 2 × 1 - 5 = -3.
        Assert.Equal(-3f, pos.Y, 4);
        Assert.True(forward.Y > 0f, "a camera looking down at a floor mirror looks up from below it");

        // The viewport matrix agrees with WorldToScreenPoint, mirrored pose included.
        var m = cam.ViewportMatrix(host.Screen.Width / (float)host.Screen.Height);
        foreach (var w in new[] { new Vector3(1f, 0f, 0f), new Vector3(4f, -2f, 7f), new Vector3(-3f, 1f, 20f) })
        {
            var c = Vector4.Transform(new Vector4(w, 1f), m);
            var s = cam.WorldToScreenPoint(w);
            // Dividing by w gives -1 to 1, which is scaled to 0 to 1 and then to pixels. Y is
            // handled like X, without a flip.
            Assert.Equal(s.X, (c.X / c.W * 0.5f + 0.5f) * host.Screen.Width, 2);
            Assert.Equal(s.Y, (c.Y / c.W * 0.5f + 0.5f) * host.Screen.Height, 2);
            // The third screen value is the clip-space w before the division, not a depth between
            // 0 and 1.
            Assert.Equal(s.Z, c.W, 3);
        }
    }

    [Fact]
    public void MaterialPropertiesByName()
    {
        var m = new Material();
        m.SetColor("_Color", Color4.Red);
        m.SetColor("_GlowColor", Color4.Blue);
        m.SetColor("_Tint", Color4.Green);
        var rt = new RenderTexture(64, 64);
        m.SetTexture("_MainTex", rt);
        Assert.Equal(Color4.Red, m.Color);
        Assert.Equal(Color4.Blue, m.GetColor("_GlowColor"));
        Assert.Equal(Color4.Green, m.GetColor("_Tint"));
        Assert.Same(rt, m.MainTexture);
        Assert.True(m.HasProperty("_Tint"));
        Assert.False(m.HasProperty("_Ref"));
        // SetTexture accepts any object at compile time, so a value of the wrong type is caught
        // only when it runs.
        Assert.Throws<ArgumentException>(() => m.SetTexture("_MainTex", "not a texture"));
        var copy = m.Clone();
        // The clone holds its own values, so changing its colour must leave the source red.
        copy.SetColor("_Color", Color4.White);
        Assert.Equal(Color4.Red, m.Color);
    }
}
