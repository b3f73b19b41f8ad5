using System.Numerics;
using Rollway.Platform.Physics.Simulation;
using Rollway.Platform.Scenes;

namespace Rollway.Platform.Physics;

/// <summary>
/// Base of the collider components. A collider on an object with a <see cref="Body"/> (or under one)
/// moves with that body; without one it is static and follows its transform. <see cref="Component.Enabled"/>
/// takes it in and out of the world. Shape settings, the trigger flag and the surface settings can change
/// at run time.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Friction of a collider that sets none; a contact uses the larger of its two values.</summary>
    public const float DefaultFriction = 0.5f;

    private Vector3 _center;
    private bool _isTrigger;
    private float _friction = -1;
    private float _restitution = -1;

    /// <summary>Offset of the shape from its object's origin, in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set => Change(ref _center, value);
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set => Change(ref _isTrigger, value);
    }

    /// <summary>Below 0: the world default.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = value;
            Slot?.ApplySurface();
        }
    }

    /// <summary>Below 0: the world default (no bounce).</summary>
    public float Restitution
    {
        get => _restitution;
        set
        {
            _restitution = value;
            Slot?.ApplySurface();
        }
    }

    /// <summary>The body this collider moves with, if any.</summary>
    public Body? AttachedBody => GetComponent<Body>() ?? GameObject.GetComponentInParent<Body>();

    internal ColliderSlot? Slot { get; set; }

    protected internal override void OnLiveChanged(bool live)
    {
        bool joining = live && !IsDestroyed;
        IPhysicsMembership.Of(this, joining)?.SetColliderLive(this, joining);
    }

    protected internal override void OnRemoved() => IPhysicsMembership.Of(this, joining: false)?.SetColliderLive(this, false);

    /// <summary>Sets a shape setting and rebuilds the shape in the world when it changed.</summary>
    protected void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        Slot?.Rebuild();
    }
}
