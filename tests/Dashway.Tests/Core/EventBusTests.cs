/*
 * Pins down the rules of the static event bus, its payloads and the subscriptions tied to a
 * component's life. A post calls the handlers one after another on the caller's stack and then
 * disposes the payload, so handlers must read what they need during the call. Most tests have
 * handlers write to a list or counter and compare it after the post. Payloads are either created
 * or rented from a pool, and disposal is what makes a rented one available again. The handler
 * table is shared by the whole process, so it is reset before each test.
 */
namespace Dashway.Tests.Core;

[Collection(GameStaticsCollection.Name)]
public class EventBusTests
{
    /// <summary>
    /// Instances share one method and differ only as targets, which lets the tests tell the two
    /// halves of a handler's identity apart.
    /// </summary>
    private sealed class Listener
    {
        public readonly List<string> Log;
        public readonly string Name;
        public Listener(string name, List<string> log) { Name = name; Log = log; }
        public void On(EventMessageArgs? a) => Log.Add(Name);
    }

    /// <summary>
    /// xUnit builds a new instance for each test case, so no handler registered by an earlier one
    /// is still on the bus.
    /// </summary>
    public EventBusTests() => TestGame.ResetStatics();

    [Fact]
    public void HandlerIdentityIsTargetAndMethod()
    {
        var log = new List<string>();
        var a = new Listener("a", log);
        var b = new Listener("b", log);
        EventManager.RegisterEvent("E", a.On);
        EventManager.RegisterEvent("E", a.On); // a second delegate from the same pair is the same handler
        EventManager.RegisterEvent("E", b.On);
        EventManager.PostEvent("E", null);
        Assert.Equal(["a", "b"], log);

        EventManager.UnRegisterEvent("E", a.On); // built again, still equal
        log.Clear();
        EventManager.PostEvent("E", null);
        Assert.Equal(["b"], log);

        EventManager.UnRegisterEvent("E", b.On);
        // Removing the last handler removes the event's entry too.
        Assert.False(EventManager.HasEvent("E"));
    }

    [Fact]
    public void UnregisteringUnknownHandlersChangesNothing()
    {
        var log = new List<string>();
        var a = new Listener("a", log);
        EventManager.RegisterEvent("E", a.On);
        // The method is the same but the target is another object, so this matches nothing and
        // a.On stays registered.
        EventManager.UnRegisterEvent("E", new Listener("x", log).On);
        EventManager.UnRegisterEvent("NEVER", a.On);
        EventManager.PostEvent("E", null);
        Assert.Equal(["a"], log);
        Assert.Equal(1, EventManager.HandlerCount("E"));
    }

    [Fact]
    public void DeliveryUsesTheListAsItStoodWhenThePostBegan()
    {
        var log = new List<string>();
        var late = new Listener("late", log);
        var removed = new Listener("removed", log);
        // Changes the list in the middle of a delivery: the added handler must wait for the next
        // post, and the removed one is still called in this one.
        void First(EventMessageArgs? a)
        {
            log.Add("first");
            EventManager.RegisterEvent("E", late.On);
            EventManager.UnRegisterEvent("E", removed.On);
        }
        EventManager.RegisterEvent("E", First);
        EventManager.RegisterEvent("E", removed.On);

        EventManager.PostEvent("E", null);
        Assert.Equal(["first", "removed"], log);

        log.Clear();
        // First registers and unregisters the same handlers again, which changes nothing this
        // time.
        EventManager.PostEvent("E", null);
        Assert.Equal(["first", "late"], log);
    }

    /// <summary>
    /// A post is a plain nested call, not a queued message: INNER is finished before OUTER reaches
    /// its second handler.
    /// </summary>
    [Fact]
    public void NestedPostIsDeliveredBeforeTheOuterGoesOn()
    {
        var log = new List<string>();
        EventManager.RegisterEvent("OUTER", _ => { log.Add("outer1"); EventManager.PostEvent("INNER", null); });
        EventManager.RegisterEvent("OUTER", _ => log.Add("outer2"));
        EventManager.RegisterEvent("INNER", _ => log.Add("inner"));
        EventManager.PostEvent("OUTER", null);
        Assert.Equal(["outer1", "inner", "outer2"], log);
    }

    [Fact]
    public void PayloadIsDisposedAfterDeliveryEvenWithoutHandlers()
    {
        object? seen = null;
        // The value is copied out during delivery, since the payload can't be read after the post.
        EventManager.RegisterEvent("E", a => seen = a!.GetMessage("num"));
        var args = new EventMessageArgs();
        args.AddOrReplaceMessage("num", (short)3);
        EventManager.PostEvent("E", args);
        Assert.Equal((short)3, seen);
        Assert.True(args.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => args.GetMessage("num"));

        var unheard = new EventMessageArgs();
        unheard.AddOrReplaceMessage("x", 1);
        // The poster hands over the payload whether or not anyone listens, so it need not check
        // for handlers first.
        EventManager.PostEvent("NOBODY", unheard);
        Assert.True(unheard.IsDisposed);
    }

