/*
 * Checks which events, log lines and state changes a PropCtrl produces for each kind of prop when
 * a car box overlaps its trigger. Prop builds the trigger and starts the event log, CarIn puts a
 * weightless box inside it, and Step advances the scene so that the overlap is reported. The tests
 * then read MapScene.Posted, the game's log lines and the prop's active state. Frame counts
 * matter: some types post on every step of the overlap, while others fire once until they are
 * re-armed.
 */
using System.Numerics;
using Dashway.Core;
using Dashway.Host.Platform;
using Dashway.Host.Rendering;
using Dashway.Host.SceneGraph;
using Dashway.World.Props;
using static Dashway.World.Props.PropCtrl;

namespace Dashway.Tests.Maps;

/// <summary>
/// Scenes reset static map state and register handlers with the static EventManager, so these tests
/// share a collection, which xUnit does not run in parallel with itself.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class PropCtrlTests
{
    /// <summary>
    /// MapScene records just the events it listens to, so an event left out of this list would slip
    /// past the Assert.Empty checks.
    /// </summary>
    private static readonly string[] AllPropEvents =
    [
        EventKey.SPEED_UP, EventKey.SPEED, EventKey.INITROTATE, EventKey.SUCCESS, EventKey.GAMEOVER,
        EventKey.SHOW_TIP, EventKey.LIGHTSTAR, EventKey.ADDTIME, EventKey.TEACHING,
    ];

    /// <summary>A prop trigger (2 × 2) at (10, 3) on a piece, and the event log listening to every prop event.</summary>
    private static PropCtrl Prop(MapScene s, PropType type, Action<PropCtrl>? set = null)
    {
        // Call this helper once per scene: a second call would register a second handler for each
        // key and double the counts.
        s.Listen(AllPropEvents);
        PropCtrl? prop = null;
        s.Piece(length: 30f, build: root =>
        {
            // The piece is inactive while this callback runs, so Type and the caller's settings
            // are in place before the prop goes live.
            prop = new PropCtrl { Type = type };
            set?.Invoke(prop);
            MapScene.Box(root, "Prop", new Vector2(10f, 3f), new Vector2(2f, 2f), trigger: true).AddComponent(prop);
        });
        // Piece runs the build callback before it returns, so prop has been assigned by now.
        return prop!;
    }

    /// <summary>A floating car box inside the prop.</summary>
    private static SceneObject CarIn(MapScene s, string tag = "Player", int layer = 0) =>
        s.Mover(new Vector2(10f, 3f), tag: tag, layer: layer, gravityScale: 0f, size: new Vector2(0.5f, 0.5f));

    /// <summary>
    /// The trigger covers x from 9 to 11 and the car is 0.5 wide, so x = 20 ends the overlap.
    /// </summary>
    private static void MoveOut(SceneObject car) => car.Transform.Position = new Vector3(20f, 3f, 0f);

    [Fact]
    public void ASpeedPadPostsEveryStepOfTheOverlap()
    {
        using var s = new MapScene();
        Prop(s, PropType.SpeedUp, p => p.Num0 = 7.5f);
        var car = CarIn(s);

        // Five frames inside give five posts; the ten frames after the move must add none.
        s.Step(5);
        MoveOut(car);
        s.Step(10);

        Assert.Equal(5, s.Count(EventKey.SPEED_UP));
        Assert.All(s.Posted, p => Assert.Equal(7.5f, p.Payload["Speed"]));
    }

    [Fact]
    public void APassLineFiresOnceAndOnlyForTheCarColliderOnLayer12()
    {
        using var s = new MapScene();
        var prop = Prop(s, PropType.Pass);
        var car = CarIn(s, layer: 0);
        s.Step(10);
        Assert.Empty(s.Posted);

        // Changing the layer in place keeps the car inside the trigger, so the layer alone decides
        // that the line now fires.
        car.Layer = 12;
        s.Step(30);
        Assert.Equal(new[] { EventKey.INITROTATE, EventKey.SUCCESS }, s.Posted.Select(p => p.Key));

        // Init re-arms the line, and the car is still inside, so the next step posts SUCCESS a
        // second time.
        prop.Init();
        s.Step();
        Assert.Equal(2, s.Count(EventKey.SUCCESS));
    }

    [Fact]
    public void AStarLightsOnceHidesAQuarterSecondLaterAndReArmsWhenShownAgain()
    {
        using var s = new MapScene();
        var prop = Prop(s, PropType.Star, p => p.Star = null);
        CarIn(s);

        // The two waits bracket the quarter second at 60 frames a second: 14 frames come to 0.233
        // s and 17 to 0.283 s. The car overlaps throughout, so a count of 1 also proves that the
        // star doesn't repeat itself.
        s.Step(14); // 0.23 s
        Assert.Equal(1, s.Count(EventKey.LIGHTSTAR));
        Assert.True(prop.Object.ActiveSelf);
        s.Step(3);  // 0.28 s
        Assert.False(prop.Object.ActiveSelf);
        Assert.Equal(1, s.Count(EventKey.LIGHTSTAR));

        prop.Object.SetActive(true); // the car is still inside
        s.Step(5);
        Assert.Equal(2, s.Count(EventKey.LIGHTSTAR));
        // With the 5 frames above this makes 25, or 0.42 s, which is enough for the second hide.
        s.Step(20);
        Assert.False(prop.Object.ActiveSelf);
    }

    [Fact]
    public void AStarPlaysItsEffect()
    {
        using var s = new MapScene();
        var fx = s.Scene.CreateObject("Sparkle").AddComponent<ParticleEffect>();
        Prop(s, PropType.Star, p => p.Star = fx);
        CarIn(s);
        // Two frames are far short of the quarter second, so the effect is checked before the star
        // hides.
        s.Step(2);
        Assert.True(fx.IsAlive);
    }

    [Theory]
    [InlineData(PropType.Tip)]
    [InlineData(PropType.Die)]
    [InlineData(PropType.Teaching)]
    [InlineData(PropType.AddTime)]
    [InlineData(PropType.SetVelocity)]
    public void EachPropTypePostsItsEvents(PropType type)
    {
        using var s = new MapScene();
        // All types get the same settings, and each case below checks the ones its type uses. The
        // Z of 9 is there to be dropped: SetVelocity posts (3, 2).
        var prop = Prop(s, type, p => { p.Num0 = 4f; p.Num1 = new Vector3(3f, 2f, 9f); p.TipContent = "Hold to spin"; });
        CarIn(s);
        s.Step(3);

        var keys = s.Posted.Select(p => p.Key).ToArray();
        // Over three steps of overlap, Tip and Die post on every step, while the other three post
        // once. Teaching and AddTime also hide their object.
        switch (type)
        {
            case PropType.Tip:
                Assert.Equal(Enumerable.Repeat(EventKey.SHOW_TIP, 3), keys);
                Assert.Equal(("prop", "Hold to spin"), ((string)s.Posted[0].Payload["type"]!, (string)s.Posted[0].Payload["num"]!));
                break;
            case PropType.Die:
                // The order within a step counts: INITROTATE comes before GAMEOVER, and the pair
                // repeats on all three steps.
                Assert.Equal(new[] { EventKey.INITROTATE, EventKey.GAMEOVER, EventKey.INITROTATE, EventKey.GAMEOVER, EventKey.INITROTATE, EventKey.GAMEOVER }, keys);
                break;
            case PropType.Teaching:
                Assert.Equal(new[] { EventKey.TEACHING }, keys);
                Assert.False(prop.Object.ActiveSelf);
                break;
            case PropType.AddTime:
                Assert.Equal(new[] { EventKey.ADDTIME }, keys);
                Assert.Equal((4f, 0), ((float)s.Posted[0].Payload["time"]!, (int)s.Posted[0].Payload["type"]!));
                Assert.False(prop.Object.ActiveSelf);
                break;
            case PropType.SetVelocity:
                Assert.Equal(new[] { EventKey.SPEED }, keys);
                Assert.Equal(new Vector2(3f, 2f), s.Posted[0].Payload["Speed"]);
                break;
        }
    }

    /// <summary>
    /// The lines say "please choose a prop type" and "the logic for this has not been developed
    /// yet". A value of 42 ends in the same error as AddKey.
    /// </summary>
    [Theory]
    [InlineData(PropType.None, LogLevel.Info, "请选择道具类型")]
    [InlineData(PropType.AddKey, LogLevel.Error, "尚未开发相关逻辑代码")]
    [InlineData((PropType)42, LogLevel.Error, "尚未开发相关逻辑代码")]
    public void UnsetAndUnbuiltTypesOnlyLog(PropType type, LogLevel level, string line)
    {
        using var s = new MapScene();
        Prop(s, type);
        CarIn(s);
        s.Step(2);
        Assert.Empty(s.Posted);
        // Two steps of overlap give two lines, so the message is logged on every step and not once
        // per prop.
        Assert.Equal(2, s.Game.Lines.Count(l => l.Level == level && l.Line == line));
    }

    [Theory]
    [InlineData(PropType.SpeedUp)]
    [InlineData(PropType.Pass)]
    [InlineData(PropType.Tip)]
    [InlineData(PropType.Star)]
    [InlineData(PropType.AddTime)]
    [InlineData(PropType.Die)]
    [InlineData(PropType.AddKey)]
    [InlineData(PropType.Teaching)]
    [InlineData(PropType.SetVelocity)]
    [InlineData(PropType.None)]
    public void OnlyThePlayerFiresProps(PropType type)
    {
        using var s = new MapScene();
        var prop = Prop(s, type);
        s.Step(1); // the start-up work that waits for the first frame logs its own lines
        // Counting the lines here lets the final comparison catch even a log line caused by the
        // wrong tag, which matters for None and AddKey, since they only log.
        int lines = s.Game.Lines.Count;
        // Layer 12 would satisfy the pass line, so the tag is the one thing left to stop it.
        // Thirty frames also outlast the star's quarter-second delay.
        CarIn(s, tag: "Ghost", layer: 12);
        s.Step(30);

        Assert.Empty(s.Posted);
        Assert.Equal(lines, s.Game.Lines.Count);
        Assert.True(prop.Object.ActiveSelf);
        Assert.False(prop.IsSpent);
    }
}
