/*
 * Checks the helpers of CommonTool, the two singleton bases, the countdown timer and the
 * world/screen conversions. Most tests make their own TestHost, because random numbers, device
 * IDs, scene objects and time come from a host. The device-ID reader, the singletons and the timer
 * list are static and outlive a host, so the tests that touch them put them back or clear them.
 * Small private types stand in for a singleton, a timer listener and a camera.
 */
using System.Numerics;
using Dashway.Host;
using TernBasic.Common;
using GameTimer = TernBasic.Common.Timer;

namespace TernBasic.Tests.Common;

[Collection(FrameworkCollection.Name)]
public class CommonToolTests
{
    [Fact]
    public void Md5AndMachineId()
    {
        using var game = new TestHost();
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", CommonTool.GetMD5String("abc"));
        Assert.Equal(CommonTool.GetMD5String("a?c"), CommonTool.GetMD5String("a\u00e9c")); // non-ASCII hashes as '?'

        // Each host has its own device, so its own ID, read once for that host.
        using var other = new TestHost();
        // The reader is static and shared by all tests, so it is saved here and restored in the
        // finally block even when an assertion fails.
        var saved = CommonTool.ReadDeviceUniqueIdentifier;
        var reads = new List<string>();
        CommonTool.ReadDeviceUniqueIdentifier = h => { var d = h == game.Host ? "device-1" : "device-2"; reads.Add(d); return d; };
        try
        {
            var id = CommonTool.GetMachineID(game.Host);
            Assert.Equal(CommonTool.GetMD5String("device-1"), id);
            Assert.Matches("^[0-9a-f]{32}$", id);
            Assert.Equal(CommonTool.GetMD5String("device-2"), CommonTool.GetMachineID(other.Host));
            Assert.Equal(id, CommonTool.GetMachineID(game.Host));
            // Three calls made only two reads: the repeat for the first host was answered from its
            // stored ID.
            Assert.Equal(["device-1", "device-2"], reads);
        }
        finally
        {
            CommonTool.ReadDeviceUniqueIdentifier = saved;
        }
    }

