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
/// another world's event, and a new world starts with none.
/// </summary>
public sealed class WorldEvent<T> where T : Delegate
{
    private sealed class Listeners { public T? Handlers; }

    private readonly WorldSlot<Listeners> _slot = new(static () => new Listeners());

    public void Add(T? handler)
    {
        var l = _slot.Value;
        l.Handlers = (T?)Delegate.Combine(l.Handlers, handler);
    }

    public void Remove(T? handler)
    {
        var l = _slot.Value;
        l.Handlers = (T?)Delegate.Remove(l.Handlers, handler);
    }

    /// <summary>The current world's listeners (none when it has none).</summary>
    public T? Handlers => _slot.Value.Handlers;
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
