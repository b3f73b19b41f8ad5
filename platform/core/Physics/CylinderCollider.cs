namespace Rollway.Platform.Physics;

/// <summary>A flat-ended cylinder.</summary>
public sealed class CylinderCollider : UprightCollider
{
}
