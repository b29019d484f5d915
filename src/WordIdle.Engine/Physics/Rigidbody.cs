using System.Numerics;

namespace WordIdle.Engine;

/// <summary>
/// A body's velocity as launch helpers set it. The engine's physics only answers ray casts, so nothing
/// integrates the velocity: a game that wants the flight moves the body itself (or reads the velocity).
/// </summary>
public sealed class Rigidbody : Component
{
    public Vector3 Velocity;
}

public sealed partial class World
{
    /// <summary>The physics gravity, world units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
}
