/*
 * Runs ParticleEffect in a headless host, once as a single burst and once as a steady emitter.
 * Time moves only through HeadlessDriver.RunFrames, about a sixtieth of a second per frame, so
 * particle ages follow from the frame counts.
 */
using Dashway.Host.Headless;
using Dashway.Host.Numerics;
using Dashway.Host.Rendering;

namespace Dashway.Host.Tests.Rendering;

public class ParticleEffectTests
{
    [Fact]
    public void BurstLivesItsLifetimeAndFreezesWithGameTime()
    {
        using var host = new GameHost(new HostOptions { RandomSeed = 1 });
        var driver = new HeadlessDriver(host);
        var fx = host.Scene.CreateObject("Pass").AddComponent<ParticleEffect>();
        fx.BurstCount = 30;
        fx.Lifetime = 0.5f;
        // Without jitter the particles all expire together, so the count can go from 30 straight
        // to 0.
        fx.LifetimeJitter = 0f;
        fx.StartColor = Color4.Red;
        fx.EndColor = Color4.Red.WithAlpha(0f);
        fx.Play();
        Assert.Equal(30, fx.AliveCount);
        Assert.False(fx.IsEmitting);

        host.Time.TimeScale = 0f;
        // Far longer than the lifetime, yet with the time scale at 0 no particle may age or move.
        driver.RunFrames(60);
        Assert.Equal(30, fx.AliveCount);
        var still = fx.AliveParticles[0].Position;

        host.Time.TimeScale = 1f;
        driver.RunFrames(10);
        Assert.Equal(30, fx.AliveCount);
        Assert.NotEqual(still, fx.AliveParticles[0].Position);
        // Ten frames are about 0.17 s, a third of the lifetime, so alpha has faded from 1 to about
        // 0.67.
        Assert.InRange(fx.ColorAt(fx.AliveParticles[0].Life).A, 0.5f, 0.8f);
        // That makes 35 frames, about 0.58 s, which is past the 0.5 s lifetime.
        driver.RunFrames(25);
        Assert.Equal(0, fx.AliveCount);
        Assert.False(fx.IsAlive);
    }

    [Fact]
    public void EmitterStreamsAtItsRateAndStopsCleanly()
    {
        using var host = new GameHost(new HostOptions { RandomSeed = 1 });
        var driver = new HeadlessDriver(host);
        var fx = host.Scene.CreateObject("Exhaust").AddComponent<ParticleEffect>();
        fx.BurstCount = 0;
        fx.EmissionRate = 60f;
        fx.Loop = true;
        // Long enough that no particle expires during the test, so the alive count equals the
        // number emitted.
        fx.Lifetime = 10f;
        fx.MaxParticles = 1000;
        fx.Play();
        driver.RunFrames(60);
        Assert.InRange(fx.AliveCount, 58, 61);
        fx.Stop();
        driver.RunFrames(30);
        // A plain Stop ends the emission but leaves the living particles; only clear removes them.
        Assert.InRange(fx.AliveCount, 58, 61);
        fx.Stop(clear: true);
        Assert.Equal(0, fx.AliveCount);

        fx.MaxParticles = 5; // the buffer caps a burst
        fx.BurstCount = 50;
        fx.Play();
        Assert.Equal(5, fx.AliveCount);
    }
}
