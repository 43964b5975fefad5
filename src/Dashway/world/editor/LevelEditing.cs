using Dashway.Screens.Language;

namespace Dashway.World.Editor;

/// <summary>One entry of the editor's palette: a ground shape or an item.</summary>
public readonly record struct PaletteEntry(GroundKind? Ground, ItemKind? Item)
{
    public static PaletteEntry Of(GroundKind g) => new(g, null);
    public static PaletteEntry Of(ItemKind i) => new(null, i);

    public Words Name => Ground is { } g ? MyLevelRules.Name(g) : MyLevelRules.Name(Item!.Value);

    /// <summary>Every ground shape, then every prop and moving part.</summary>
    public static readonly PaletteEntry[] All =
        Enum.GetValues<GroundKind>().Select(Of).Concat(Enum.GetValues<ItemKind>().Select(Of)).ToArray();
}

/// <summary>
/// The editing of one level, apart from any screen: select, place, drag, adjust and delete, each change
/// checked against <see cref="MyLevelRules"/> before it is kept (a refused change leaves the level as it
/// was and says why in <see cref="Refusal"/>), with undo and redo of whole changes. Main thread.
/// </summary>
public sealed class LevelEditing
{
    public const int UndoDepth = 100;

    /// <summary>How near (metres) a click must be to an item to pick it.</summary>
    public const float PickRadius = 1.6f;

    private readonly List<MyLevel> _undo = new();
    private readonly List<MyLevel> _redo = new();
    private readonly int _themes;
    private MyLevel? _dragFrom;
    private float _dragX, _dragY;

    public LevelEditing(MyLevel level, int themes)
    {
        Level = level;
        _themes = Math.Max(1, themes);
        Shape = MyLevelShape.Of(level);
    }

    public MyLevel Level { get; private set; }

    /// <summary>The laid-out ground of <see cref="Level"/>, kept in step with it.</summary>
    public MyLevelShape Shape { get; private set; }

    /// <summary>Why the last change was refused, or null when it was kept.</summary>
    public Phrase? Refusal { get; private set; }

    /// <summary>Changes since the level was loaded or last saved.</summary>
    public bool Dirty { get; set; }

    /// <summary>The selected item's index, or −1.</summary>
    public int SelectedItem { get; private set; } = -1;

    /// <summary>The selected ground shape's index, or −1.</summary>
    public int SelectedGround { get; private set; } = -1;

    public bool Dragging => _dragFrom is not null;

    /// <summary>Selects what lies at (x, y): an item near it, else the ground shape under x; nothing when neither.</summary>
    public bool Select(float x, float y)
    {
        SelectedItem = ItemAt(x, y);
        SelectedGround = SelectedItem < 0 ? GroundAt(x) : -1;
        return SelectedItem >= 0 || SelectedGround >= 0;
    }

    public void ClearSelection() => SelectedItem = SelectedGround = -1;

