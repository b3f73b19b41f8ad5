using System.Numerics;

namespace Rollway.Platform.Physics.Simulation;

/// <summary>
/// One event of a step, waiting for delivery to the components of both objects. A contact keeps its point,
/// and its normal and relative velocity as <see cref="A"/> sees them; <see cref="B"/> sees both reversed.
/// </summary>
internal readonly record struct PhysicsEvent(
    PhysicsEventKind Kind, Collider A, Collider B, Vector3 Point = default, Vector3 Normal = default, Vector3 Relative = default)
{
    public Contact ForA => new(A, B, Point, Normal, Relative);

    public Contact ForB => new(B, A, Point, -Normal, -Relative);
}
