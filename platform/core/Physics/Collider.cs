using System.Numerics;
using Rollway.Platform.Scenes;

namespace Rollway.Platform.Physics;

/// <summary>
/// Base of the collider components. A collider on an object with a <see cref="Body"/> (or under one)
/// moves with that body; without one it is static and follows its transform.
/// </summary>
public abstract class Collider : Component
{
    public Vector3 Center { get; set; }

    public bool IsTrigger { get; set; }

    public float Friction { get; set; } = -1;

    public float Restitution { get; set; } = -1;
}
