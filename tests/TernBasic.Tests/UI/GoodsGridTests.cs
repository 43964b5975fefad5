/*
 * Drives a simulated pointer over item slots and reads back which calls the slot's item received.
 * MakeBag lays out three slots and fills two; a gesture reaches a slot, the slot passes it to its
 * item, and the item's OnEndDrag decides between swapping and going home. The swap rule therefore
 * lives in the nested Goods, while the slot supplies the begin, click and end calls and their
 * order. The last test needs no pointer and checks a slot's centre, normal and identity directly.
 */
using System.Numerics;
using Dashway.Host;
using Dashway.Host.UI;
using TernBasic.UI;

namespace TernBasic.Tests.UI;

[Collection(FrameworkCollection.Name)]
public sealed class GoodsGridTests
{
    /// <summary>An item picture that swaps with the goods of the slot it is dropped on and goes home otherwise; it records what it was told.</summary>
    private sealed class Goods : Component, IGoosForGrid
    {
        public GoodsGrid? Slot;
        public readonly List<string> Calls = new();

        public void SetPositionByGrid(Vector3 pos) => Transform.Position = pos;

        public void SetGoodsGrid(GoodsGrid grid)
        {
            Slot = grid;
            Calls.Add("slot " + grid._id);
        }

        public void OnGridClick(bool draging) => Calls.Add("click " + draging);

        public void OnBeginDrag(GoodsGrid grid) => Calls.Add("begin " + grid._id);

        public void OnEndDrag(GoodsGrid self, GoodsGrid? target)
        {
            // Logged before the swap, so a successful drop reads "end 1" and then "slot 1", the
            // latter coming from the Goods assignment below.
            Calls.Add("end " + (target is null ? "none" : target._id.ToString()));
            // Dropping on the slot it came from counts as a miss. Slots are compared by id and bag
            // type, not by reference.
            if (target is null || GoodsGrid.SameSlot(self, target))
            {
                SetPositionByGrid(self.GetPos());
                return;
            }
            // The target's item must be read before its field is cleared, or it would be lost. It
            // may be null: a drop on an empty slot then leaves the old slot empty.
            var other = target._goods;
            // Both fields are emptied first, so neither assignment through the Goods property
            // finds an item still in its slot.
            target._goods = null;
            self._goods = null;
            target.Goods = this;
            self.Goods = other;
        }
    }

    private sealed class Bag
    {
        public readonly GoodsGrid[] Slots = new GoodsGrid[3];
        public Goods A = null!, B = null!;
    }

    // Three slots in a row at x = -300, 0, 300; A in slot 0, B in slot 1, slot 2 empty.
    private static Bag MakeBag(WidgetScene s)
    {
        var bag = new Bag();
        for (int i = 0; i < 3; i++)
        {
            var rt = s.Add("Slot" + i, new Vector2(-300 + i * 300, 0), new Vector2(200, 200));
            var g = rt.Object.AddComponent<GoodsGrid>();
            g._id = i;
            g._bagtype = 1;
            bag.Slots[i] = g;
        }
        bag.A = MakeGoods(s, "A");
        bag.B = MakeGoods(s, "B");
        bag.Slots[0].Goods = bag.A;
        bag.Slots[1].Goods = bag.B;
        s.Driver.RunFrame();
        return bag;
    }

    private static Goods MakeGoods(WidgetScene s, string name)
    {
        var rt = s.Add(name, Vector2.Zero, new Vector2(150, 150));
        rt.Object.AddComponent<Image>(); // a plain picture: lets the pointer through to the slot under it
        return rt.Object.AddComponent<Goods>();
    }

    /// <summary>
    /// Where a slot's item is expected: the canvas point in screen pixels at depth 0, so At(-300,
    /// 0) is (240, 960, 0).
    /// </summary>
    private static Vector3 At(float x, float y) => new(WidgetScene.Screen(x, y), 0f);

    [Fact]
    public void DroppingOnAnotherSlotSwapsTheGoods()
    {
        using var s = new WidgetScene();
        var bag = MakeBag(s);
        Assert.Equal(At(-300, 0), bag.A.Transform.Position);
        Assert.Equal(new[] { "slot 0" }, bag.A.Calls);

        s.DragTo(WidgetScene.Screen(-300, 0), WidgetScene.Screen(-100, 50));
        Assert.Equal(At(-100, 50), bag.A.Transform.Position); // the item rides under the pointer
        Assert.Equal("begin 0", bag.A.Calls[1]);
        // The pointer is still down, so this continues the same drag; the calls checked below hold
        // a single "begin 0".
        s.DragTo(WidgetScene.Screen(-100, 50), WidgetScene.Screen(20, -30));
        s.Release(WidgetScene.Screen(20, -30));

        Assert.Equal(new[] { "slot 0", "begin 0", "end 1", "slot 1" }, bag.A.Calls);
        Assert.Same(bag.A, bag.Slots[1].Goods);
        Assert.Same(bag.B, bag.Slots[0].Goods);
        Assert.Equal(At(0, 0), bag.A.Transform.Position);
        Assert.Equal(At(-300, 0), bag.B.Transform.Position);
        Assert.Same(bag.Slots[0], bag.B.Slot);

        // onto the empty slot: the item moves and its old slot is left empty
        s.DragTo(WidgetScene.Screen(0, 0), WidgetScene.Screen(290, 10));
        s.Release(WidgetScene.Screen(290, 10));
        Assert.Same(bag.A, bag.Slots[2].Goods);
        Assert.Null(bag.Slots[1].Goods);
        Assert.Equal(At(300, 0), bag.A.Transform.Position);
    }

