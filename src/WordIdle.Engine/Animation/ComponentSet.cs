namespace WordIdle.Engine;

/// <summary>
/// The enabled members of one subsystem (animators, particle systems, colliders), in enable order.
/// Removal leaves a hole that is closed by <see cref="Compact"/>, so a tick may run user callbacks
/// that enable or disable members without disturbing its own walk.
/// </summary>
internal sealed class ComponentSet<T> where T : class
{
    private readonly List<T?> _items = new(32);
    private bool _holes;

    public int Count => _items.Count;
    /// <summary>Changes whenever a member joins or leaves.</summary>
    public int Version { get; private set; }
    public T? this[int index] => _items[index];

    public void Add(T item)
    {
        if (_items.Contains(item)) return;
        _items.Add(item);
        Version++;
    }

    public void Remove(T item)
    {
        int i = _items.IndexOf(item);
        if (i < 0) return;
        _items[i] = null;
        _holes = true;
        Version++;
    }

    public void Compact()
    {
        if (!_holes) return;
        _holes = false;
        int w = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (it is not null) _items[w++] = it;
        }
        _items.RemoveRange(w, _items.Count - w);
    }
}
