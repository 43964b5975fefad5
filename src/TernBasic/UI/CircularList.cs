using System.Numerics;
using Dashway.Host;
using Dashway.Host.UI;
using TernBasic.Common;

namespace TernBasic.UI;

/// <summary>
/// A recycling list of equal cells in a scroll view: however long the data, it builds only the cells
/// one viewport can show (the visible lines plus one) and hands them on as they scroll out.
/// <para>
/// Layout: cells of <see cref="cellSize"/> fill lines of <see cref="perLine"/> cells from the content's
/// top-left corner, <see cref="spacing"/> apart. A vertical list stacks lines downward (index i sits in
/// line i / perLine, column i % perLine); a horizontal list stacks them rightward (column i / perLine,
/// row i % perLine from the top). The content rectangle is anchored and pivoted at the viewport's
/// top-left and sized to hold every line; the scroll view is switched to the list's axis only.
/// </para>
/// <para>
/// Recycling: cells live in a ring of slots, index i in slot i % capacity, where the capacity is the
/// most cells a viewport can show at once. Late in every frame the list reads the content's offset;
/// when the visible range changed, each cell whose index left the range is switched off, and each
/// newly visible index takes the cell of its slot (built from <see cref="cellTemplate"/> the first
/// time), which is placed and passed to <see cref="onFill"/> with its index. Cells that keep their
/// index are not filled again. <see cref="SetCount"/> and <see cref="Refresh"/> fill every visible cell.
/// Nothing is allocated while scrolling once every slot has its cell. Main thread only.
/// </para>
/// </summary>
public sealed class CircularList : Component
{
    public enum Direction
    {
        Vertical,
        Horizontal,
    }

    /// <summary>The scroll view whose content holds the cells; the one on this object when not set.</summary>
    public ScrollView? scrollRect;

    /// <summary>Recipe of one cell; its root gets a rectangle when it has none.</summary>
    public Template? cellTemplate;

    public Direction direction = Direction.Vertical;

    /// <summary>Size of one cell in canvas units.</summary>
    public Vector2 cellSize = new(100f, 100f);

    /// <summary>Gap between cells (x between columns, y between rows).</summary>
    public Vector2 spacing;

    /// <summary>Cells across the scroll direction (columns of a vertical list, rows of a horizontal one).</summary>
    public int perLine = 1;

    /// <summary>Shows data item <c>index</c> in the cell; called whenever a cell takes an index, and for every visible cell on <see cref="SetCount"/> and <see cref="Refresh"/>.</summary>
    public Action<SceneObject, int>? onFill;

    private SceneObject?[] _cells = Array.Empty<SceneObject?>();
    private int[] _slotIndex = Array.Empty<int>();
    private int _capacity;
    private int _count;
    private int _first;
    private int _last = -1;
    private int _built;
    private bool _dirty;
    private bool _reported;

    /// <summary>Number of data items.</summary>
    public int Count => _count;

    /// <summary>Cells built so far (never more than one viewport's worth).</summary>
    public int CreatedCells => _built;

    /// <summary>First visible index, or -1 when nothing is shown.</summary>
    public int FirstVisible => _last >= _first ? _first : -1;

    /// <summary>Last visible index, or -1 when nothing is shown.</summary>
    public int LastVisible => _last >= _first ? _last : -1;

    /// <summary>The cell showing <paramref name="index"/>, or null when that index is not visible.</summary>
    public SceneObject? GetCell(int index)
    {
        if (_capacity == 0 || index < _first || index > _last) return null;
        int slot = index % _capacity;
        return _slotIndex[slot] == index ? _cells[slot] : null;
    }

    /// <summary>Sets the number of data items, sizes the content, keeps the scroll offset inside it and fills the visible cells.</summary>
    public void SetCount(int count)
    {
        _count = Math.Max(0, count);
        if (Resolve() is not { } view) return;
        PrepareContent(view.Content!);
        view.Clamp();
        _dirty = true;
        UpdateCells(view, refill: true);
    }

    /// <summary>Fills every visible cell again (the data changed, not its count).</summary>
    public void Refresh()
    {
        if (Resolve() is { } view) UpdateCells(view, refill: true);
    }

    /// <summary>Scrolls so that the line holding <paramref name="index"/> starts at the viewport's top (or left) edge, as far as the content allows.</summary>
    public void ScrollTo(int index)
    {
        if (Resolve() is not { } view) return;
        var content = view.Content!;
        int line = Math.Clamp(index, 0, Math.Max(0, _count - 1)) / Math.Max(1, perLine);
        float offset = line * Pitch;
        content.AnchoredPosition = direction == Direction.Vertical ? new Vector2(content.AnchoredPosition.X, offset) : new Vector2(-offset, content.AnchoredPosition.Y);
        view.Clamp();
        UpdateCells(view, refill: false);
    }

    protected override void OnLateFrame()
    {
        if (_count == 0 && _last < _first) return;
        if (Resolve() is { } view) UpdateCells(view, refill: false);
    }

    private float Pitch => direction == Direction.Vertical ? cellSize.Y + spacing.Y : cellSize.X + spacing.X;