    [Fact]
    public void RandomPicks()
    {
        using var game = new TestHost();
        for (int i = 0; i < 20; i++)
        {
            // The upper bound is exclusive and picks do not repeat, so three picks from 5 to 8
            // must be 5, 6 and 7 in some order.
            var nums = CommonTool.RandomNums(game.Host, 5, 8, 3);
            Assert.Equal([5, 6, 7], nums.Order());
        }
        // The array holds weights and the result is an index. With all weights zero the last
        // index, 2, comes back; below, index 1 has weight 0 and must not be picked.
        Assert.Equal(2, CommonTool.RandomNumArr(game.Host, [0, 0, 0]));
        for (int i = 0; i < 200; i++) Assert.NotEqual(1, CommonTool.RandomNumArr(game.Host, [1, 0, 3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => CommonTool.RandomNums(game.Host, 3, 4));
    }

    [Fact]
    public void GeometryAndText()
    {
        // A line from height 5 along (0, -2, 0) meets the plane through height 1 after (1 - 5) /
        // -2 = 2 steps, at 5 - 4 = 1.
        var p = CommonTool.PointOfLineAndPlane(new Vector3(0, 5, 0), new Vector3(0, -2, 0), Vector3.UnitY, new Vector3(3, 1, 3));
        Assert.Equal(new Vector3(0, 1, 0), p);
        // With true the zero bytes are dropped; with false they stay in the text as characters.
        Assert.Equal("ab", CommonTool.ByteToString([0x00, 0x61, 0x62, 0x00], true));
        Assert.Equal("\u0000ab", CommonTool.ByteToString([0x00, 0x61, 0x62], false));
    }

    [Fact]
    public void ScaleTexureResamplesOrReturnsTheSource()
    {
        using var game = new TestHost();
        var src = new Picture("p", 2, 1, rgba: [0, 0, 0, 255, 200, 100, 50, 255]);
        Assert.Same(src, CommonTool.ScaleTexure(game.Host, src, 2, 1));
        var big = CommonTool.ScaleTexure(game.Host, src, 4, 1);
        Assert.Equal((4, 1), (big.Width, big.Height));
        // Four bytes per pixel, so index x * 4 is the red of pixel x. The numbers fit sampling at
        // x / 4: pixel 2 lands at 0.5 * 2 - 0.5 = 0.5 between the source pixels, giving (0 + 200)
        // / 2 = 100.
        Assert.Equal(0, big.Rgba![0]);             // left edge: the left texel
        Assert.Equal(200, big.Rgba[3 * 4]);        // right side: the right texel
        Assert.Equal(100, big.Rgba[2 * 4]);       // halfway between the texel centres: the mean
    }

    private sealed class Hud : MonoSingletion<Hud>
    {
        public int Inits;
        public override void Init() => Inits++;
    }

    private sealed class Registry : Singletion<Registry>
    {
        public int Inits;
        public override void Init() => Inits++;
    }

    [Fact]
    public void Singletons()
    {
        using var game = new TestHost();
        Assert.Same(Registry.Instance, Registry.Instance);
        Assert.Equal(1, Registry.Instance.Inits);

        // Clears the stored instance so that Instance has to look in the scene. It adopts the
        // placed component without calling Init, hence zero Inits below.
        Hud.ResetForTests();
        var placed = game.Host.Scene.CreateObject("Placed").AddComponent<Hud>();
        Assert.Same(placed, Hud.Instance);
        Assert.Equal(0, placed.Inits);

        Hud.ResetForTests();
        game.Host.Scene.Destroy(placed.Object);
        // A frame runs after Destroy so that the next lookup no longer finds the placed object and
        // makes a new one, which does get Init.
        game.Driver.RunFrame();
        var made = Hud.Instance;
        Assert.NotSame(placed, made);
        Assert.Equal((nameof(Hud), 1), (made.Object.Name, made.Inits));
        Hud.ResetForTests();

        var sdk = TernSDK.Ins;
        Assert.Same(sdk, TernSDK.Ins);
        Assert.Equal("TernSDK", sdk.Object.Name);
        Assert.True(sdk.Object.KeepAcrossScenes);
        Assert.Equal("android_Unknow", CommonTool.GetPhoneBrand());
        Assert.Equal("android_Unknow", CommonTool.GetOperators());
    }

    private sealed class TimerWatcher
    {
        public readonly List<int> Seconds = new();
        public int Overs;
        public void OnSecond(int s) => Seconds.Add(s);
        public void OnOver() => Overs++;
    }

    /// <summary>
    /// A static method gives a delegate with no target object. The timer test adds it to OnOver and
    /// expects it not to be called.
    /// </summary>
    private static int unboundCalls;
    private static void Unbound() => unboundCalls++;

    [Fact]
    public void TimerCountsDownOnGameTime()
    {
        using var game = new TestHost();
        var w = new TimerWatcher();
        var t = new GameTimer("t", game.Host.Time);
        Assert.Equal((true, -1), (t.isOver, t.curSecond));
        t.OnSecond.Add(w.OnSecond);
        t.OnOver.Add(w.OnOver);
        t.OnOver.Add(Unbound);
        // Seconds are reported rounded up: 2.5 gives 3 at first, then 2, 1 and 0. The 200 frames
        // last over three seconds, enough to run out.
        t.SetTime(2.5f);
        unboundCalls = 0;
        for (int i = 0; i < 200; i++)
        {
            game.Driver.RunFrame();
            // Tick is static and is called by hand after each frame; running frames alone is not
            // relied on to advance the timer.
            GameTimer.Tick();
        }
        Assert.Equal([3, 2, 1, 0], w.Seconds);
        Assert.Equal(1, w.Overs);
        Assert.Equal(0, unboundCalls);
        Assert.True(t.isOver);

        t.Dispose();
        // The count covers all timers, so one left undisposed by another test would fail this.
        Assert.Equal(0, GameTimer.Count);
    }

    private sealed class OrthoCamera : ICameraProjection
    {
        // 40 pixels per unit, origin at screen (100, 200).
        public Vector3 WorldToScreenPoint(Vector3 w) => new(100 + w.X * 40, 200 + w.Y * 40, w.Z);
        public Vector3 ScreenToWorldPoint(Vector3 s) => new((s.X - 100) / 40, (s.Y - 200) / 40, s.Z);
        public Vector3 Right => Vector3.UnitX;
    }

    [Fact]
    public void WorldScreenConversions()
    {
        var cam = new OrthoCamera();
        Assert.Equal(new Vector3(140, 280, 0), GTransform.World2ScreenPos(new Vector3(1, 2, 0), cam));
        Assert.Equal(new Vector3(1, 2, 0), GTransform.Screen2WorldPos(new Vector3(140, 280, 0), cam));
        Assert.Equal(40f, GTransform.World2ScreenScale(Vector3.Zero, cam));
        // One unit to the right spans 40 pixels, so one pixel is 1/40 of a unit.
        Assert.Equal(1f / 40f, GTransform.Screen2WorldScale(new Vector3(10, 10, 0), cam));
    }
}
