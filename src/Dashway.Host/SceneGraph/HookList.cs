namespace Dashway.Host.SceneGraph;

/// <summary>
/// Components that take one hook. Removal during iteration leaves a hole that is swept after the
/// pass, so iterating never allocates and never skips a neighbour.
/// </summary>
internal sealed class HookList
{
    private readonly List<Component?> _items = new();
    private int _iterating;
    private bool _holes;

    public int Count => _items.Count;

    public Component? this[int i] => _items[i];

    public void Add(Component c) => _items.Add(c);

    public void Remove(Component c)
    {
        int i = _items.IndexOf(c);
        if (i < 0) return;
        if (_iterating > 0) { _items[i] = null; _holes = true; }
        else _items.RemoveAt(i);
    }

    public void BeginIterate() => _iterating++;

    public void EndIterate()
    {
        if (--_iterating == 0 && _holes)
        {
            _items.RemoveAll(static c => c is null);
            _holes = false;
        }
    }
}
