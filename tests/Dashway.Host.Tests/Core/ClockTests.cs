/*
 * Checks how frames turn into game time, fixed steps and resumed routines. HeadlessDriver feeds
 * the host a chosen frame length, so the expected counts can be worked out by hand. The routine
 * tests use Counter, which writes to a list each time it runs on, and the others read the host's
 * Time directly.
 */
using Dashway.Host.Headless;
using Dashway.Host.Time;

namespace Dashway.Host.Tests.Core;

public class ClockTests
{
    /// <summary>
    /// It writes once before the first wait and once after each. The same wait object is yielded
    /// twice, so a wait has to begin anew each time it is used.
    /// </summary>
    private static IEnumerator<Wait?> Counter(List<string> log, Wait wait, string label)
    {
        log.Add(label + "0");
        yield return wait;
        log.Add(label + "1");
        yield return wait;
        log.Add(label + "2");
    }

    [Fact]
    public void RoutinesWaitScaledTimeOrFramesAndFreezeAtTimeScaleZero()
    {
        using var host = new GameHost();
        var driver = new HeadlessDriver(host, 0.1f);
        var owner = host.Scene.CreateObject("o").AddComponent<Probe>();
        var log = new List<string>();
        owner.StartRoutine(Counter(log, new WaitSeconds(0.25f), "s"));
        owner.StartRoutine(Counter(log, Wait.Frames(2), "f"));
        // Starting a routine runs it at once up to its first wait, before any frame.
        Assert.Equal(new[] { "s0", "f0" }, log);

        host.Time.TimeScale = 0f;
        driver.RunFrames(10);
        Assert.Equal(new[] { "s0", "f0", "f1", "f2" }, log); // frame waits go on, time waits freeze

        host.Time.TimeScale = 1f;
        // With frames of 0.1 s the wait of 0.25 s ends in the third frame, at 0.3 s. The next wait
        // counts from there and ends in the sixth, at 0.6 s.
        driver.RunFrames(3);
        Assert.Contains("s1", log);
        Assert.DoesNotContain("s2", log);
        driver.RunFrames(3);
        Assert.Contains("s2", log);
    }

    [Fact]
    public void RoutinesEndWithTheirOwner()
    {
        using var host = new GameHost();
        var driver = new HeadlessDriver(host);
        var owner = host.Scene.CreateObject("o").AddComponent<Probe>();
        var log = new List<string>();
        // A null wait is a valid yield and asks for no particular delay.
        var r = owner.StartRoutine(Counter(log, null!, "n"));
        // Switching the owner off ends the routine for good, so n1 is never written although three
        // frames follow.
        owner.Object.SetActive(false);
        driver.RunFrames(3);
        Assert.False(r.IsRunning);
        Assert.Equal(new[] { "n0" }, log);

        var again = host.Scene.CreateObject("again").AddComponent<Probe>();
        var r2 = again.StartRoutine(Counter(log, null!, "d"));
        host.Scene.Destroy(again.Object);
        driver.RunFrames(3);
        // Destruction lands at the end of the frame; the routine never resumes after it.
        Assert.False(r2.IsRunning);
        // Only d2 is ruled out, since the owner lives until the end of the first frame and the
        // routine may still run on once.
        Assert.DoesNotContain("d2", log);
    }

    [Fact]
    public void FrameTimeIsCappedAndStepsAreBounded()
    {
        using var host = new GameHost();
        var driver = new HeadlessDriver(host, frameTime: 5f); // a debugger pause
        driver.RunFrame();
        // Game time takes at most MaxFrameTime from one frame, while real time counts the full 5
        // s.
        Assert.Equal(host.Time.MaxFrameTime, host.Time.DeltaTime, 5);
        Assert.Equal(5.0, host.Time.RealTimeSinceStart, 5);
        Assert.InRange(host.Time.FixedStepCount, 1, host.MaxStepsPerFrame);

        host.Time.TimeScale = 0f;
        long steps = host.Time.FixedStepCount;
        // At time scale zero no game time builds up, so no fixed step may run.
        driver.RunFrames(5);
        Assert.Equal(steps, host.Time.FixedStepCount);
    }

    [Fact]
    public void SixtyFramesAtSixtyHertzRunSixtySteps()
    {
        using var host = new GameHost();
        new HeadlessDriver(host).RunFrames(60);
        // Rounding in the frame length must neither lose a step nor add one over the whole second.
        Assert.Equal(60, host.Time.FixedStepCount);
        Assert.Equal(1.0, host.Time.GameTime, 4);
    }
}
