using System.Numerics;

namespace WordIdle.Engine;

/// <summary>
/// A tween of one value from its current value (read when the tween starts, after its delay) to an end value.
/// Progress through a loop is mapped through the ease; a yoyo loop plays the eased path backwards.
/// </summary>
public abstract class Tweener : Tween
{
    internal bool Relative;
    internal bool Snapping;

    internal Tweener(float duration)
    {
        Duration = ValidDuration(duration);
        ResetEase(World.CurrentOrNull?.TweensOrNull?.DefaultEase ?? Ease.OutQuad);
    }

    private static float ValidDuration(float duration) => duration > 0 && float.IsFinite(duration) ? duration : 0;

    internal override void Reuse(float duration)
    {
        base.Reuse(ValidDuration(duration));
        Relative = false;
        Snapping = false;
        ResetEase(Manager?.DefaultEase ?? World.CurrentOrNull?.TweensOrNull?.DefaultEase ?? Ease.OutQuad);
    }

    internal sealed override void ApplyAt(int loop, double local, bool atEnd)
    {
        float t = Duration <= 0 || atEnd ? 1f : (float)(local / Duration);
        if (t > 1) t = 1;
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) t = 1 - t;
        Evaluate(LoopType == LoopType.Incremental ? loop : 0, EaseValue(t));
    }

    /// <summary>Writes the value at eased progress <paramref name="eased"/> of loop <paramref name="loop"/> (0 unless incremental).</summary>
    internal abstract void Evaluate(int loop, float eased);
}

/// <summary>Reads and writes a value either through plain delegates or through static accessors of a host
/// object (the extension tweens use the latter: no closure per tween).</summary>
internal struct Access<T>
{
    public object? Host;
    public Func<object, T>? HostGet;
    public Action<object, T>? HostSet;
    public Func<T>? Get;
    public Action<T>? Set;

    public readonly T Read() => HostGet is not null ? HostGet(Host!) : Get!();

    public readonly void Write(T v)
    {
        if (HostSet is not null) HostSet(Host!, v);
        else Set!(v);
    }
}

internal sealed class ValueTween<T, M> : Tweener where T : struct where M : ITweenMath<T>
{
    private Access<T> _access;
    private T _endArg;
    private T _start, _end;
    /// <summary>Adjusts an absolute end value from the start value (the shortest-way rotation).</summary>
    internal Func<T, T, T>? AdjustEnd;

    public ValueTween(Func<T> getter, Action<T> setter, T end, float duration) : base(duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _access = new Access<T> { Get = getter, Set = setter };
        _endArg = end;
    }

    public ValueTween(object host, Func<object, T> getter, Action<object, T> setter, T end, float duration) : base(duration)
    {
        _access = new Access<T> { Host = host, HostGet = getter, HostSet = setter };
        _endArg = end;
        Target = host;
    }

    internal override void Release()
    {
        base.Release();
        _access = default;
        AdjustEnd = null;
    }

    /// <summary>The next life of a pooled tween of a host's value.</summary>
    internal ValueTween<T, M> Reuse(object host, Func<object, T> getter, Action<object, T> setter, T end, float duration)
    {
        Reuse(duration);
        _access = new Access<T> { Host = host, HostGet = getter, HostSet = setter };
        _endArg = end;
        _start = _end = default;
        AdjustEnd = null;
        Target = host;
        return this;
    }

    public T StartValue => _start;
    public T EndValue => _end;

    internal override void Startup()
    {
        _start = _access.Read();
        if (Relative) _end = M.Add(_start, _endArg);
        else _end = AdjustEnd is null ? _endArg : AdjustEnd(_start, _endArg);
    }

    internal override void Evaluate(int loop, float eased)
    {
        T a = _start, b = _end;
        if (loop != 0)
        {
            a = M.Offset(_start, _end, loop);
            b = M.Offset(_start, _end, loop + 1);
        }
        var v = M.Lerp(a, b, eased);
        if (Snapping) v = M.Snap(v);
        _access.Write(v);
    }
}

