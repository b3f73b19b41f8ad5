using System.Numerics;

namespace Rollway.Platform.Physics;

public sealed class SphereCollider : Collider
{
    /// <summary>Radius before the object's scale (the largest axis of the scale applies).</summary>
    public float Radius { get; set; } = 0.5f;
}
