namespace WordIdle.Engine;

/// <summary>
/// A list of callbacks without arguments (a button's click). Listeners added or removed while it
/// fires take effect from the next call; a failing listener is logged and the others still run.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new(2);
    // Made again with every change, not at the next call: listeners are added as the scene is built, so the first
    // click in play makes nothing. A call under way keeps the array it started with.
    private Action[] _snapshot = Array.Empty<Action>();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); _snapshot = _listeners.ToArray(); }
    public void RemoveListener(Action listener) { if (_listeners.Remove(listener)) _snapshot = _listeners.ToArray(); }
    public void RemoveAllListeners() { if (_listeners.Count == 0) return; _listeners.Clear(); _snapshot = Array.Empty<Action>(); }

    public void Invoke()
    {
        var run = _snapshot;
        for (int i = 0; i < run.Length; i++)
        {
            try { run[i](); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

/// <summary>A list of callbacks taking one argument (an event trigger entry's pointer data).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new(2);
    // Made again with every change, not at the next call: listeners are added as the scene is built, so the first
    // click in play makes nothing. A call under way keeps the array it started with.
    private Action<T>[] _snapshot = Array.Empty<Action<T>>();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); _snapshot = _listeners.ToArray(); }
    public void RemoveListener(Action<T> listener) { if (_listeners.Remove(listener)) _snapshot = _listeners.ToArray(); }
    public void RemoveAllListeners() { if (_listeners.Count == 0) return; _listeners.Clear(); _snapshot = Array.Empty<Action<T>>(); }

    public void Invoke(T arg)
    {
        var run = _snapshot;
        for (int i = 0; i < run.Length; i++)
        {
            try { run[i](arg); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
