using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rollway.Platform.Scenes;
using Rollway.Platform.Timing;

namespace Rollway.Platform.Physics.Simulation;

/// <summary>A <see cref="Body"/> taking part in the world: its simulation body, its colliders and the forces of the coming step.</summary>
internal sealed class BodySlot
{
    private readonly Action<Transform> _onMoved;
    private Vector3 _force;
    private Vector3 _torque;
    private float _thickness = -1;
    private Vector3 _clearFrom;
    private Vector3 _clearDirection;
    private float _clearLength;

    // Share of its own thickness a body may travel in a step before it is swept.
    private const float CcdFraction = 0.25f;

    // Steps of motion ahead that one core sweep looks at.
    private const int ClearSteps = 3;

    public BodySlot(PhysicsWorld world, Body body, RigidBody rigidBody)
    {
        World = world;
        Body = body;
        RigidBody = rigidBody;
        _onMoved = _ => World.OnBodyMoved(this);
    }

    public PhysicsWorld World { get; }

    public Body Body { get; }

    public RigidBody RigidBody { get; }

    public List<ColliderSlot> Colliders { get; } = [];

    /// <summary>Position at the start of the step being run, for swept trigger tests.</summary>
    public Vector3 StepStart { get; set; }

    public Quaternion StepStartRotation { get; set; } = Quaternion.Identity;

    /// <summary>Velocity before the step's contacts acted; what a contact that begins in the step reports.</summary>
    public Vector3 StepStartVelocity { get; private set; }

    public Vector3 BuiltScale { get; set; }

    public bool IsAwake => RigidBody.IsActive;

    public Vector3 Velocity
    {
        get => RigidBody.Velocity;
        set
        {
            RigidBody.Velocity = Filter(value, linear: true);
            Wake();
        }
    }

    public Vector3 AngularVelocity
    {
        get => RigidBody.AngularVelocity;
        set
        {
            RigidBody.AngularVelocity = Filter(value, linear: false);
            Wake();
        }
    }

    public void Watch() => Body.Transform.Moved += _onMoved;

    public void Unwatch() => Body.Transform.Moved -= _onMoved;

    public void AddForce(Vector3 force)
    {
        _force += force;
        Wake();
    }

    public void AddTorque(Vector3 torque)
    {
        _torque += torque;
        Wake();
    }

    /// <summary>Turns the forces added for this step into velocity now, so that they act within it.</summary>
    public void BeginStep(float dt)
    {
        if (!RigidBody.IsActive && _force == Vector3.Zero && _torque == Vector3.Zero)
        {
            // Asleep and not pushed: nothing moves this step.
            StepStart = RigidBody.Position;
            StepStartVelocity = Vector3.Zero;
            return;
        }

        StepStart = RigidBody.Position;
        StepStartRotation = RigidBody.Orientation;
        StepStartVelocity = RigidBody.Velocity;
        if (Body.IsKinematic)
        {
            _force = _torque = Vector3.Zero;
            return;
        }

        UpdateContinuousDetection(dt);

        if (_force != Vector3.Zero)
        {
            JVector impulse = _force * dt;
            RigidBody.ApplyImpulse(impulse, true);
            _force = Vector3.Zero;
        }

        if (_torque != Vector3.Zero)
        {
            // The world inverse inertia already holds the rotation locks.
            JVector angularImpulse = _torque * dt;
            RigidBody.AngularVelocity += JVector.Transform(angularImpulse, RigidBody.Data.InverseInertiaWorld);
            _torque = Vector3.Zero;
        }

        EnforceConstraints();
    }

    /// <summary>Zeroes motion along frozen axes, which gravity and contacts would otherwise still give.</summary>
    public void EnforceConstraints()
    {
        if (Body.Constraints == BodyConstraints.None)
        {
            return;
        }

        Vector3 v = RigidBody.Velocity;
        var fv = Filter(v, linear: true);
        if (fv != v)
        {
            RigidBody.Velocity = fv;
        }

        Vector3 w = RigidBody.AngularVelocity;
        var fw = Filter(w, linear: false);
        if (fw != w)
        {
            RigidBody.AngularVelocity = fw;
        }
    }

    public void ApplyAll()
    {
        ApplyMotionType();
        ApplyMass();
        ApplyDamping();
        ApplyGravity();
        ApplyConstraints();
        ApplyContinuousDetection();
        ApplySurface();
    }

    public void ApplyMotionType()
    {
        RigidBody.MotionType = Body.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        Wake();
    }

    public void ApplyMass()
    {
        bool solid = false;
        foreach (var c in Colliders)
        {
            solid |= !c.IsTrigger;
        }

        _thickness = -1;
        if (solid)
        {
            RigidBody.SetMassInertia(Body.Mass);
        }
        else
        {
            // No solid shape: inertia of a unit ball of that mass.
            var inertia = JSymmetricMatrix.CreateScale(0.1f * Body.Mass, 0.1f * Body.Mass, 0.1f * Body.Mass);
            RigidBody.SetMassInertia(inertia, Body.Mass, false);
        }

        Wake();
    }