    public int ItemAt(float x, float y)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < Level.Items.Count; i++)
        {
            var it = Level.Items[i];
            float dx = MathF.Max(0f, MathF.Abs(x - it.X) - it.Size / 2f);
            float cy = it.Kind is ItemKind.Finish or ItemKind.Tip ? it.Y + 2f : it.Y;
            float dy = MathF.Max(0f, MathF.Abs(y - cy) - (it.Kind is ItemKind.Finish or ItemKind.Tip ? 2f : 0f));
            float d = dx * dx + dy * dy;
            if (d <= PickRadius * PickRadius && d < bestD)
            {
                best = i;
                bestD = d;
            }
        }
        return best;
    }

    public int GroundAt(float x)
    {
        // A step has no length: it is picked within a metre of where it stands.
        for (int i = 0; i < Shape.Spans.Count; i++)
            if (Level.Ground[i].Kind == GroundKind.Step && MathF.Abs(Shape.Spans[i].X0 - x) < 1f) return i;
        return Shape.SegmentAt(x);
    }

    /// <summary>Places <paramref name="entry"/> at (x, y): a ground shape goes in after the shape under x, an item at the point.</summary>
    public bool Place(PaletteEntry entry, float x, float y)
    {
        var next = Level.Clone();
        int selectItem = -1, selectGround = -1;
        if (entry.Ground is { } g)
        {
            var (len, rise) = MyLevel.Defaults(g);
            var shape = new GroundSegment { Kind = g, Length = len, Rise = rise };
            int under = x < 0f ? -1 : Shape.SegmentAt(x);
            int at;
            float from;
            if (under >= 0 && next.Ground[under].Kind == GroundKind.Flat
                && x - Shape.Spans[under].X0 >= 1f && Shape.Spans[under].X1 - x >= 1f)
            {
                // Inside a flat: the flat is cut at the cursor and the new shape goes in between.
                var flat = next.Ground[under];
                float before = MathF.Round(x - Shape.Spans[under].X0);
                next.Ground.Insert(under + 1, new GroundSegment { Kind = GroundKind.Flat, Length = flat.Length - before });
                flat.Length = before;
                at = under + 1;
                from = Shape.Spans[under].X0 + before;
            }
            else if (under >= 0 && x - Shape.Spans[under].X0 < 1f)
            {
                // At the very start of a shape: the new one goes before it.
                at = under;
                from = Shape.Spans[under].X0;
            }
            else
            {
                at = x < 0f ? 0 : under >= 0 ? under + 1 : next.Ground.Count;
                from = at == 0 ? 0f : at - 1 < Shape.Spans.Count ? Shape.Spans[at - 1].X1 : Shape.Spans.Count > 0 ? Shape.Spans[^1].X1 : 0f;
            }
            next.Ground.Insert(at, shape);
            ShiftItems(next, from, len, rise);
            selectGround = at;
        }
        else
        {
            var kind = entry.Item!.Value;
            if (kind == ItemKind.Finish && Level.Items.Any(i => i.Kind == ItemKind.Finish))
                return Refuse(UiText.FinishAlready);
            var (size, amount) = MyLevel.Defaults(kind);
            var item = new LevelItem { Kind = kind, X = x, Y = y, Size = size, Amount = amount, Text = kind == ItemKind.Tip ? UiText.DefaultTip.Now : "" };
            if (!Snap(item, Shape)) return Refuse(UiText.NoGroundThere.With(MyLevelRules.Name(kind), x));
            next.Items.Add(item);
            selectItem = next.Items.Count - 1;
        }
        if (!Commit(next)) return false;
        SelectedItem = selectItem;
        SelectedGround = selectGround;
        return true;
    }

    /// <summary>Items from <paramref name="x"/> on stay where they were on the ground when the ground before them changes.</summary>
    private static void ShiftItems(MyLevel level, float x, float dx, float dy)
    {
        if (dx == 0f && dy == 0f) return;
        foreach (var it in level.Items)
        {
            if (it.X < x - 1e-3f) continue;
            it.X += dx;
            it.Y += dy;
        }
    }

    /// <summary>After a change of the ground, pads, tips and the finish stand on it again where there is ground below them.</summary>
    private static void StandOnGround(MyLevel level)
    {
        MyLevelShape? shape = null;
        foreach (var it in level.Items)
        {
            if (it.Kind is not (ItemKind.SpeedPad or ItemKind.Tip or ItemKind.Finish)) continue;
            shape ??= MyLevelShape.Of(level);
            if (shape.GroundAt(it.X) is { } y) it.Y = y;
        }
    }

    /// <summary>Pads, tips and the finish stand on the ground below them; stars and moving parts stay where they are put.</summary>
    private static bool Snap(LevelItem item, MyLevelShape shape)
    {
        if (item.Kind is not (ItemKind.SpeedPad or ItemKind.Tip or ItemKind.Finish)) return true;
        if (shape.GroundAt(item.X) is not { } y) return false;
        item.Y = y;
        return true;
    }

    /// <summary>Removes the selection.</summary>
    public bool DeleteSelected()
    {
        var next = Level.Clone();
        if (SelectedItem >= 0) next.Items.RemoveAt(SelectedItem);
        else if (SelectedGround >= 0)
        {
            var g = next.Ground[SelectedGround];
            next.Ground.RemoveAt(SelectedGround);
            ShiftItems(next, Shape.Spans[SelectedGround].X1, -g.Length, -g.Rise);
        }
        else return Refuse(UiText.NothingIsSelected);
        if (!Commit(next)) return false;
        ClearSelection();
        return true;
    }

    /// <summary>Changes the selection's size (a ground shape's length) and amount (its rise) by the given steps.</summary>
    public bool AdjustSelected(float size, float amount)
    {
        var next = Level.Clone();
        if (SelectedItem >= 0)
        {
            var it = next.Items[SelectedItem];
            it.Size += size;
            it.Amount += amount;
        }
        else if (SelectedGround >= 0)
        {
            var g = next.Ground[SelectedGround];
            float len = g.Length, rise = g.Rise;
            var (l0, l1, r0, r1) = MyLevelRules.Limits(g.Kind);
            // A shape without a length or a rise keeps it at its one value.
            g.Length = l0 == l1 ? l0 : g.Length + size;
            g.Rise = r0 == r1 ? r0 : g.Rise + amount;
            ShiftItems(next, Shape.Spans[SelectedGround].X1, g.Length - len, g.Rise - rise);
        }
        else return Refuse(UiText.NothingIsSelected);
        return Commit(next);
    }

    public bool SetStartHeight(int height)
    {
        var next = Level.Clone();
        // The whole level moves with its start: what hangs in the air keeps its height over the ground.
        foreach (var it in next.Items) it.Y += height - next.StartHeight;
        next.StartHeight = height;
        return Commit(next);
    }

    public bool SetTheme(int theme)
    {
        var next = Level.Clone();
        next.Theme = ((theme % _themes) + _themes) % _themes;
        return Commit(next);
    }

    public bool SetTipText(string text)
    {
        if (SelectedItem < 0 || Level.Items[SelectedItem].Kind != ItemKind.Tip) return Refuse(UiText.SelectTipFirst);
        var next = Level.Clone();
        next.Items[SelectedItem].Text = text;
        return Commit(next);
    }

    /// <summary>Starts dragging the selection from (x, y).</summary>
    public void BeginDrag(float x, float y)
    {
        if (SelectedItem < 0 && SelectedGround < 0) return;
        _dragFrom = Level;
        _dragX = x;
        _dragY = y;
    }

    /// <summary>
    /// The drag is now at (x, y): an item follows the pointer, a ground shape stretches (x) and rises (y). A position
    /// the rules refuse leaves the last good one and says why.
    /// </summary>
    public bool DragTo(float x, float y)
    {
        if (_dragFrom is not { } from) return false;
        var next = from.Clone();
        float dx = x - _dragX, dy = y - _dragY;
        if (SelectedItem >= 0)
        {
            var it = next.Items[SelectedItem];
            it.X = MathF.Round((from.Items[SelectedItem].X + dx) * 2f) / 2f;
            it.Y = MathF.Round((from.Items[SelectedItem].Y + dy) * 2f) / 2f;
            if (!Snap(it, MyLevelShape.Of(from))) return Refuse(UiText.NoGroundThere.With(MyLevelRules.Name(it.Kind), it.X));
        }
        else if (SelectedGround >= 0)
        {
            var g = next.Ground[SelectedGround];
            var (l0, l1, r0, r1) = MyLevelRules.Limits(g.Kind);
            g.Length = Math.Clamp(MathF.Round(from.Ground[SelectedGround].Length + dx), l0, l1);
            g.Rise = Math.Clamp(MathF.Round((from.Ground[SelectedGround].Rise + dy) * 2f) / 2f, r0, r1);
            ShiftItems(next, MyLevelShape.Of(from).Spans[SelectedGround].X1, g.Length - from.Ground[SelectedGround].Length, g.Rise - from.Ground[SelectedGround].Rise);
        }
        StandOnGround(next);
        if (MyLevelRules.Check(next, _themes) is { } p) return Refuse(p.Message);
        Refusal = null;
        Level = next;
        Shape = MyLevelShape.Of(next);
        return true;
    }

    /// <summary>Ends the drag: a moved selection is one change to undo.</summary>
    public void EndDrag()
    {
        if (_dragFrom is not { } from) return;
        _dragFrom = null;
        if (ReferenceEquals(from, Level)) return;
        Push(_undo, from);
        _redo.Clear();
        Dirty = true;
    }

    public bool Undo()
    {
        if (_undo.Count == 0) return Refuse(UiText.NothingToUndo);
        Push(_redo, Level);
        Swap(_undo);
        return true;
    }

    public bool Redo()
    {
        if (_redo.Count == 0) return Refuse(UiText.NothingToRedo);
        Push(_undo, Level);
        Swap(_redo);
        return true;
    }

    private void Swap(List<MyLevel> from)
    {
        Level = from[^1];
        from.RemoveAt(from.Count - 1);
        Shape = MyLevelShape.Of(Level);
        Refusal = null;
        Dirty = true;
        if (SelectedItem >= Level.Items.Count) SelectedItem = -1;
        if (SelectedGround >= Level.Ground.Count) SelectedGround = -1;
    }

    private static void Push(List<MyLevel> stack, MyLevel level)
    {
        stack.Add(level);
        if (stack.Count > UndoDepth) stack.RemoveAt(0);
    }

    private bool Commit(MyLevel next)
    {
        StandOnGround(next);
        if (MyLevelRules.Check(next, _themes) is { } p) return Refuse(p.Message);
        Push(_undo, Level);
        _redo.Clear();
        Level = next;
        Shape = MyLevelShape.Of(next);
        Refusal = null;
        Dirty = true;
        return true;
    }

    private bool Refuse(Phrase why)
    {
        Refusal = why;
        return false;
    }
}
