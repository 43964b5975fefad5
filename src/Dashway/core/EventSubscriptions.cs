using Dashway.Host;

namespace Dashway;

/// <summary>
/// A component's bus handlers that come and go together (while it is enabled, until it is out of a run):
/// <see cref="On"/> registers them all, <see cref="Off"/> removes them all, and the component's destruction
/// removes them for good. Main thread.
/// </summary>
public sealed class EventSubscriptions
{
    private readonly List<(string Key, Action<EventMessageArgs?> Handler)> _handlers = new(4);
    private bool _on, _over;

    /// <summary>A group owned by <paramref name="owner"/>: off, and removed for good when it is destroyed.</summary>
    public EventSubscriptions(Component owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        owner.WhenDestroyed(() =>
        {
            Off();
            _over = true;
        });
    }

    /// <summary>True while the handlers are registered.</summary>
    public bool IsOn => _on;

    /// <summary>Adds a handler to the group (registered at once when the group is on).</summary>
    public EventSubscriptions Add(string eventKey, Action<EventMessageArgs?> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers.Add((eventKey, handler));
        if (_on) EventManager.RegisterEvent(eventKey, handler);
        return this;
    }

    /// <summary>Registers every handler of the group; nothing once the owner is destroyed.</summary>
    public void On()
    {
        if (_on || _over) return;
        _on = true;
        foreach (var (key, handler) in _handlers) EventManager.RegisterEvent(key, handler);
    }

    /// <summary>Removes every handler of the group; the group can be turned on again.</summary>
    public void Off()
    {
        if (!_on) return;
        _on = false;
        foreach (var (key, handler) in _handlers) EventManager.UnRegisterEvent(key, handler);
    }
}
