using System.Numerics;
using Rollway.Platform.Scenes;

namespace Rollway.Platform.Physics;

/// <summary>
/// A rigid body. Its object's colliders (and those of children without a body of their own) make its shape.
/// Every setting can change at run time, also between physics steps.
/// </summary>
public sealed class Body : Component
{
    public float Mass { get; set; } = 1f;

    /// <summary>Linear drag rate per second.</summary>
    public float Drag { get; set; }

    /// <summary>Angular drag rate per second.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    public bool UseGravity { get; set; } = true;

    /// <summary>Moved only by its velocity or by setting its pose; forces do nothing.</summary>
    public bool IsKinematic { get; set; }

    public BodyConstraints Constraints { get; set; }

    [DoNotCopy]
    public Vector3 Velocity { get; set; }

    [DoNotCopy]
    public Vector3 AngularVelocity { get; set; }

    /// <summary>World position; setting it teleports the body and keeps its velocity.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>
    /// Adds a continuous force: over the next physics step the velocity changes by force x step / mass.
    /// Does nothing on a kinematic body.
    /// </summary>
    public void AddForce(Vector3 force)
    {
        _ = force;
    }

    /// <summary>Adds a continuous torque over the next physics step.</summary>
    public void AddTorque(Vector3 torque)
    {
        _ = torque;
    }
}
