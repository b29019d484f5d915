using System.Numerics;

namespace WordIdle.Engine;

public enum ParticleShape { Circle, Star, Square, Puff }

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color Color;
    public float Size;
    public float Age;
    public float Lifetime;
    public float Rotation;
    /// <summary>Size and colour at birth; <see cref="Size"/> and <see cref="Color"/> are the current values.</summary>
    public float StartSize;
    public Color StartColor;
}

/// <summary>
/// A small CPU particle system: bursts and/or a steady emission rate, gravity, fade and shrink over
/// life. The buffer is allocated once; hosts draw <see cref="AliveParticles"/>.
/// </summary>
public sealed partial class ParticleSystem : Renderer
{
    public int MaxParticles = 64;
    public int BurstCount = 12;
    public float EmissionRate;          // particles per second while playing
    public float Duration = 1f;         // seconds of emission (one-shot)
    public bool Loop;
    public bool PlayOnEnable;
    public float StartLifetime = 0.6f;
    public float StartSpeed = 3f;
    public float StartSpeedRandom = 0.5f;   // fraction
    public float StartSize = 0.2f;
    public float EndSizeFactor = 0.2f;
    public float Gravity = 6f;
    public float SpreadDegrees = 360f;      // cone around the emitter's up direction
    public Color StartColor = new(1f, 0.85f, 0.2f);
    public Color? StartColorAlt;            // random mix between the two
    public ParticleShape Shape = ParticleShape.Circle;
    public bool UseUnscaledTime;
    /// <summary>Simulate in the emitter's moving space (particles follow it) instead of world space.</summary>
    public bool LocalSpace;

    internal Particle[] Buffer = Array.Empty<Particle>();
    internal int Alive;

    public ReadOnlySpan<Particle> AliveParticles => Buffer.AsSpan(0, Alive);
    public int ParticleCount => Alive;
}
