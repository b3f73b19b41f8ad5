using System.Numerics;
using Rollway.Platform.Physics.Simulation;
using Rollway.Platform.Scenes;

namespace Rollway.Platform.Physics;

/// <summary>
/// A rigid body. Its object's colliders (and those of children without a body of their own) make its shape.
/// Every setting can change at run time, also between physics steps.
/// </summary>
public sealed class Body : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private BodyConstraints _constraints;
    private bool _continuousDetection = true;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    public float Mass
    {
        get => _mass;
        set
        {
            _mass = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "a mass is positive");
            Slot?.ApplyMass();
        }
    }

    /// <summary>Linear drag rate per second.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = Math.Max(0, value);
            Slot?.ApplyDamping();
        }
    }

    /// <summary>Angular drag rate per second.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = Math.Max(0, value);
            Slot?.ApplyDamping();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            Slot?.ApplyGravity();
        }
    }

    /// <summary>Moved only by its velocity or by setting its pose; forces do nothing.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }

            _isKinematic = value;
            Slot?.ApplyMotionType();
        }
    }

    public BodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            Slot?.ApplyConstraints();
        }
    }

    /// <summary>Sweeps fast motion so that the body cannot pass through thin colliders between steps.</summary>
    public bool ContinuousDetection
    {
        get => _continuousDetection;
        set
        {
            _continuousDetection = value;
            Slot?.ApplyContinuousDetection();
        }
    }

    [DoNotCopy]
    public Vector3 Velocity
    {
        get => Slot?.Velocity ?? _velocity;
        set
        {
            _velocity = value;
            if (Slot is { } slot)
            {
                slot.Velocity = value;
            }
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    [DoNotCopy]
    public Vector3 AngularVelocity
    {
        get => Slot?.AngularVelocity ?? _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Slot is { } slot)
            {
                slot.AngularVelocity = value;
            }
        }
    }

    /// <summary>World position; setting it teleports the body and keeps its velocity.</summary>
    [DoNotCopy]
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    [DoNotCopy]
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>Whether the simulation currently lets the body rest (it wakes when touched or pushed).</summary>
    public bool IsSleeping => Slot is { IsAwake: false };

    internal BodySlot? Slot { get; set; }

    /// <summary>Velocity a fresh registration starts with (zero for a copy).</summary>
    internal Vector3 InitialVelocity => _velocity;

    internal Vector3 InitialAngularVelocity => _angularVelocity;

    /// <summary>
    /// Adds a continuous force: over the next physics step the velocity changes by force x step / mass.
    /// Does nothing on a kinematic body.
    /// </summary>
    public void AddForce(Vector3 force)
    {
        if (!_isKinematic && IsFinite(force))
        {
            Slot?.AddForce(force);
        }
    }

    /// <summary>Adds a continuous torque over the next physics step.</summary>
    public void AddTorque(Vector3 torque)
    {
        if (!_isKinematic && IsFinite(torque))
        {
            Slot?.AddTorque(torque);
        }
    }

    protected internal override void OnLiveChanged(bool live)
    {
        bool joining = live && !IsDestroyed;
        IPhysicsMembership.Of(this, joining)?.SetBodyLive(this, joining);
    }

    protected internal override void OnRemoved() => IPhysicsMembership.Of(this, joining: false)?.SetBodyLive(this, false);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
