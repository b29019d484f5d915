using System.Numerics;

namespace WordIdle.Engine;

public sealed partial class ParticleSystem
{
    private bool _emitting;
    private bool _burstPending;
    private float _time;
    private float _emitDebt;
    private Vector3 _lastEmitterPosition;
    private bool _hasLastPosition;

    /// <summary>Alpha falls linearly to 0 over each particle's life.</summary>
    public bool FadeOut = true;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsPlaying => _emitting || Alive > 0;
    /// <summary>Not emitting and no live particles.</summary>
    public bool IsStopped => !IsPlaying;
    public bool IsEmitting => _emitting;
    /// <summary>Seconds into the current emission cycle.</summary>
    public float PlaybackTime => _time;

    /// <summary>
    /// Starts (or restarts) emission: the burst leaves on the next simulation step, from where the
    /// emitter is then, so a caller may place the emitter right after playing it. Live particles stay.
    /// </summary>
    public void Play()
    {
        EnsureBuffer();
        _emitting = true;
        _burstPending = BurstCount > 0;
        _time = 0;
        _emitDebt = 0;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        _burstPending = false;
        if (clear) Clear();
    }

    public void Clear() => Alive = 0;

    /// <summary>Emits particles at once at the emitter's position.</summary>
    public void Emit(int count)
    {
        EnsureBuffer();
        var origin = Transform.Position;
        _emitterKnown = false;
        for (int i = 0; i < count; i++) Spawn(origin);
    }

    protected override void OnEnable()
    {
        World.AddParticleSystem(this);
        EnsureBuffer();
        _hasLastPosition = false;
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable()
    {
        World.RemoveParticleSystem(this);
        Stop(clear: true);
    }

    protected override void OnDestroy() => World.RemoveParticleSystem(this);

    /// <summary>Makes the particle buffer now, so a copy built ahead of play does not make it at its first enable.</summary>
    public void Prepare() => EnsureBuffer();

    private void EnsureBuffer()
    {
        int n = Math.Max(0, MaxParticles);
        if (Buffer.Length == n) return;
        var old = Buffer;
        Buffer = new Particle[n];
        Alive = Math.Min(Alive, n);
        Array.Copy(old, Buffer, Math.Min(Alive, old.Length));
    }

    private float EmitterScale => MathF.Abs(Transform.LossyScale.X);

    /// <summary>
    /// One simulation step of <paramref name="dt"/> seconds (the world calls it once per frame): live
    /// particles age and move first, then this step's new ones are born at the emitter with age 0.
    /// </summary>
    internal void Simulate(float dt)
    {
        // Nothing alive, nothing to emit: the step would only note where the emitter is, which a world-space
        // system never reads (pooled effects sit idle like this most of the time).
        if (!_emitting && Alive == 0 && !LocalSpace)
        {
            _hasLastPosition = false;
            return;
        }
        if (!(dt > 0)) dt = 0;
        EnsureBuffer();
        var origin = Transform.Position;
        _emitterKnown = false;
        if (LocalSpace && _hasLastPosition && Alive > 0)
        {
            var shift = origin - _lastEmitterPosition;
            if (shift != Vector3.Zero)
                for (int i = 0; i < Alive; i++) Buffer[i].Position += shift;
        }
        _lastEmitterPosition = origin;
        _hasLastPosition = true;

        float gravity = Gravity * EmitterScale;
        for (int i = 0; i < Alive; i++)
        {
            ref var p = ref Buffer[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                Buffer[i] = Buffer[--Alive];
                i--;
                continue;
            }
            p.Velocity.Y -= gravity * dt;
            p.Position += p.Velocity * dt;
            float t = p.Lifetime > 0 ? p.Age / p.Lifetime : 1;
            p.Size = p.StartSize * (1 + (EndSizeFactor - 1) * t);
            p.Color = FadeOut ? p.StartColor with { A = p.StartColor.A * (1 - t) } : p.StartColor;
        }

        if (!_emitting) return;
        if (_burstPending) { _burstPending = false; for (int i = 0; i < BurstCount; i++) Spawn(origin); }

        // Steady emission over the part of this step that lies inside the cycle.
        float start = _time;
        _time += dt;
        bool cycles = Duration > 0;
        float emitSpan = cycles && !Loop ? MathF.Max(0, MathF.Min(_time, Duration) - start) : dt;
        if (EmissionRate > 0)
        {
            _emitDebt += EmissionRate * emitSpan;
            int n = (int)(_emitDebt + 1e-4f); // rounding slack so 100/s over 0.01 s steps gives one a step
            _emitDebt -= n;
            for (int i = 0; i < n; i++) Spawn(origin);
        }

        if (!cycles || _time < Duration) return;
        if (Loop)
        {
            _time %= Duration;
            for (int i = 0; i < BurstCount; i++) Spawn(origin); // every cycle opens with its burst
        }
        else
        {
            _emitting = false;
        }
    }

    // The emitter's scale and axes, taken once per step or emission for all of its births: the transform
    // cannot change between them, and each read walks the hierarchy.
    private bool _emitterKnown;
    private float _emitterScale;
    private Vector3 _emitterUp, _emitterAxis;

    private void Spawn(Vector3 origin)
    {
        if (Alive >= Buffer.Length) return;
        var rnd = World.Random;
        if (!_emitterKnown)
        {
            _emitterScale = EmitterScale;
            _emitterUp = Transform.Up;
            _emitterAxis = Transform.Forward;
            _emitterKnown = true;
        }
        float scale = _emitterScale;
        var up = _emitterUp;
        var axis = _emitterAxis;
        float angle = ((float)rnd.NextDouble() - 0.5f) * SpreadDegrees * MathUtil.Deg2Rad;
        var dir = angle == 0 ? up : Vector3.Transform(up, Quaternion.CreateFromAxisAngle(axis, angle));
        float speed = StartSpeed * (1 + ((float)rnd.NextDouble() * 2 - 1) * StartSpeedRandom) * scale;
        var color = StartColorAlt is { } alt ? Color.Lerp(StartColor, alt, (float)rnd.NextDouble()) : StartColor;
        float size = StartSize * scale;
        Buffer[Alive++] = new Particle
        {
            Position = origin, Velocity = dir * speed, Color = color, StartColor = color,
            Size = size, StartSize = size, Age = 0, Lifetime = StartLifetime, Rotation = (float)rnd.NextDouble() * 360f,
        };
    }
}
