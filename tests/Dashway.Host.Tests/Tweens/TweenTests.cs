/*
 * Checks the tween runner of a GameHost: timing, easing, loops, delays, kills, sequences and the
 * recycling of tween bodies. A test starts tweens through Tweens, moves time on in steps of 1/16 s
 * and compares the target's value with one worked out by hand. Time moves in two ways: Step
 * updates the runner directly, while the tests about time scale and destroyed objects run whole
 * host frames through a HeadlessDriver. xUnit builds a new instance for each test, so the host and
 * _t start fresh and Dispose ends them.
 */
using System.Numerics;
using Dashway.Host.Tweens;

namespace Dashway.Host.Tests.Tweens;

public sealed class TweenTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "dashway-tween-tests") });
    /// <summary>
    /// Starts at the origin; the expected positions below are worked out from there.
    /// </summary>
    private readonly Transform _t;

    public TweenTests() => _t = _host.Scene.CreateObject("t").Transform;

    public void Dispose() => _host.Dispose();

    private TweenRunner Tweens => _host.Tweens;

    /// <summary>
    /// Updates the runner in slices of dt until the given time has passed: Step(0.5f) makes 8
    /// updates. The default of 1/16 s is exact in binary, so the sums carry no rounding error and a
    /// tween ends on the expected update.
    /// </summary>
    private void Step(float seconds, float dt = 0.0625f)
    {
        // The small margin prevents one update too many when another dt adds up to just under the
        // wanted time.
        for (float s = 0f; s < seconds - 1e-6f; s += dt) Tweens.Update(dt);
    }

    [Fact]
    public void MoveReachesEndOnceAndRecycles()
    {
        int completed = 0;
        var tw = Tweens.Move(_t, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        Step(0.5f);
        Assert.Equal(5f, _t.Position.X, 3);
        Assert.True(tw.IsPlaying);
        Step(0.5f);
        Assert.Equal(10f, _t.Position.X, 3);
        Assert.Equal(1, completed);
        Assert.False(tw.IsActive);
        // A further second after the end shows that the callback does not fire again and that the
        // runner has let the tween go.
        Step(1f);
        Assert.Equal(1, completed);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// The delay ends at 0.5 s, and only then is the start value taken. From x = 6 the way to 10 is
    /// 4 units, so half a second later x is 6 + 4 × 0.5 = 8; a start read at creation would have
    /// given 5.
    /// </summary>
    [Fact]
    public void DelayWaitsAndTheStartValueIsReadWhenTheTweenBegins()
    {
        int started = 0;
        Tweens.Move(_t, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => started++);
        Step(0.25f);
        Assert.Equal(0, started);
        _t.Position = new Vector3(6, 0, 0); // moved during the delay: the tween starts from here
        Step(0.25f);
        Assert.Equal(1, started);
        Assert.Equal(6f, _t.Position.X, 3);
        Step(0.5f);
        Assert.Equal(8f, _t.Position.X, 3);
        Step(1f);
        Assert.Equal(10f, _t.Position.X, 3);
        Assert.Equal(1, started);
    }

    /// <summary>
    /// Restart jumps back to 0 on a new loop, Yoyo turns round and Incremental carries on from the
    /// last end. At 1.25 s Yoyo is a quarter of the way back, at 7.5; at 1.5 s Incremental has 10
    /// from the first loop and 5 from the second. An even number of Yoyo loops ends at the start
    /// value, an odd number at the end value.
    /// </summary>
    [Theory]
    // loop type, loops, time, expected x (change 0 → 10 over 1 s, linear)
    [InlineData(LoopType.Restart, 3, 1.5f, 5f)]
    [InlineData(LoopType.Restart, 3, 5f, 10f)]
    [InlineData(LoopType.Yoyo, 2, 1.25f, 7.5f)]
    [InlineData(LoopType.Yoyo, 2, 3f, 0f)]
    [InlineData(LoopType.Yoyo, 3, 5f, 10f)]
    [InlineData(LoopType.Incremental, 3, 1.5f, 15f)]
    [InlineData(LoopType.Incremental, 3, 5f, 30f)]
    public void Loops(LoopType type, int loops, float time, float expected)
    {
        int completed = 0;
        Tweens.Move(_t, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completed++);
        Step(time);
        Assert.Equal(expected, _t.Position.X, 3);
        // A loop lasts 1 s, so the tween is complete once the time reaches the loop count, and the
        // callback runs once for all loops together.
        Assert.Equal(time >= loops ? 1 : 0, completed);
    }

    /// <summary>
    /// A loop count of -1 has no end: 20 s is 40 passes of 0.5 s without a completion. Completing
    /// by hand fires the callback and leaves the scale at the end value 2, even though a Yoyo pass
    /// may be running backwards.
    /// </summary>
    [Fact]
    public void EndlessLoopsNeverCompleteUntilCompletedByHand()
    {
        int completed = 0;
        var tw = Tweens.Scale(_t, 2f, 0.5f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed++);
        Step(20f);
        Assert.True(tw.IsActive);
        Assert.Equal(0, completed);
        tw.Complete();
        Assert.Equal(1, completed);
        Assert.False(tw.IsActive);
        Assert.Equal(new Vector3(2f), _t.LocalScale);
    }

    [Fact]
    public void KillWithoutCompletingLeavesTheValueAndSkipsTheCallback()
    {
        int completed = 0;
        var tw = Tweens.Move(_t, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        Step(0.5f);
        tw.Kill();
        Step(1f);
        Assert.Equal(5f, _t.Position.X, 3);
        Assert.Equal(0, completed);

        // Starts from x = 5, where the killed tween left it. Killing with complete set jumps to
        // the end value and fires the callback, which takes the count from 0 to 1.
        var tw2 = Tweens.Move(_t, new Vector3(20, 0, 0), 1f).OnComplete(() => completed++);
        Step(0.25f);
        tw2.Kill(complete: true);
        Assert.Equal(20f, _t.Position.X, 3);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void KillByTargetMatchesTheTransformAndItsObjectButNotOthers()
    {
        var other = _host.Scene.CreateObject("other").Transform;
        Tweens.Move(_t, Vector3.One, 1f);
        Tweens.Scale(_t, 2f, 1f);
        var keep = Tweens.Move(other, Vector3.One, 1f);
        // Kill returns how many tweens it ended: the move and the scale of _t, but not the move of
        // the other transform.
        Assert.Equal(2, Tweens.Kill(_t));
        Tweens.Rotate(_t, new Vector3(0, 0, 90), 1f);
        // The tween was started on the transform but is found through its scene object. Completing
        // it puts the rotation at 90 degrees at once, with no update in between.
        Assert.Equal(1, Tweens.Kill(_t.Object, complete: true));
        Assert.Equal(90f, _t.EulerAngles.Z, 2);
        Assert.True(keep.IsActive);
        Assert.False(Tweens.IsTweening(_t));
    }

    /// <summary>
    /// A handle must know that its tween is over even after the pooled body serves another one.
    /// Pause, Kill and the setters on the old handle then do nothing: otherwise the new tween would
    /// be paused, jump to x = -10 or get a delay of 5.
    /// </summary>
    [Fact]
    public void AStaleHandleDoesNotSteerTheTweenThatReusesItsBody()
    {
        var old = Tweens.Move(_t, new Vector3(10, 0, 0), 1f);
        old.Kill();
        Step(0.0625f); // the killed body goes back to the pool
        var fresh = Tweens.Move(_t, new Vector3(-10, 0, 0), 1f);
        // Proves that the body really was reused; without this the checks below would pass for two
        // unrelated bodies.
        Assert.Same(old.State, fresh.State);
        old.Pause();
        old.Kill(complete: true);
        old.SetDelay(5f).SetEase(Ease.InBack);
        Assert.False(old.IsActive);
        Assert.True(fresh.IsPlaying);
        Assert.True(_t.Position.X > -10f);
        Assert.Equal(0f, fresh.State!.Delay);
    }

    /// <summary>
    /// Eight frames of 1/16 s are half a second, so the tween that ignores the time scale gets to 5
    /// while the other stays at 0. Once the scale is 1 again the frozen tween needs its own eight
    /// frames to reach 5: the time spent frozen is not made up.
    /// </summary>
    [Fact]
    public void TimeScaleZeroFreezesTweensUnlessTheyIgnoreIt()
    {
        var driver = new HeadlessDriver(_host, 0.0625f);
        var other = _host.Scene.CreateObject("other").Transform;
        Tweens.Move(_t, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        Tweens.Move(other, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetIgnoreTimeScale();
        _host.Time.TimeScale = 0f;
        driver.RunFrames(8);
        Assert.Equal(0f, _t.Position.X);
        Assert.Equal(5f, other.Position.X, 3);
        _host.Time.TimeScale = 1f;
        driver.RunFrames(8);
        Assert.Equal(5f, _t.Position.X, 3);
    }

    [Fact]
    public void AFollowStartedEveryFrameWhileTheClockIsFrozenKeepsOnlyItsNewestTween()
    {
        // A follow (a move started every frame) through a pause: the bodies must not pile up, while a
        // tween with a callback, another kind on the same target and a move of another target still wait.
        var driver = new HeadlessDriver(_host, 0.0625f);
        var other = _host.Scene.CreateObject("other").Transform;
        int completed = 0;
        Tweens.Move(_t, new Vector3(4, 0, 0), 0.5f).OnComplete(() => completed++);
        Tweens.Scale(_t, 2f, 0.5f);
        Tweens.Move(other, new Vector3(3, 0, 0), 0.5f);
        _host.Time.TimeScale = 0f;
        // Three rounds let the counts settle before they are recorded; the next 50 must not change
        // them.
        for (int f = 0; f < 3; f++)
        {
            Tweens.Move(_t, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
            driver.RunFrame();
        }
        int active = Tweens.ActiveCount, pooled = Tweens.PooledCount;
        for (int f = 0; f < 50; f++)
        {
            Tweens.Move(_t, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
            driver.RunFrame();
        }
        // The move with a callback, the scale, the move of the other target and the newest follow
        // move.
        Assert.Equal(4, active);
        Assert.Equal(active, Tweens.ActiveCount);
        Assert.Equal(pooled, Tweens.PooledCount);
        Assert.Equal(Vector3.Zero, _t.Position);

        _host.Time.TimeScale = 1f;
        // Sixteen frames are 1 s. The waiting move to x = 4 ends after 0.5 s and fires its
        // callback; the follow move runs on to the full second, so x ends at 10.
        driver.RunFrames(16);
        Assert.Equal(1, completed);
        Assert.Equal(10f, _t.Position.X, 3);
        Assert.Equal(2f, _t.LocalScale.X, 3);
        Assert.Equal(3f, other.Position.X, 3);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void ADestroyedTargetEndsItsTweensQuietly()
    {
        int completed = 0;
        var driver = new HeadlessDriver(_host, 0.0625f);
        var tw = Tweens.Move(_t, new Vector3(10, 0, 0), 1f).OnComplete(() => completed++);
        driver.RunFrames(2);
        _host.Scene.Destroy(_t.Object);
        // Runs well past the tween's 1 s, so a callback that was merely late would show up too.
        driver.RunFrames(30);
        Assert.False(tw.IsActive);
        Assert.Equal(0, completed);
    }

    /// <summary>
    /// The parts lie on one time line: the move from 0 to 1 s with the scale joined at its start,
    /// the interval to 1.5 s, the callback there, and the value tween from 1.5 to 2.5 s.
    /// InsertCallback takes an absolute time, so "early" runs at 0.25 s although it is added last.
    /// </summary>
    [Fact]
    public void SequenceRunsAppendedJoinedAndInsertedPartsInTime()
    {
        var log = new List<string>();
        var other = _host.Scene.CreateObject("o").Transform;
        float value = 0f;
        var seq = Tweens.Sequence()
            .Append(Tweens.Move(_t, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("move")))
            .Join(Tweens.Scale(other, 3f, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("cb"))
            .Append(Tweens.To(() => value, v => value = v, 100f, 1f).SetEase(Ease.Linear))
            .InsertCallback(0.25f, () => log.Add("early"))
            .OnComplete(() => log.Add("done"));
        Assert.Equal(2.5f, seq.Tween.FullDuration, 3);
        Step(0.5f);
        Assert.Equal(5f, _t.Position.X, 3);
        Assert.Equal(3f, other.LocalScale.X, 3);
        Assert.Equal(new[] { "early" }, log);
        Step(1f);
        Assert.Equal(new[] { "early", "move", "cb" }, log);
        Assert.Equal(0f, value, 3);
        _t.Position = Vector3.Zero; // finished parts are left alone
        Step(0.5f);
        Assert.Equal(50f, value, 2);
        // The move ended at 1 s, so later updates must not write its end value over the position
        // set by hand.
        Assert.Equal(0f, _t.Position.X);
        Step(0.5f);
        Assert.Equal(100f, value, 2);
        Assert.Equal(new[] { "early", "move", "cb", "done" }, log);
        Assert.False(seq.IsActive);
    }

    /// <summary>
    /// One pass takes 2 s. At 2.5 s the way back is halfway through the second part, at (10, 5); at
    /// 3.5 s it is halfway through the first, at (5, 0).
    /// </summary>
    [Fact]
    public void SequenceYoyoPlaysItsPartsBackwardsAndAKilledSequenceRecyclesItsParts()
    {
        var seq = Tweens.Sequence()
            .Append(Tweens.MoveLocal(_t, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear))
            .Append(Tweens.MoveLocal(_t, new Vector3(10, 10, 0), 1f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        Step(2.5f);
        Assert.Equal(new Vector3(10, 5, 0), _t.LocalPosition);
        Step(1f);
        Assert.Equal(new Vector3(5, 0, 0), _t.LocalPosition);
        seq.Kill();
        int pooled = Tweens.PooledCount;
        Step(0.0625f);
        // The killed sequence and its two parts return to the pool at the next update, which makes
        // three bodies.
        Assert.Equal(pooled + 3, Tweens.PooledCount);
    }

    /// <summary>
    /// From 350 to 10 degrees the short way is 20 degrees through zero, so halfway lies at 0.
    /// Rounding may put it just under 360, hence the two accepted ranges. LocalAxisAdd keeps whole
    /// turns: 0.375 of 720 degrees is 270.
    /// </summary>
    [Fact]
    public void RotationsTakeTheShortWayOrAddWholeTurns()
    {
        _t.EulerAngles = new Vector3(0, 0, 350);
        Tweens.Rotate(_t, new Vector3(0, 0, 10), 1f).SetEase(Ease.Linear);
        Step(0.5f);
        float z = _t.EulerAngles.Z;
        Assert.True(z < 0.01f || z > 359.99f, $"z = {z}");

        var spin = _host.Scene.CreateObject("spin").Transform;
        Tweens.Rotate(spin, new Vector3(0, 0, 720), 1f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear);
        Step(0.375f);
        Assert.Equal(270f, spin.LocalEulerAngles.Z, 2);
    }

    /// <summary>
    /// The static lambdas capture nothing, because the target is handed to them as an argument. All
    /// three tweens belong to the box, so one Kill by target finds them.
    /// </summary>
    [Fact]
    public void ValueTweensWithATargetNeedNoClosureAndFadesDriveVolume()
    {
        var box = new Box();
        Tweens.To(box, static b => ((Box)b).V, static (b, v) => ((Box)b).V = v, 8f, 1f).SetEase(Ease.Linear);
        Tweens.To(box, static b => ((Box)b).C, static (b, c) => ((Box)b).C = c, new Color4(0, 0, 0, 0), 1f).SetEase(Ease.Linear);
        Tweens.Fade(box, 0f, 1f).SetEase(Ease.Linear);
        Step(0.5f);
        Assert.Equal(4f, box.V, 3);
        Assert.Equal(0.5f, box.C.A, 3);
        Assert.Equal(0.5f, box.Volume, 3);
        Assert.Equal(3, Tweens.Kill(box));
    }

    [Fact]
    public void CurveEaseAndNamedEases()
    {
        // The curve is already at 1 when half the time has passed, so x is 10 after 0.5 s of a 1 s
        // tween.
        var curve = new Curve(new CurveKey(0f, 0f), new CurveKey(0.5f, 1f), new CurveKey(1f, 1f));
        Tweens.MoveLocal(_t, new Vector3(10, 0, 0), 1f).SetEase(curve);
        Step(0.5f);
        Assert.Equal(10f, _t.LocalPosition.X, 3);

        // An ease has to start at 0 and end at 1, or a tween would miss its end value; in between
        // it may overshoot, as OutBack does.
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f), 3);
            Assert.Equal(1f, Easing.Evaluate(e, 1f), 3);
        }
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(Easing.TryParse("outBounce", out var parsed) && parsed == Ease.OutBounce);
        Assert.False(Easing.TryParse("Wobble", out _));
    }

    [Fact]
    public void PausedTweensHoldUntilPlayed()
    {
        var tw = Tweens.Move(_t, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        tw.Pause();
        Step(1f);
        Assert.Equal(0f, _t.Position.X);
        Assert.False(tw.IsPlaying);
        tw.Play();
        Step(0.5f);
        Assert.Equal(5f, _t.Position.X, 3);
    }

    /// <summary>
    /// The initial values are the tweens' start values: V goes from 0 to 8, while the alpha and the
    /// volume go from 1 to 0.
    /// </summary>
    private sealed class Box : IHasVolume
    {
        public float V;
        public Color4 C = Color4.White;
        public float Volume { get; set; } = 1f;
    }
}
