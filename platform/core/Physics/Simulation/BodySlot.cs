using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rollway.Platform.Scenes;
using Rollway.Platform.Timing;

namespace Rollway.Platform.Physics.Simulation;

/// <summary>A <see cref="Body"/> taking part in the world: its simulation body, its colliders and the forces of the coming step.</summary>
internal sealed class BodySlot
{
    // Share of its own thickness a body may travel in a step before it is swept. Below half, the body
    // overlaps anything in its way at some step before its centre has passed it, and the ordinary
    // contact pushes it back.
    public const float CcdFraction = 0.5f;

    // Steps of motion ahead that one core sweep looks at.
    private const int ClearSteps = 3;

    // A core hit within this many steps of motion switches continuous detection on for the step: the
    // step of impact and the one before, so that the predicted contact is already there when it lands.
    private const float CcdReach = 2.2f;

    private readonly Action<Transform> _onMoved;
    private Vector3 _force;
    private Vector3 _torque;
    private float _thickness = -1;
    private Vector3 _clearFrom;
    private Vector3 _clearDirection;
    private float _clearLength;
    private long _clearEpoch;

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

    /// <summary>Smallest extent of the solid shapes, measured in the body's own frame.</summary>
    public float Thickness
    {
        get
        {
            if (_thickness < 0)
            {
                _thickness = MeasureThickness();
            }

            return _thickness;
        }
    }

    public bool IsAwake => RigidBody.IsActive;

    /// <summary>The step this body last took part in; stamps keep it once in the step's lists.</summary>
    public long StepStamp { get; set; } = -1;

    public long WriteStamp { get; set; } = -1;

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
        World.Touched(this);
        Wake();
    }

    public void AddTorque(Vector3 torque)
    {
        _torque += torque;
        World.Touched(this);
        Wake();
    }

    /// <summary>Turns the forces added for this step into velocity now, so that they act within it.</summary>
    public void BeginStep(float dt, long step)
    {
        StepStamp = step;
        StepStart = RigidBody.Position;
        StepStartRotation = RigidBody.Orientation;
        StepStartVelocity = RigidBody.Velocity;
        if (Body.IsKinematic)
        {
            _force = _torque = Vector3.Zero;
            return;
        }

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

        // Decided on the velocity the step will run with, forces included.
        UpdateContinuousDetection(dt);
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
    // in which the body moves further than a part of its own thickness and its core would hit something within
    // that step.
    public void ApplyContinuousDetection() => RigidBody.EnableCcd = false;

    private void UpdateContinuousDetection(float dt)
    {
        bool fast = false;
        if (Body.ContinuousDetection)
        {
            Vector3 motion = (Vector3)RigidBody.Velocity * dt;
            float travel = motion.Length();
            if (travel > CcdFraction * Thickness && !StillClear(motion, travel))
            {
                // One sweep looks a few steps ahead; continuous detection is needed only in the step that
                // reaches the obstacle, and the stretch before a fixed one needs no new sweep.
                float hit = World.CoreHitDistance(this, motion * ClearSteps, dt, out bool settled);
                fast = hit <= travel * CcdReach;
                _clearFrom = RigidBody.Position;
                _clearEpoch = World.PathEpoch;
                _clearDirection = motion / travel;
                _clearLength = fast || !settled ? 0 : MathF.Min(travel * ClearSteps, hit - (travel * (CcdReach - 1)));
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
        if (_clearLength <= 0 || _clearEpoch != World.PathEpoch || Vector3.Dot(motion / travel, _clearDirection) < 0.9995f)
        {
            return false;
        }

        var along = (Vector3)RigidBody.Position - _clearFrom;
        float done = Vector3.Dot(along, _clearDirection);
        float off = (along - (_clearDirection * done)).Length();
        return off < 0.01f && done >= 0 && done + travel <= _clearLength;
    }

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

    /// <summary>Wakes the body for the coming step, which then also runs its step start.</summary>
    public void Wake()
    {
        if (!RigidBody.IsActive)
        {
            RigidBody.SetActivationState(true);
            World.Touched(this);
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
