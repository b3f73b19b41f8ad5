using System.Numerics;
using Rollway.Platform.Scenes;

namespace Rollway.Platform.Physics;

/// <summary>
/// Base of the collider components. A collider on an object with a <see cref="Body"/> (or under one)
/// moves with that body; without one it is static and follows its transform. <see cref="Component.Enabled"/>
/// takes it in and out of the world.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Offset of the shape from its object's origin, in the object's local space.</summary>
    public Vector3 Center { get; set; }

    public bool IsTrigger { get; set; }

    /// <summary>Below 0: the world default.</summary>
    public float Friction { get; set; } = -1;

    /// <summary>Below 0: the world default.</summary>
    public float Restitution { get; set; } = -1;

    /// <summary>The body this collider moves with, if any.</summary>
    public Body? AttachedBody => GetComponent<Body>() ?? GameObject.GetComponentInParent<Body>();
}
