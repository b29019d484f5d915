using System.Numerics;

namespace WordIdle.Engine;

/// <summary>The world's physics: its gravity and its colliders.</summary>
public sealed partial class World
{
    /// <summary>The physics gravity, world units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    private PhysicsScene? _physics;
    /// <summary>The colliders of this world and the ray casts over them.</summary>
    public PhysicsScene PhysicsScene => _physics ??= new PhysicsScene(this);

    /// <summary>Changes whenever an object becomes active or inactive in the hierarchy.</summary>
    internal int ActivationVersion;
}
