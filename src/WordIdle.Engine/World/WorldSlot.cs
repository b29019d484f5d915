using System.Buffers;

namespace WordIdle.Engine;

/// <summary>
/// A typed slot that every <see cref="World"/> holds its own value of: state that would otherwise be a
/// process-wide static (one per class that needs it, kept in a static readonly field). A new world starts
/// with a fresh value, made on first use; code running outside any world shares one detached value.
/// </summary>
public sealed class WorldSlot<T> where T : class
{
    private readonly int _index;
    private readonly Func<T> _create;
    private readonly object _detachedLock = new();
    private T? _detached;

    public WorldSlot(Func<T> create)
    {
        _create = create;
        _index = World.AllocateSlot();
    }

    /// <summary>The value of <paramref name="world"/>.</summary>
    public T Get(World world) => (T)(world.SlotValue(_index) ?? world.SetSlotValue(_index, _create()));

    /// <summary>The value of the current world, or the detached one when no world is current.</summary>
    public T Value
    {
        get
        {
            if (World.CurrentOrNull is { } w) return Get(w);
            lock (_detachedLock) return _detached ??= _create();
        }
    }
}

public sealed partial class World
{
    // One index per slot in the process, shared by every type of slot (a static of the generic class
    // would count per type and hand out the same index twice).
    private static int _slotCount;
    // Room for every slot made so far and some to spare, so that play does not grow the array.
    private object?[] _slots = new object?[Volatile.Read(ref _slotCount) + 32];

    internal static int AllocateSlot() => Interlocked.Increment(ref _slotCount) - 1;

    internal object? SlotValue(int index) => index < _slots.Length ? _slots[index] : null;

    internal object SetSlotValue(int index, object value)
    {
        if (index >= _slots.Length) Array.Resize(ref _slots, Math.Max(index + 1, _slots.Length * 2));
        _slots[index] = value;
        return value;
    }
}

/// <summary>
/// The listeners of a static event, kept per <see cref="World"/>: a listener added in one world never hears
/// another world's event, and a new world starts with none. Listeners are kept in a list, so objects that listen
/// while enabled (pooled boards, taken and given back all the time) add and remove without garbage;
/// <see cref="Raise"/> calls them as the combined delegate would, in order, each raise seeing the listeners of
/// the moment it started.
/// </summary>
public sealed class WorldEvent<T> where T : Delegate
{
    private sealed class Listeners
    {
        public readonly List<T> List = new();
        public T? Combined;
        public bool Stale;
    }

    private readonly WorldSlot<Listeners> _slot = new(static () => new Listeners());

    public void Add(T? handler)
    {
        if (handler is null) return;
        var l = _slot.Value;
        if (handler.HasSingleTarget) l.List.Add(handler);
        else foreach (var d in handler.GetInvocationList()) l.List.Add((T)d);
        l.Stale = true;
    }

    /// <summary>Makes room for <paramref name="count"/> listeners in the current world (a scene builds it for all that may listen at once).</summary>
    public void Reserve(int count) => _slot.Value.List.EnsureCapacity(count);

    /// <summary>Removes the last occurrence of <paramref name="handler"/>'s listeners, as <see cref="Delegate.Remove"/> does.</summary>
    public void Remove(T? handler)
    {
        if (handler is null) return;
        var l = _slot.Value;
        var list = l.List;
        if (handler.HasSingleTarget)
        {
            int i = list.LastIndexOf(handler);
            if (i < 0) return;
            list.RemoveAt(i);
        }
        else
        {
            var run = handler.GetInvocationList();
            int at = -1;
            for (int start = list.Count - run.Length; start >= 0 && at < 0; start--)
            {
                int k = 0;
                while (k < run.Length && list[start + k].Equals(run[k])) k++;
                if (k == run.Length) at = start;
            }
            if (at < 0) return;
            list.RemoveRange(at, run.Length);
        }
        l.Stale = true;
    }

    /// <summary>The current world's listeners as one delegate (none when it has none); made again after a change.</summary>
    public T? Handlers
    {
        get
        {
            var l = _slot.Value;
            if (l.Stale)
            {
                l.Combined = l.List.Count == 0 ? null : (T?)Delegate.Combine(l.List.ToArray());
                l.Stale = false;
            }
            return l.Combined;
        }
    }

    /// <summary>
    /// Calls <paramref name="call"/> with each listener of the current world in order (give a static lambda that
    /// invokes it); an exception stops the raise, as with a combined delegate.
    /// </summary>
    public void Raise(Action<T> call)
    {
        var list = _slot.Value.List;
        int n = list.Count;
        if (n == 0) return;
        // A listener that adds or removes listeners changes the next raise, not this one.
        var snapshot = ArrayPool<T>.Shared.Rent(n);
        try
        {
            list.CopyTo(snapshot);
            for (int i = 0; i < n; i++) call(snapshot[i]);
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            ArrayPool<T>.Shared.Return(snapshot);
        }
    }
}

/// <summary>
/// One value per <see cref="World"/>, starting at <c>initial</c> in each (give only immutable initial values;
/// use <see cref="WorldSlot{T}"/> with a factory for anything a world changes in place).
/// </summary>
public sealed class WorldValue<T>
{
    private sealed class Box { public T Value = default!; }

    private readonly WorldSlot<Box> _slot;

    public WorldValue(T initial = default!) => _slot = new WorldSlot<Box>(() => new Box { Value = initial });

    public T Value { get => _slot.Value.Value; set => _slot.Value.Value = value; }
}