    /// <summary>
    /// An exception ends the delivery at once. Later handlers are not called, and the payload stays
    /// undisposed and readable, so it is still the poster's to dispose.
    /// </summary>
    [Fact]
    public void FailingHandlerPassesItsExceptionToThePosterAndKeepsThePayload()
    {
        var log = new List<string>();
        EventManager.RegisterEvent("E", _ => throw new InvalidOperationException("boom"));
        EventManager.RegisterEvent("E", _ => log.Add("after"));
        var args = new EventMessageArgs();
        args.AddOrReplaceMessage("k", 1);
        var ex = Assert.Throws<InvalidOperationException>(() => EventManager.PostEvent("E", args));
        Assert.Equal("boom", ex.Message);
        Assert.Empty(log);
        Assert.False(args.IsDisposed);
        Assert.Equal(1, args.GetMessage("k"));
    }

    [Fact]
    public void ARentedPayloadComesBackOnlyOnceItsPostIsOver()
    {
        EventMessageArgs? outer = null, inner = null;
        object? seen = null;
        EventManager.RegisterEvent("OUTER", a =>
        {
            // A post made inside a delivery gets a payload of its own.
            inner = EventMessageArgs.Rent();
            inner.AddOrReplaceMessage("num", (short)2);
            EventManager.PostEvent("INNER", inner);
            // INNER's payload has already been disposed here, while the outer one is still in use;
            // reading 7 and not 2 shows that the two don't share storage.
            seen = a!.GetMessage("num");
        });
        outer = EventMessageArgs.Rent();
        outer.AddOrReplaceMessage("num", (short)7);
        EventManager.PostEvent("OUTER", outer);
        Assert.NotSame(outer, inner);
        Assert.Equal((short)7, seen);
        Assert.True(outer.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => outer.GetMessage("num"));

        var again = EventMessageArgs.Rent();
        // Both payloads are back in the pool by now, and the test does not depend on which one is
        // handed out first.
        Assert.True(again == outer || again == inner);
        Assert.False(again.IsDisposed);
        // A payload must come back empty, or values from an earlier event would leak into the
        // next.
        Assert.Null(again.GetMessage("num"));
        again.Dispose();
    }

    /// <summary>
    /// The values include ones that a narrower type could not hold, such as -300 and 100000, and an
    /// enum that must not turn into its number.
    /// </summary>
    public static TheoryData<object> Values => new() { (short)3, (short)-300, 5, 100000, (byte)200, 2.5f, GameMain.GameMode.Racing, "r&f", 40L };

    [Theory]
    [MemberData(nameof(Values))]
    public void AValueIsStoredAsItsOwnType(object value)
    {
        // The typed setter must store what the object setter would: a handler casts to exactly that type.
        var args = EventMessageArgs.Rent();
        // Each case gives v its static type, so the compiler picks the setter for that type;
        // passing value itself would only test the object setter. The string takes that default
        // path.
        switch (value)
        {
            case short v: args.AddOrReplaceMessage("k", v); break;
            case int v: args.AddOrReplaceMessage("k", v); break;
            case byte v: args.AddOrReplaceMessage("k", v); break;
            case float v: args.AddOrReplaceMessage("k", v); break;
            case GameMain.GameMode v: args.AddOrReplaceMessage("k", v); break;
            case long v: args.AddOrReplaceMessage("k", v); break;
            default: args.AddOrReplaceMessage("k", value); break;
        }
        Assert.Equal(value.GetType(), args.GetMessage("k")!.GetType());
        Assert.Equal(value, args.GetMessage("k"));
        args.Dispose();
    }

    [Fact]
    public void PayloadAccessors()
    {
        var args = new EventMessageArgs();
        args.AddOrReplaceMessage("k", 1);
        args.AddOrReplaceMessage("k", 2);
        Assert.Equal(2, args.GetMessage("k"));
        // Removing or reading a key that is not there is allowed, and the read gives null.
        args.RemoveMessage("missing");
        Assert.Null(args.GetMessage("missing"));
        args.RemoveMessage("k");
        Assert.Null(args.GetMessage("k"));

        var shared = new EventMessageArgs();
        // After the copy both payloads work on the same values: what is written through shared can
        // be read through args.
        shared.CopyMessage(args);
        shared.AddOrReplaceMessage("s", "v");
        Assert.Equal("v", args.GetMessage("s"));
        shared.Dispose();
        args.Dispose();
        // Writing to a disposed payload throws just as reading does.
        Assert.Throws<ObjectDisposedException>(() => args.AddOrReplaceMessage("k", 1));
    }

