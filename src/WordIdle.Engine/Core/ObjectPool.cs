namespace WordIdle.Engine;

/// <summary>
/// A generic pool of reusable objects. <see cref="Get"/> hands out the most recently returned
/// inactive object or makes a new one; <see cref="Release"/> keeps returned objects up to
/// <c>maxSize</c> and discards the rest. Storage is sized up front, so warm get/release cycles
/// allocate nothing.
/// </summary>
public sealed class ObjectPool<T> where T : class
{
    private readonly Func<T> _create;
    private readonly Action<T>? _onGet;
    private readonly Action<T>? _onRelease;
    private readonly Action<T>? _onDestroy;
    private readonly bool _collectionCheck;
    private readonly int _maxSize;
    private readonly List<T> _inactive;

    /// <param name="create">Makes a new object when none is kept.</param>
    /// <param name="onGet">Runs on every object handed out, new or reused.</param>
    /// <param name="onRelease">Runs on every returned object, also on one about to be discarded.</param>
    /// <param name="onDestroy">Runs on a returned object that is not kept (over <paramref name="maxSize"/>) and on every kept one at <see cref="Clear"/>.</param>
    /// <param name="collectionCheck">Refuses returning an object that is already kept.</param>
    /// <param name="defaultCapacity">Initial storage for kept objects (no objects are made).</param>
    /// <param name="maxSize">Most inactive objects kept; 0 keeps none.</param>
    public ObjectPool(Func<T> create, Action<T>? onGet = null, Action<T>? onRelease = null, Action<T>? onDestroy = null,
                      bool collectionCheck = true, int defaultCapacity = 10, int maxSize = 10000)
    {
        _create = create ?? throw new ArgumentNullException(nameof(create));
        _onGet = onGet;
        _onRelease = onRelease;
        _onDestroy = onDestroy;
        _collectionCheck = collectionCheck;
        _maxSize = Math.Max(maxSize, 0);
        _inactive = new List<T>(Math.Clamp(defaultCapacity, 0, _maxSize));
    }

    /// <summary>Objects made by this pool and not yet discarded.</summary>
    public int CountAll { get; private set; }
    public int CountInactive => _inactive.Count;
    public int CountActive => CountAll - CountInactive;
    public int MaxSize => _maxSize;

    public T Get()
    {
        T item;
        int last = _inactive.Count - 1;
        if (last >= 0)
        {
            item = _inactive[last];
            _inactive.RemoveAt(last);
        }
        else
        {
            item = _create();
            CountAll++;
        }
        _onGet?.Invoke(item);
        return item;
    }

    /// <summary>Returns <paramref name="item"/>; throws when the duplicate check is on and it is already kept.</summary>
    public void Release(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (_collectionCheck && IsKept(item))
            throw new InvalidOperationException("Trying to release an object that has already been released to the pool.");
        _onRelease?.Invoke(item);
        if (_inactive.Count < _maxSize)
        {
            _inactive.Add(item);
            return;
        }
        CountAll--;
        _onDestroy?.Invoke(item);
    }

    /// <summary>True when <paramref name="item"/> is one of the kept inactive objects.</summary>
    public bool IsKept(T item)
    {
        for (int i = 0; i < _inactive.Count; i++)
            if (ReferenceEquals(_inactive[i], item)) return true;
        return false;
    }

    /// <summary>Discards every kept object; objects handed out stay with their users.</summary>
    public void Clear()
    {
        for (int i = _inactive.Count - 1; i >= 0; i--)
        {
            var item = _inactive[i];
            _inactive.RemoveAt(i);
            CountAll--;
            _onDestroy?.Invoke(item);
        }
    }
}