/// <summary>
/// Jumps: x (and z) move straight from start to end while y follows the straight line plus a hump of
/// <see cref="Power"/> per jump (a parabola: up, then back down), so every jump lands on the line and the
/// last lands exactly on the end value. The ease maps overall progress, so it shapes both the travel and
/// the hops; a negative power dips instead of rising.
/// </summary>
internal sealed class JumpTween : Tweener
{
    private Access<Vector3> _access;
    private Vector3 _endArg;
    private Vector3 _start, _end;
    public float Power { get; private set; }
    public int Jumps { get; private set; }

    public JumpTween(object host, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 end, float power, int jumps, float duration)
        : base(duration) => Set(host, getter, setter, end, power, jumps);

    private void Set(object host, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 end, float power, int jumps)
    {
        _access = new Access<Vector3> { Host = host, HostGet = getter, HostSet = setter };
        _endArg = end;
        _start = _end = default;
        Power = float.IsFinite(power) ? power : 0;
        Jumps = Math.Max(1, jumps);
        Target = host;
    }

    internal override void Release()
    {
        base.Release();
        _access = default;
    }

    /// <summary>The next life of a pooled jump.</summary>
    internal JumpTween Reuse(object host, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 end, float power, int jumps, float duration)
    {
        Reuse(duration);
        Set(host, getter, setter, end, power, jumps);
        return this;
    }

    internal override void Startup()
    {
        _start = _access.Read();
        _end = Relative ? _start + _endArg : _endArg;
    }

    internal override void Evaluate(int loop, float eased)
    {
        Vector3 a = _start, b = _end;
        if (loop != 0)
        {
            a = Vector3Math.Offset(_start, _end, loop);
            b = Vector3Math.Offset(_start, _end, loop + 1);
        }
        Vector3 v;
        if (eased >= 1) v = b;
        else if (eased <= 0) v = a;
        else
        {
            v = Vector3Math.Lerp(a, b, eased);
            float phase = eased * Jumps;
            float u = phase - MathF.Floor(phase);
            v.Y += Power * 4 * u * (1 - u);
        }
        if (Snapping) v = Vector3Math.Snap(v);
        _access.Write(v);
    }
}

/// <summary>
/// Shakes and punches: the value travels a path of offsets from the start value, segment by segment,
/// and ends back on the start value. The path is made when the tween starts.
/// </summary>
internal sealed class PathTween : Tweener
{
    private Access<Vector3> _access;
    private bool _shake;
    private Vector3 _strength;
    private int _vibrato;
    private float _shape; // randomness in degrees (shake) or elasticity (punch)
    private bool _fadeOut;
    private Vector3 _start;
    private Vector3[] _points = Array.Empty<Vector3>();
    private int _segments;

    public PathTween(object host, Func<object, Vector3> getter, Action<object, Vector3> setter, bool shake,
        Vector3 strength, float duration, int vibrato, float randomnessOrElasticity, bool fadeOut)
        : base(duration) => Set(host, getter, setter, shake, strength, vibrato, randomnessOrElasticity, fadeOut);

    private void Set(object host, Func<object, Vector3> getter, Action<object, Vector3> setter, bool shake,
        Vector3 strength, int vibrato, float randomnessOrElasticity, bool fadeOut)
    {
        _access = new Access<Vector3> { Host = host, HostGet = getter, HostSet = setter };
        _shake = shake;
        _strength = strength;
        _vibrato = vibrato;
        _shape = randomnessOrElasticity;
        _fadeOut = fadeOut;
        _start = default;
        _segments = 0;
        Target = host;
        ResetEase(Ease.Linear); // the fade is built into the path; a curved clock would bend the vibration
    }

    internal override void Release()
    {
        base.Release();
        _access = default;
    }

