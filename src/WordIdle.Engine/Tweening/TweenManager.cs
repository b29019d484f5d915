namespace WordIdle.Engine;

/// <summary>
/// Runs a world's tweens once per frame, after routines. A tween made during a frame first moves on the
/// next frame, so its time counts from the moment it was made. Tweens whose target has been destroyed
/// are killed quietly; a tween whose setter throws is logged and killed. Ticking allocates nothing.
/// </summary>
public sealed class TweenManager
{
    private readonly World _world;
    private readonly List<Tween> _tweens = new(256);
    // Recyclable tweens, dead and given up by their holders, kept for the next tween of their kind.
    private readonly Stack<ValueTween<System.Numerics.Vector3, Vector3Math>> _freeV3 = new();
    private readonly Stack<ValueTween<System.Numerics.Vector2, Vector2Math>> _freeV2 = new();
    private readonly Stack<ValueTween<float, FloatMath>> _freeF = new();
    private readonly Stack<ValueTween<Color, ColorMath>> _freeC = new();
    private readonly Stack<JumpTween> _freeJump = new();
    private readonly Stack<PathTween> _freePath = new();

    internal TweenManager(World world) { _world = world; }

    /// <summary>Ease given to new value tweens (sequences, shakes and punches start linear).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;
    /// <summary>Speed factor over every tween, on top of each tween's own.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Live top-level tweens (nested ones are counted with their sequence).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++) if (_tweens[i].IsActive && _tweens[i].Parent is null) n++;
            return n;
        }
    }

    public int PlayingCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++) if (_tweens[i].IsPlaying && _tweens[i].Parent is null) n++;
            return n;
        }
    }

    internal T Add<T>(T tween) where T : Tween
    {
        tween.Manager = this;
        tween.AddedFrame = _world.Clock.FrameCount;
        _tweens.Add(tween);
        return tween;
    }

    internal void Tick(float scaledDelta, float unscaledDelta)
    {
        int frame = _world.Clock.FrameCount;
        float globalScale = TimeScale >= 0 ? TimeScale : 0;
        int n = _tweens.Count; // tweens made while ticking wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.Parent is not null || t.AddedFrame == frame) continue;
            if (t.HasDeadTarget()) { t.KillInternal(); continue; }
            if (t.IsPaused || t.IsComplete) continue;
            double dt = (double)(t.Clock == TimeClock.Real ? unscaledDelta : scaledDelta) * t.TimeScale * globalScale;
            if (!(dt >= 0)) dt = 0; // 0 × ∞ and other NaNs
            try { t.Advance(dt); }
            catch (Exception e)
            {
                Log.Exception(e);
                t.KillInternal();
            }
        }
        Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (t.Parent is not null) continue;
            if (!t.IsActive)
            {
                if (t.Recyclable) Free(t);
                continue;
            }
            _tweens[w++] = t;
        }
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }

    private void Free(Tween t)
    {
        t.Recyclable = false;
        t.Release();
        switch (t)
        {
            case ValueTween<System.Numerics.Vector3, Vector3Math> v: _freeV3.Push(v); break;
            case ValueTween<System.Numerics.Vector2, Vector2Math> v: _freeV2.Push(v); break;
            case ValueTween<float, FloatMath> v: _freeF.Push(v); break;
            case ValueTween<Color, ColorMath> v: _freeC.Push(v); break;
            case JumpTween j: _freeJump.Push(j); break;
            case PathTween p: _freePath.Push(p); break;
        }
    }

    /// <summary>
    /// Fills each pool of recyclable tweens (every value kind, jumps, shakes and punches) to <paramref name="perKind"/>:
    /// a scene builds the tweens its busiest moment needs, so that moment in play makes none.
    /// </summary>
    public void Reserve(int perKind)
    {
        Fill(_freeV3, perKind, static m => new ValueTween<System.Numerics.Vector3, Vector3Math>(m, static _ => default, static (_, _) => { }, default, 0));
        Fill(_freeV2, perKind, static m => new ValueTween<System.Numerics.Vector2, Vector2Math>(m, static _ => default, static (_, _) => { }, default, 0));
        Fill(_freeF, perKind, static m => new ValueTween<float, FloatMath>(m, static _ => default, static (_, _) => { }, default, 0));
        Fill(_freeC, perKind, static m => new ValueTween<Color, ColorMath>(m, static _ => default, static (_, _) => { }, default, 0));
        Fill(_freeJump, perKind, static m => new JumpTween(m, static _ => default, static (_, _) => { }, default, 0, 1, 0));
        Fill(_freePath, perKind, static m => new PathTween(m, static _ => default, static (_, _) => { }, false, default, 0, 1, 0, false).WithRoom(PathTween.ReservedPoints));
    }

    private void Fill<T>(Stack<T> pool, int count, Func<TweenManager, T> make) where T : Tween
    {
        pool.EnsureCapacity(count);
        while (pool.Count < count)
        {
            var t = make(this);
            t.Release();
            pool.Push(t);
        }
    }

    /// <summary>Tweens waiting in the pools for their next life.</summary>
    public int PooledCount => _freeV3.Count + _freeV2.Count + _freeF.Count + _freeC.Count + _freeJump.Count + _freePath.Count;

    // A tween of a host's value: from the pool when one is free, else new.
    internal ValueTween<T, M> Value<T, M>(object host, Func<object, T> get, Action<object, T> set, T end, float duration)
        where T : struct where M : ITweenMath<T>
    {
        var pool = PoolOf<T, M>();
        var t = pool is { Count: > 0 } ? pool.Pop().Reuse(host, get, set, end, duration) : new ValueTween<T, M>(host, get, set, end, duration);
        return Add(t);
    }

    private Stack<ValueTween<T, M>>? PoolOf<T, M>() where T : struct where M : ITweenMath<T> =>
        _freeV3 as Stack<ValueTween<T, M>> ?? _freeV2 as Stack<ValueTween<T, M>> ?? _freeF as Stack<ValueTween<T, M>> ?? _freeC as Stack<ValueTween<T, M>>;

    internal JumpTween Jump(object host, Func<object, System.Numerics.Vector3> get, Action<object, System.Numerics.Vector3> set, System.Numerics.Vector3 end, float power, int jumps, float duration) =>
        Add(_freeJump.Count > 0 ? _freeJump.Pop().Reuse(host, get, set, end, power, jumps, duration) : new JumpTween(host, get, set, end, power, jumps, duration));

    internal PathTween Path(object host, Func<object, System.Numerics.Vector3> get, Action<object, System.Numerics.Vector3> set, bool shake,
        System.Numerics.Vector3 strength, float duration, int vibrato, float shape, bool fadeOut) =>
        Add(_freePath.Count > 0 ? _freePath.Pop().Reuse(host, get, set, shake, strength, duration, vibrato, shape, fadeOut)
            : new PathTween(host, get, set, shake, strength, duration, vibrato, shape, fadeOut));

    // ---------------- groups ----------------

    /// <summary>Kills every tween (completing each first when asked); returns how many were killed.</summary>
    public int KillAll(bool complete = false) => ForEach(null, Match.All, complete ? Op.CompleteKill : Op.Kill);
    /// <summary>Completes every tween; returns how many were completed.</summary>
    public int CompleteAll() => ForEach(null, Match.All, Op.Complete);
    public int KillById(object id, bool complete = false) => ForEach(id, Match.Id, complete ? Op.CompleteKill : Op.Kill);
    public int CompleteById(object id) => ForEach(id, Match.Id, Op.Complete);
    public int KillByTarget(object target, bool complete = false) => ForEach(target, Match.Target, complete ? Op.CompleteKill : Op.Kill);
    public int CompleteByTarget(object target) => ForEach(target, Match.Target, Op.Complete);
    public int PauseById(object id) => ForEach(id, Match.Id, Op.Pause);
    public int PlayById(object id) => ForEach(id, Match.Id, Op.Play);

    public bool IsTweening(object idOrTarget)
    {
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.Parent is not null) continue;
            if (Equals(t.Id, idOrTarget) || ReferenceEquals(t.Target, idOrTarget)) return true;
        }
        return false;
    }

    /// <summary>Live top-level tweens with this id, added to <paramref name="into"/>.</summary>
    public void FindById(object id, List<Tween> into)
    {
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && t.Parent is null && Equals(t.Id, id)) into.Add(t);
        }
    }

    private enum Match { All, Id, Target }
    private enum Op { Kill, Complete, CompleteKill, Pause, Play }

    private int ForEach(object? key, Match match, Op op)
    {
        // Tweens made by callbacks during the walk are left alone.
        int n = _tweens.Count, count = 0;
        for (int i = 0; i < n && i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.Parent is not null) continue;
            bool hit = match switch
            {
                Match.Id => Equals(t.Id, key),
                Match.Target => ReferenceEquals(t.Target, key),
                _ => true,
            };
            if (!hit) continue;
            switch (op)
            {
                case Op.Kill: t.Kill(); count++; break;
                case Op.CompleteKill: t.Kill(complete: true); count++; break;
                case Op.Complete:
                    if (t.IsComplete) break;
                    t.Complete();
                    count++;
                    break;
                case Op.Pause: if (!t.IsPaused) { t.Pause(); count++; } break;
                case Op.Play: if (t.IsPaused) { t.Play(); count++; } break;
            }
        }
        return count;
    }
}
