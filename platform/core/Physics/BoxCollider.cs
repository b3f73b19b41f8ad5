using System.Numerics;

namespace Rollway.Platform.Physics;

public sealed class BoxCollider : Collider
{
    /// <summary>Edge lengths before the object's scale.</summary>
    public Vector3 Size { get; set; } = Vector3.One;
}
