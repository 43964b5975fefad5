using Dashway.Host;

namespace Dashway;

/// <summary>
/// The game's publish/subscribe table: event name → handlers in registration order. Delivery is
/// synchronous on the main thread. A handler is identified by its (target, method) pair, so a
/// component unregisters by building the same delegate again.
/// </summary>
public static class EventManager
{
    // Each list is replaced, never changed in place: a post walks the array it read when it began,
    // so handlers added or removed during delivery count from the next post, and posting allocates nothing.
    private static readonly Dictionary<string, Action<EventMessageArgs?>[]> eventTask = new(StringComparer.Ordinal);

    /// <summary>Adds a handler for a name; an equal handler already there is left as it is.</summary>
    public static void RegisterEvent(string eventKey, Action<EventMessageArgs?> actionValue)
    {
        ArgumentNullException.ThrowIfNull(actionValue);
        if (!eventTask.TryGetValue(eventKey, out var list))
        {
            eventTask[eventKey] = [actionValue];
            return;
        }
        if (Array.IndexOf(list, actionValue) >= 0) return;
        var grown = new Action<EventMessageArgs?>[list.Length + 1];
        list.CopyTo(grown, 0);
        grown[^1] = actionValue;
        eventTask[eventKey] = grown;
    }

    /// <summary>
    /// Registers <paramref name="handler"/> under <paramref name="eventKey"/> for as long as
    /// <paramref name="owner"/> lives: it is removed when the component is destroyed, so the component
    /// keeps no unregister of its own. Nothing is registered for a component already destroyed.
    /// </summary>
    public static void Subscribe(Component owner, string eventKey, Action<EventMessageArgs?> handler)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (owner.IsDestroyed) return;
        RegisterEvent(eventKey, handler);
        owner.WhenDestroyed(() => UnRegisterEvent(eventKey, handler));
    }

    /// <summary>Removes an equal handler; the name disappears with its last handler.</summary>
    public static void UnRegisterEvent(string eventKey, Action<EventMessageArgs?> actionValue)
    {
        if (!eventTask.TryGetValue(eventKey, out var list)) return;
        int at = Array.IndexOf(list, actionValue);
        if (at < 0) return;
        if (list.Length == 1)
        {
            eventTask.Remove(eventKey);
            return;
        }
        var shrunk = new Action<EventMessageArgs?>[list.Length - 1];
        Array.Copy(list, 0, shrunk, 0, at);
        Array.Copy(list, at + 1, shrunk, at, list.Length - at - 1);
        eventTask[eventKey] = shrunk;
    }

    /// <summary>
    /// Sees every post before its handlers run, with the payload still readable; tools (the level
    /// runner, the simulate command) listen here. Main thread, inside <see cref="PostEvent"/>. Invoking
    /// it allocates nothing; an observer must not keep the payload, which is disposed after delivery.
    /// </summary>
    public static event Action<string, EventMessageArgs?>? Posting;

    /// <summary>
    /// Tells the observers, calls every handler of the name with <paramref name="args"/>, then disposes
    /// the payload. A handler's exception leaves this call at once: later handlers are skipped and the
    /// payload is kept.
    /// </summary>
    public static void PostEvent(string eventKey, EventMessageArgs? args)
    {
        Posting?.Invoke(eventKey, args);
        if (eventTask.TryGetValue(eventKey, out var list))
        {
            for (int i = 0; i < list.Length; i++) list[i](args);
        }
        args?.Dispose();
    }

    /// <summary>Whether any handler is registered under the name.</summary>
    public static bool HasEvent(string eventKey) => eventTask.ContainsKey(eventKey);

    /// <summary>Number of handlers under the name (0 when absent).</summary>
    internal static int HandlerCount(string eventKey) => eventTask.TryGetValue(eventKey, out var l) ? l.Length : 0;

    /// <summary>Empties the table so a test starts from a clean process state.</summary>
    internal static void ResetForTests()
    {
        eventTask.Clear();
        Posting = null;
    }
}
