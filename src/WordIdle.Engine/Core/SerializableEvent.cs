namespace WordIdle.Engine;

/// <summary>
/// A callback list with one argument, as a scene or asset stores it: the callbacks configured with the
/// asset (<see cref="Persistent"/>) run first, in their order, then those added at run time. Callbacks
/// added or removed while it fires take effect from the next call; a failing callback is logged and the
/// others still run. Derive a named class per payload type to store it in a field.
/// </summary>
public class SerializableEvent<T>
{
    private readonly List<Action<T>> _persistent = new(2);
    private readonly List<Action<T>> _runtime = new(2);
    // Made again with every change, not at the next call (callbacks are added as the scene is built, so the first
    // call in play makes nothing); a call under way keeps the array it started with.
    private Action<T>[] _snapshot = Array.Empty<Action<T>>();

    /// <summary>Number of configured plus run-time callbacks.</summary>
    public int ListenerCount => _persistent.Count + _runtime.Count;
    public int PersistentCount => _persistent.Count;

    /// <summary>Adds a callback as the asset's own configuration would (kept by <see cref="RemoveAllListeners"/>).</summary>
    public void AddPersistentListener(Action<T> listener) { ArgumentNullException.ThrowIfNull(listener); _persistent.Add(listener); Snapshot(); }
    public void AddListener(Action<T> listener) { ArgumentNullException.ThrowIfNull(listener); _runtime.Add(listener); Snapshot(); }
    public void RemoveListener(Action<T> listener) { if (_runtime.Remove(listener)) Snapshot(); }
    /// <summary>Removes the callbacks added at run time; the configured ones stay.</summary>
    public void RemoveAllListeners() { if (_runtime.Count == 0) return; _runtime.Clear(); Snapshot(); }

    private void Snapshot()
    {
        var all = new Action<T>[_persistent.Count + _runtime.Count];
        _persistent.CopyTo(all, 0);
        _runtime.CopyTo(all, _persistent.Count);
        _snapshot = all;
    }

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