    private ScrollView? Resolve()
    {
        scrollRect ??= Object.GetComponent<ScrollView>();
        if (scrollRect is null || scrollRect.IsDestroyed || scrollRect.Content is null)
        {
            if (!_reported) XDebug.LogError("CircularList: no scroll view with content on " + Object.Name, LogHelper.SYS);
            _reported = true;
            return null;
        }
        _reported = false;
        return scrollRect;
    }

    private void PrepareContent(RectTransform content)
    {
        int across = Math.Max(1, perLine);
        int lines = (_count + across - 1) / across;
        float along = lines == 0 ? 0f : lines * Pitch - (direction == Direction.Vertical ? spacing.Y : spacing.X);
        var topLeft = new Vector2(0f, 1f);
        if (content.AnchorMin != topLeft) content.AnchorMin = topLeft;
        if (content.AnchorMax != topLeft) content.AnchorMax = topLeft;
        if (content.Pivot != topLeft) content.Pivot = topLeft;
        if (direction == Direction.Vertical)
        {
            content.SizeDelta = new Vector2(across * cellSize.X + (across - 1) * spacing.X, along);
            scrollRect!.Horizontal = false;
            scrollRect.Vertical = true;
        }
        else
        {
            content.SizeDelta = new Vector2(along, across * cellSize.Y + (across - 1) * spacing.Y);
            scrollRect!.Horizontal = true;
            scrollRect.Vertical = false;
        }
    }

    private void UpdateCells(ScrollView view, bool refill)
    {
        var content = view.Content!;
        var viewport = view.Viewport;
        if (viewport is null) return;
        int across = Math.Max(1, perLine);
        float pitch = Pitch;
        if (pitch <= 0f) return;
        bool vertical = direction == Direction.Vertical;
        float viewLength = vertical ? viewport.Rect.Height : viewport.Rect.Width;
        float offset = MathF.Max(0f, vertical ? content.AnchoredPosition.Y : -content.AnchoredPosition.X);

        int capacity = ((int)MathF.Ceiling(viewLength / pitch) + 1) * across;
        if (capacity != _capacity) Reslot(capacity);

        int first = 0, last = -1;
        int lines = (_count + across - 1) / across;
        if (lines > 0 && viewLength > 0f)
        {
            int firstLine = Math.Min((int)(offset / pitch), lines - 1);
            int lastLine = Math.Clamp((int)MathF.Ceiling((offset + viewLength) / pitch) - 1, firstLine, lines - 1);
            first = firstLine * across;
            last = Math.Min(_count - 1, (lastLine + 1) * across - 1);
        }
        if (!refill && !_dirty && first == _first && last == _last) return;
        _dirty = false;

        for (int slot = 0; slot < _capacity; slot++)
        {
            int i = _slotIndex[slot];
            if (i >= 0 && (i < first || i > last))
            {
                _cells[slot]!.SetActive(false);
                _slotIndex[slot] = -1;
            }
        }
        _first = first;
        _last = last;
        for (int i = first; i <= last; i++)
        {
            int slot = i % _capacity;
            bool fresh = _slotIndex[slot] != i;
            if (!fresh && !refill) continue;
            var cell = _cells[slot] ??= Build(content);
            if (cell is null) return;
            if (fresh)
            {
                Place(cell, i, across);
                _slotIndex[slot] = i;
                if (!cell.ActiveSelf) cell.SetActive(true);
            }
            onFill?.Invoke(cell, i);
        }
    }

    // The slots change with the viewport's size: every cell is let go and handed out again.
    private void Reslot(int capacity)
    {
        for (int slot = 0; slot < _slotIndex.Length; slot++)
        {
            if (_slotIndex[slot] >= 0) _cells[slot]?.SetActive(false);
        }
        if (capacity > _cells.Length)
        {
            Array.Resize(ref _cells, capacity);
            _slotIndex = new int[capacity];
        }
        Array.Fill(_slotIndex, -1);
        _capacity = capacity;
        _dirty = true;
    }

    private SceneObject? Build(RectTransform content)
    {
        if (cellTemplate is null)
        {
            XDebug.LogError("CircularList: no cell template on " + Object.Name, LogHelper.SYS);
            return null;
        }
        var cell = Host.Assets.Instantiate(cellTemplate, content.Transform);
        if (cell is null) return null;
        var rt = cell.GetComponent<RectTransform>() ?? cell.AddComponent<RectTransform>();
        var topLeft = new Vector2(0f, 1f);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = topLeft;
        rt.SizeDelta = cellSize;
        _built++;
        return cell;
    }

    private void Place(SceneObject cell, int index, int across)
    {
        var rt = cell.GetComponent<RectTransform>()!;
        int line = index / across, along = index % across;
        var pos = direction == Direction.Vertical
            ? new Vector2(along * (cellSize.X + spacing.X), -line * (cellSize.Y + spacing.Y))
            : new Vector2(line * (cellSize.X + spacing.X), -along * (cellSize.Y + spacing.Y));
        rt.AnchoredPosition = pos;
    }
}
