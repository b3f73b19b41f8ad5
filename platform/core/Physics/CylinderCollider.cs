namespace Rollway.Platform.Physics;

/// <summary>Upright along the object's local y axis before rotation.</summary>
public sealed class CylinderCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    /// <summary>Full height, end to end.</summary>
    public float Height { get; set; } = 2f;
}
