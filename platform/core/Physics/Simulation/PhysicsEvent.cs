namespace Rollway.Platform.Physics.Simulation;

/// <summary>One event of a step, waiting for delivery to the components of both objects.</summary>
internal readonly record struct PhysicsEvent(PhysicsEventKind Kind, Collider A, Collider B, Contact? ForA = null, Contact? ForB = null);
