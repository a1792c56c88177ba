/*
 * Runs callbacks from an array copy of the listener list, kept between calls until the list is
 * edited.
 */
namespace Oriel.Engine;

/// <summary>Listeners taking one argument, called in the order they were added. Main thread.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[]? _snapshot;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshot = null;
    }

    public void RemoveListener(Action<T> listener)
    {
        // Takes out one equal entry, so a listener added twice still runs once per call.
        if (_listeners.Remove(listener))
            _snapshot = null;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    public void Invoke(T value)
    {
        // Edits made by a running listener only clear the field; this loop finishes on its own
        // array, and the next call copies the list anew. An exception from a listener skips those
        // after it.
        var listeners = _snapshot ??= _listeners.ToArray();
        foreach (var listener in listeners)
            listener(value);
    }
}