    /// <summary>The next life of a pooled shake or punch; its path's points are reused when they are enough.</summary>
    internal PathTween Reuse(object host, Func<object, Vector3> getter, Action<object, Vector3> setter, bool shake,
        Vector3 strength, float duration, int vibrato, float randomnessOrElasticity, bool fadeOut)
    {
        Reuse(duration);
        Set(host, getter, setter, shake, strength, vibrato, randomnessOrElasticity, fadeOut);
        return this;
    }

    /// <summary>Points a pooled path is built with: room for the shakes and punches of play (vibrations × seconds).</summary>
    internal const int ReservedPoints = 32;

    internal PathTween WithRoom(int points)
    {
        if (_points.Length < points) _points = new Vector3[points];
        return this;
    }

    /// <summary>A copy of the path's points (tests look at it).</summary>
    internal Vector3[] Points => _points.AsSpan(0, _segments == 0 ? 0 : _segments + 1).ToArray();

    internal override void Startup()
    {
        _start = _access.Read();
        int segments = Math.Max(2, (int)(Math.Max(0, _vibrato) * Duration));
        // _points[0] is the start offset (zero) and the last point returns to it.
        if (_points.Length < segments + 1) _points = new Vector3[segments + 1];
        else Array.Clear(_points, 0, segments + 1);
        _segments = segments;
        if (_shake) BuildShake(segments, World.CurrentOrNull?.Random ?? new Random());
        else BuildPunch(segments);
    }

    private float Amplitude(int i, int segments) => _fadeOut ? (segments - 1 - i) / (float)(segments - 1) : 1f;

    private void BuildPunch(int segments)
    {
        float elasticity = Math.Clamp(_shape, 0f, 1f);
        for (int i = 0; i < segments - 1; i++)
        {
            float amp = Amplitude(i, segments);
            _points[i + 1] = (i & 1) == 0 ? _strength * amp : -_strength * (amp * elasticity);
        }
    }

    private void BuildShake(int segments, Random rng)
    {
        // Directions live in the axes that have a strength; each new one turns back from the last
        // by 180° give or take up to `randomness` degrees.
        var mask = new Vector3(_strength.X != 0 ? 1 : 0, _strength.Y != 0 ? 1 : 0, _strength.Z != 0 ? 1 : 0);
        if (mask == Vector3.Zero) return;
        float spread = Math.Clamp(_shape, 0f, 180f) * MathUtil.Deg2Rad;
        var dir = RandomDirection(rng, mask);
        for (int i = 0; i < segments - 1; i++)
        {
            if (i > 0)
            {
                var w = RandomDirection(rng, mask);
                w -= Vector3.Dot(w, dir) * dir;
                float angle = (float)rng.NextDouble() * spread;
                var turned = -dir * MathF.Cos(angle);
                if (w.LengthSquared() > 1e-8f) turned += Vector3.Normalize(w) * MathF.Sin(angle);
                dir = turned.LengthSquared() > 1e-12f ? Vector3.Normalize(turned) : -dir;
            }
            _points[i + 1] = _strength * dir * Amplitude(i, segments);
        }
    }

    private static Vector3 RandomDirection(Random rng, Vector3 mask)
    {
        for (int tries = 0; tries < 32; tries++)
        {
            var v = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1) * mask;
            float l = v.LengthSquared();
            if (l > 1e-6f && l <= 1f) return v / MathF.Sqrt(l);
        }
        return Vector3.Normalize(mask);
    }

    internal override void Evaluate(int loop, float eased)
    {
        int segments = _segments;
        Vector3 offset;
        if (segments <= 0 || eased <= 0 || eased >= 1) offset = Vector3.Zero;
        else
        {
            float pos = eased * segments;
            int i = Math.Min((int)pos, segments - 1);
            offset = Vector3Math.Lerp(_points[i], _points[i + 1], pos - i);
        }
        var v = _start + offset;
        if (Snapping) v = Vector3Math.Snap(v);
        _access.Write(v);
    }
}