    public void ApplyDamping()
    {
        float dt = GameTime.FixedStep;
        RigidBody.Damping = (1 - MathF.Exp(-Body.Drag * dt), 1 - MathF.Exp(-Body.AngularDrag * dt));
    }

    public void ApplyGravity()
    {
        RigidBody.AffectedByGravity = Body.UseGravity;
        Wake();
    }

    public void ApplyConstraints()
    {
        var frozen = Body.Constraints;
        var allowed = MotionAxes.All;
        if ((frozen & BodyConstraints.FreezePositionX) != 0)
        {
            allowed &= ~MotionAxes.LinearX;
        }

        if ((frozen & BodyConstraints.FreezePositionY) != 0)
        {
            allowed &= ~MotionAxes.LinearY;
        }

        if ((frozen & BodyConstraints.FreezePositionZ) != 0)
        {
            allowed &= ~MotionAxes.LinearZ;
        }

        if ((frozen & BodyConstraints.FreezeRotationX) != 0)
        {
            allowed &= ~MotionAxes.AngularX;
        }

        if ((frozen & BodyConstraints.FreezeRotationY) != 0)
        {
            allowed &= ~MotionAxes.AngularY;
        }

        if ((frozen & BodyConstraints.FreezeRotationZ) != 0)
        {
            allowed &= ~MotionAxes.AngularZ;
        }

        RigidBody.AllowedMotion = allowed;
        EnforceConstraints();
        Wake();
    }

    // Continuous detection costs bounce (Jitter2 loses restitution on predicted contacts) and smoothness
    // (its predicted contacts catch the edges between track pieces), so it is switched on only for a step
    // in which the body moves further than a part of its own thickness and its core would hit something.
    public void ApplyContinuousDetection() => RigidBody.EnableCcd = false;

    private void UpdateContinuousDetection(float dt)
    {
        bool fast = false;
        if (Body.ContinuousDetection)
        {
            if (_thickness < 0)
            {
                _thickness = MeasureThickness();
            }

            Vector3 motion = (Vector3)RigidBody.Velocity * dt;
            float travel = motion.Length();
            if (travel > CcdFraction * _thickness && !StillClear(motion, travel))
            {
                fast = World.CoreWouldHit(this, motion * ClearSteps, _thickness);
                if (!fast)
                {
                    // The core's path for the next few steps is clear; later steps along it need no new sweep.
                    _clearFrom = RigidBody.Position;
                    _clearDirection = motion / travel;
                    _clearLength = travel * ClearSteps;
                }
            }
        }

        if (RigidBody.EnableCcd != fast)
        {
            RigidBody.EnableCcd = fast;
        }
    }

    /// <summary>Forgets the swept path, after a teleport or a change in the world along it.</summary>
    public void ForgetClearPath() => _clearLength = 0;

    /// <summary>Whether this step's motion stays on the stretch of path last swept clear.</summary>
    private bool StillClear(Vector3 motion, float travel)
    {
        if (_clearLength <= 0 || Vector3.Dot(motion / travel, _clearDirection) < 0.9995f)
        {
            return false;
        }

        var along = (Vector3)RigidBody.Position - _clearFrom;
        float done = Vector3.Dot(along, _clearDirection);
        float off = (along - (_clearDirection * done)).Length();
        return off < 0.01f && done >= 0 && done + travel <= _clearLength;
    }

    /// <summary>Smallest extent of the solid shapes, measured in the body's own frame.</summary>
    private float MeasureThickness()
    {
        float thickness = float.MaxValue;
        foreach (var c in Colliders)
        {
            if (c.IsTrigger || c.Shape is null)
            {
                continue;
            }

            var identity = JQuaternion.Identity;
            var origin = JVector.Zero;
            c.Shape.CalculateBoundingBox(identity, origin, out var box);
            var size = (Vector3)box.Max - (Vector3)box.Min;
            thickness = MathF.Min(thickness, MathF.Min(size.X, MathF.Min(size.Y, size.Z)));
        }

        return thickness == float.MaxValue ? 1f : thickness;
    }

    public void ApplySurface()
    {
        foreach (var c in Colliders)
        {
            if (!c.IsTrigger)
            {
                RigidBody.Friction = c.EffectiveFriction;
                RigidBody.Restitution = c.EffectiveRestitution;
                return;
            }
        }

        RigidBody.Friction = Collider.DefaultFriction;
        RigidBody.Restitution = 0;
    }

    public void Wake()
    {
        if (!RigidBody.IsActive)
        {
            RigidBody.SetActivationState(true);
        }
    }

    private Vector3 Filter(Vector3 v, bool linear)
    {
        var frozen = Body.Constraints;
        if (frozen == BodyConstraints.None)
        {
            return v;
        }

        var x = linear ? BodyConstraints.FreezePositionX : BodyConstraints.FreezeRotationX;
        var y = linear ? BodyConstraints.FreezePositionY : BodyConstraints.FreezeRotationY;
        var z = linear ? BodyConstraints.FreezePositionZ : BodyConstraints.FreezeRotationZ;
        return new Vector3(
            (frozen & x) != 0 ? 0 : v.X,
            (frozen & y) != 0 ? 0 : v.Y,
            (frozen & z) != 0 ? 0 : v.Z);
    }
}