    [Fact]
    public void DroppingOutsideAnySlotOrOnItsOwnGoesBack()
    {
        using var s = new WidgetScene();
        var bag = MakeBag(s);
        s.DragTo(WidgetScene.Screen(-300, 0), WidgetScene.Screen(-200, 600));
        // The slots span -100 to 100 vertically, so a release at y = 600 is over none of them and
        // the target comes in as null.
        s.Release(WidgetScene.Screen(-200, 600));
        Assert.Equal("end none", bag.A.Calls[^1]);
        Assert.Same(bag.A, bag.Slots[0].Goods);
        Assert.Equal(At(-300, 0), bag.A.Transform.Position);

        // a short drag that ends in its own slot: the click that ends it says it was a drag
        s.DragTo(WidgetScene.Screen(-300, 0), WidgetScene.Screen(-260, 20));
        // Slot 0 covers x from -400 to -200, so (-260, 20) is still inside it; the click arrives
        // before the end of the drag.
        s.Release(WidgetScene.Screen(-260, 20));
        Assert.Equal(new[] { "begin 0", "click True", "end 0" }, bag.A.Calls[^3..]);
        Assert.Equal(At(-300, 0), bag.A.Transform.Position);
    }

    [Fact]
    public void ASlotWithDraggingOffStillReportsClicks()
    {
        using var s = new WidgetScene();
        var bag = MakeBag(s);
        bag.Slots[0]._drag = false;
        s.DragTo(WidgetScene.Screen(-300, 0), WidgetScene.Screen(0, 0));
        Assert.Equal(At(-300, 0), bag.A.Transform.Position);
        s.Release(WidgetScene.Screen(0, 0));
        Assert.Equal(new[] { "slot 0" }, bag.A.Calls); // no drag, and released elsewhere: no click
        Assert.Same(bag.A, bag.Slots[0].Goods);

        // Press and release both lie in slot 0. With dragging off, the 50-pixel move still ends in
        // a click, which reports False because no drag began.
        s.DragTo(WidgetScene.Screen(-300, 0), WidgetScene.Screen(-250, 0));
        s.Release(WidgetScene.Screen(-250, 0));
        s.Driver.Tap(WidgetScene.Screen(-300, 0));
        Assert.Equal(new[] { "slot 0", "click False", "click False" }, bag.A.Calls);

        s.Driver.Tap(WidgetScene.Screen(300, 0)); // an empty slot: nothing to tell
    }

    [Fact]
    public void CentreAndPlaneFollowTheSlotsAxes()
    {
        using var s = new WidgetScene();
        var slot = s.Host.Scene.CreateObject("Slot").AddComponent<GoodsGrid>();
        slot.Transform.Position = new Vector3(10, 20, 30);
        slot.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f); // right is +y, up is -x
        slot._centerOffest = new Vector3(1, 2, 3);
        var p = slot.GetPos();
        // With local x along +y and local y along -x, the offset (1, 2, 3) becomes (-2, 1, 3) in
        // the world, which puts the centre at (8, 21, 33).
        Assert.True(Vector3.Distance(new Vector3(10 - 2, 20 + 1, 30 + 3), p) < 1e-4f, p.ToString());

        foreach (var (type, want) in new[] { (GoodsGrid.NormalType.Formard, Vector3.UnitZ), (GoodsGrid.NormalType.Up, -Vector3.UnitX), (GoodsGrid.NormalType.Right, Vector3.UnitY) })
        {
            slot._normalType = type;
            Assert.True(Vector3.Distance(want, slot.GetNormal()) < 1e-5f);
            // Besides returning the normal, GetNormal leaves it in __normal, so the field must
            // follow each change of type.
            Assert.Equal(slot.GetNormal(), slot.__normal);
        }

        var other = s.Host.Scene.CreateObject("Other").AddComponent<GoodsGrid>();
        Assert.True(GoodsGrid.SameSlot(null, null));
        Assert.False(GoodsGrid.SameSlot(slot, null));
        Assert.True(GoodsGrid.SameSlot(slot, other));
        other._id = 4;
        Assert.False(GoodsGrid.SameSlot(slot, other));
        // The ids match again, so this time the bag type alone makes the slots differ.
        slot._id = 4;
        slot._bagtype = 2;
        Assert.False(GoodsGrid.SameSlot(slot, other));
    }
}