    [Fact]
    public void TypedKeysKeepOneTypePerKey()
    {
        var args = EventMessageArgs.Rent();
        // SpeedUp is stored under "Speed" and Flips under "num". Setting "Speed" first fixes the
        // key order that is checked further down.
        args.Set(EventPayload.SpeedUp, 2.5f).Set(EventPayload.Flips, (short)3);
        Assert.Equal(2.5f, args.Get(EventPayload.SpeedUp));
        Assert.Equal((short)3, args.Get(EventPayload.Flips));
        args.Set(EventPayload.TipText, "SPEED UP"); // "num" again, a string now
        Assert.Equal("SPEED UP", args.Get(EventPayload.TipText));
        // Flips and TipText share the key "num", so the string has replaced the number and the old
        // typed key no longer fits.
        Assert.Throws<InvalidCastException>(() => args.Get(EventPayload.Flips));
        // An absent key can be handled in three ways: TryGet returns false, GetOr returns the
        // given default, and Get throws, as shown for Rank below.
        Assert.False(args.TryGet(EventPayload.Mode, out _));
        Assert.Equal((byte)9, args.GetOr(EventPayload.Level, (byte)9));

        // "Speed" of the velocity pad is a vector: reading the speed pad's number from it is the poster's fault, named.
        args.Set(EventPayload.Speed, new System.Numerics.Vector2(5f, 7f));
        var wrong = Assert.Throws<InvalidCastException>(() => args.Get(EventPayload.SpeedUp));
        Assert.Contains("\"Speed\"", wrong.Message);
        Assert.Equal(new System.Numerics.Vector2(5f, 7f), args.Get(EventPayload.Speed));
        Assert.Throws<KeyNotFoundException>(() => args.Get(EventPayload.Rank));

        // Tools see the same values as objects, in the order the keys were first set.
        Assert.Equal(["Speed", "num"], Keys(args));
        // Replacing the float with a vector kept the key in its first place, ahead of "num".
        Assert.Equal(new System.Numerics.Vector2(5f, 7f), args.GetMessage("Speed"));
        // A value written as an object reads through its typed key.
        args.AddOrReplaceMessage("rank", (object)42);
        Assert.Equal(42, args.Get(EventPayload.Rank));
        args.Dispose();
        Assert.Throws<ObjectDisposedException>(() => args.Get(EventPayload.Rank));

        static List<string> Keys(EventMessageArgs a)
        {
            var keys = new List<string>();
            foreach (var kv in a) keys.Add(kv.Key);
            return keys;
        }
    }

    /// <summary>
    /// Counts what it hears from either event. Group is set only on the component that tests
    /// switching a group off and on.
    /// </summary>
    private sealed class Holder : Dashway.Host.Component
    {
        public int Heard;
        public EventSubscriptions? Group;

        public void On(EventMessageArgs? a) => Heard++;
    }

    [Fact]
    public void ASubscriptionEndsWithItsComponent()
    {
        using var game = new TestGame(boot: false);
        var scene = game.Host.Scene;
        var alone = scene.CreateObject("alone").AddComponent<Holder>();
        var parent = scene.CreateObject("parent");
        var child = scene.CreateObject("child");
        // Puts the component one level below the object that will be destroyed, so its
        // subscriptions have to end through the parent.
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        var inTree = child.AddComponent<Holder>();
        EventManager.Subscribe(alone, "E", alone.On);
        EventManager.Subscribe(inTree, "E", inTree.On);
        // Add only lists the handler; nothing is registered until On is called.
        inTree.Group = new EventSubscriptions(inTree).Add("G", inTree.On);
        inTree.Group.On();
        EventManager.PostEvent("E", null);
        EventManager.PostEvent("G", null);
        Assert.Equal((1, 2), (alone.Heard, inTree.Heard));

        // A group goes off and on again while its component lives.
        inTree.Group.Off();
        EventManager.PostEvent("G", null);
        inTree.Group.On();
        EventManager.PostEvent("G", null);
        // The count was 2. The post made while the group was off is missed and the one after it is
        // heard, which gives 3.
        Assert.Equal(3, inTree.Heard);

        // Destroyed alone, or with an object above it: the handlers go at the end of the frame, not before.
        scene.Destroy(alone);
        scene.Destroy(parent);
        EventManager.PostEvent("E", null);
        // Destroy only marks the objects, so both handlers still run once more: 1 becomes 2 and 3
        // becomes 4.
        Assert.Equal((2, 4), (alone.Heard, inTree.Heard));
        // The frame carries out the destruction, and the handlers leave the bus with their
        // components.
        game.Driver.RunFrame();
        Assert.False(EventManager.HasEvent("E"));
        Assert.False(EventManager.HasEvent("G"));
        inTree.Group.On(); // over for good
        Assert.False(EventManager.HasEvent("G"));

        // A component already destroyed subscribes nothing.
        EventManager.Subscribe(alone, "E", alone.On);
        Assert.False(EventManager.HasEvent("E"));
    }

    [Fact]
    public void EventKeysAreTheirOwnNames()
    {
        var fields = typeof(EventKey).GetFields();
        // Adding or removing an event key means changing this number as well.
        Assert.Equal(27, fields.Length);
        // As each value equals its field's name, no two keys can share a string and receive each
        // other's events.
        Assert.All(fields, f => Assert.Equal(f.Name, (string)f.GetValue(null)!));
    }
}
