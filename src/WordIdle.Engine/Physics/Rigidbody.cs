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
