using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rollway.Platform.Scenes;

namespace Rollway.Platform.Physics.Simulation;

/// <summary>
/// The physics of one scene on Jitter2. Bodies and colliders join and leave as their components go live
/// and dead; each step applies the forces added for it, steps the simulation on one thread with the
/// deterministic solver (so that runs repeat exactly, also from one process to the next), writes the
/// poses back to the transforms, finds trigger overlaps with a test of its
/// own, and then delivers contact and trigger events to the components of both objects.
/// </summary>
public sealed class PhysicsWorld : IScenePhysics, IPhysicsMembership
{
    private readonly Jitter2.World _world;
    private readonly Scene _scene;
    private readonly List<BodySlot> _bodies = [];
    private readonly HashSet<ColliderSlot> _colliders = [];
    private readonly List<ColliderSlot> _triggers = [];
    private readonly Dictionary<ulong, ColliderSlot> _byShape = [];
    // Room for the bodies of a busy step (a level's traffic all awake at once), made with the world.
    private readonly List<BodySlot> _stepping = new(64);
    private readonly List<BodySlot> _touched = new(64);
    private readonly List<ColliderSlot> _waiting = [];
    // Room for what a query near the ball hands back, made with the world rather than grown in play.
    private readonly List<IDynamicTreeProxy> _candidates = new(64);
    private readonly List<ColliderSlot> _found = new(64);
    private readonly SphereShape _probe = new(1);
    private readonly TriggerTracker _triggerTracker;
    private readonly ContactTracker _contacts;
    private readonly FastBodySweep _sweep;
    private readonly EventDelivery _delivery;
    private long _stepCount;
    private int _nextId;
    private bool _writingBack;
    private bool _disposed;

    public PhysicsWorld(Scene scene)
    {
        _scene = scene;
        _world = new Jitter2.World
        {
            Gravity = new JVector(0, -9.81f, 0),
            BroadPhaseFilter = new TriggerPairFilter(this),
            SolveMode = SolveMode.Deterministic,
        };
        _world.NarrowPhaseFilter = new SeamFilter(this);
        _triggerTracker = new TriggerTracker(this);
        _contacts = new ContactTracker(_world, _byShape);
        _sweep = new FastBodySweep(this);
        _delivery = new EventDelivery(scene);
    }

    /// <summary>The factory the engine uses for every scene it loads.</summary>
    public static IScenePhysics Create(Scene scene) => new PhysicsWorld(scene);

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set
        {
            _world.Gravity = value;

            // Resting bodies would otherwise sleep on under the new pull.
            foreach (var body in _bodies)
            {
                body.Wake();
            }
        }
    }

    internal DynamicTree Tree => _world.DynamicTree;

    internal IReadOnlyList<BodySlot> Bodies => _bodies;

    public void Step(float dt)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        PlaceWaiting();

        // Only awake bodies, and those pushed or woken since the last step, take part: a level's
        // hundreds of resting boxes cost nothing here. Each starts its step as it joins: Jitter2 applies
        // wake-ups at the start of its step, so the forces applied here leave the active list as it is.
        _stepping.Clear();
        foreach (var rb in _world.RigidBodies.Active)
        {
            if (rb.Tag is BodySlot slot)
            {
                Join(slot, dt);
            }
        }

        foreach (var slot in _touched)
        {
            if (slot.Body.Slot == slot)
            {
                Join(slot, dt);
            }
        }

        _touched.Clear();
        _world.Step(dt, false);
        WriteBack();
        _contacts.Collect(_delivery.Queue);
        _triggerTracker.Update(_triggers, _stepping, _delivery.Queue);
        _contacts.StepCount = ++_stepCount;
        _delivery.Deliver();
    }

    public IReadOnlyList<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = -1)
    {
        var result = new List<Collider>();
        OverlapSphere(center, radius, layerMask, result);
        return result;
    }

    public void OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> result)
    {
        result.Clear();
        PlaceWaiting();
        if (!(radius >= 0) || !float.IsFinite(radius))
        {
            return;
        }

        JVector c = center;
        var r = new JVector(radius, radius, radius);
        var box = new JBoundingBox(c - r, c + r);
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        var probe = _probe;
        probe.Radius = Math.Max(radius, 1e-4f);
        var found = _found;
        found.Clear();
        foreach (var proxy in _candidates)
        {
            if (proxy is not RigidBodyShape shape || SlotOf(shape) is not { } slot)
            {
                continue;
            }

            if ((layerMask & (1 << slot.Collider.GameObject.Layer)) == 0)
            {
                continue;
            }

            var rb = slot.RigidBody!;
            if (NarrowPhase.Overlap(probe, shape, JQuaternion.Identity, rb.Orientation, c, rb.Position))
            {
                found.Add(slot);
            }
        }

        found.Sort(static (x, y) => x.Id.CompareTo(y.Id));
        foreach (var slot in found)
        {
            result.Add(slot.Collider);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var body in _bodies)
        {
            body.Unwatch();
            body.Body.Slot = null;
        }

        foreach (var slot in _colliders)
        {
            slot.Unwatch();
            slot.Collider.Slot = null;
        }

        _bodies.Clear();
        _colliders.Clear();
        _triggers.Clear();
        _byShape.Clear();
        _world.Dispose();
    }

    /// <inheritdoc cref="FastBodySweep.CoreHitDistance"/>
    internal float CoreHitDistance(BodySlot body, Vector3 motion, float dt, out bool settled) =>
        _sweep.CoreHitDistance(body, motion, dt, out settled);

    /// <summary>A body pushed or woken between steps; it takes part in the next step even if it sleeps now.</summary>
    internal void Touched(BodySlot slot) => _touched.Add(slot);

    internal ColliderSlot? SlotOf(RigidBodyShape shape) => _byShape.GetValueOrDefault(shape.ShapeId);

    internal bool IsTriggerShape(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape shape && _byShape.TryGetValue(shape.ShapeId, out var slot) && slot.IsTrigger;

    // ---- joining and leaving ----

    /// <summary>Places the colliders still waiting for a body that did not join, as static ones.</summary>
    private void PlaceWaiting()
    {
        if (_waiting.Count == 0)
        {
            return;
        }

        foreach (var slot in _waiting)
        {
            if (slot.Waiting)
            {
                slot.Waiting = false;
                Place(slot, slot.Collider.AttachedBody?.Slot);
            }
        }

        _waiting.Clear();
    }

    void IPhysicsMembership.SetBodyLive(Body body, bool live)
    {
        if (_disposed || _scene.State == SceneState.Unloaded)
        {
            return;
        }

        if (live && body.Slot is null)
        {
            AddBody(body);
        }
        else if (!live && body.Slot is { } slot)
        {
            RemoveBody(slot);
        }
    }

    void IPhysicsMembership.SetColliderLive(Collider collider, bool live)
    {
        if (_disposed || _scene.State == SceneState.Unloaded)
        {
            return;
        }

        if (live && collider.Slot is null)
        {
            var slot = new ColliderSlot(this, collider, _nextId++);
            collider.Slot = slot;
            _colliders.Add(slot);
            var body = collider.AttachedBody;
            if (body is { Slot: null, Activated: false, IsActiveAndEnabled: true })
            {
                // Its body joins later in this same activation (a copy's collider comes before its body):
                // it waits for it rather than going into the tree as a static shape and straight out again.
                slot.Waiting = true;
                _waiting.Add(slot);
            }
            else
            {
                Place(slot, body?.Slot);
            }
        }
        else if (!live && collider.Slot is { } slot)
        {
            slot.Waiting = false;
            Unplace(slot);
            _triggerTracker.Remove(slot, _delivery.Queue);
            _contacts.Forget(slot);
            _colliders.Remove(slot);
            collider.Slot = null;
        }
    }

    internal void RebuildCollider(ColliderSlot slot)
    {
        if (_disposed)
        {
            return;
        }

        if (slot.Waiting)
        {
            // Built with its settings of the moment when it is placed.
            return;
        }

        bool wasTrigger = slot.IsTrigger;
        var owner = slot.Owner;
        Unplace(slot);
        if (wasTrigger != slot.Collider.IsTrigger)
        {
            // A trigger that turns solid (or the reverse) ends its overlaps; the next step finds the new ones.
            _triggerTracker.Remove(slot, _delivery.Queue);
        }

        Place(slot, owner);
    }

    internal void OnBodyMoved(BodySlot slot)
    {
        if (_writingBack)
        {
            return;
        }

        var t = slot.Body.Transform;
        var rb = slot.RigidBody;
        rb.Position = t.Position;
        rb.Orientation = t.Rotation;
        slot.ForgetClearPath();
        slot.Wake();
        if (t.LossyScale != slot.BuiltScale)
        {
            slot.BuiltScale = t.LossyScale;
            foreach (var c in slot.Colliders.ToArray())
            {
                RebuildCollider(c);
            }
        }
    }

    internal void OnColliderMoved(ColliderSlot slot)
    {
        if (_writingBack)
        {
            return;
        }

        if (slot.Owner is { } owner)
        {
            // A collider on a child of its body: rebuild when it moved relative to the body.
            var (offset, rotation) = PoseInBody(slot.Collider, owner.Body);
            if (offset != slot.BuiltOffset || rotation != slot.BuiltRotation || slot.Collider.Transform.LossyScale != slot.BuiltScale)
            {
                RebuildCollider(slot);
            }

            return;
        }

        var t = slot.Collider.Transform;
        if (t.LossyScale != slot.BuiltScale)
        {
            RebuildCollider(slot);
        }
        else
        {
            // Jitter2 re-sorts the shape into its tree and wakes what rests on it whenever the pose is set, also to
            // the pose it has; a pop-up held still by a script that places it every step needs nothing more. The
            // swept paths are dropped all the same: a body that sweeps afresh may decide otherwise than along its
            // cached path, and recorded runs rely on every decision as it was.
            var rb = slot.RigidBody!;
            bool moved = !slot.IsPlacedAt(t.Position, t.Rotation);
            rb.Position = t.Position;
            rb.Orientation = t.Rotation;
            if (moved)
            {
                slot.PlacedAt(t.Position, t.Rotation);
                _world.DynamicTree.Update(slot.Shape!);
                WakeTouching(rb);
            }

            if (_scene.State != SceneState.Running)
            {
                // Laid out while the level is built (a track put in a row): still a piece that has just gone in.
                rb.SetActivationState(false);
            }

            ForgetClearPaths();
        }

        if (_scene.State == SceneState.Running)
        {
            slot.Roaming = true;
        }
    }

    private void AddBody(Body body)
    {
        var rb = _world.CreateRigidBody();
        var t = body.Transform;
        rb.Position = t.Position;
        rb.Orientation = t.Rotation;
        var slot = new BodySlot(this, body, rb) { BuiltScale = t.LossyScale };
        rb.Tag = slot;
        body.Slot = slot;
        _bodies.Add(slot);
        rb.BeginCollide += _contacts.OnBeginCollide;
        rb.EndCollide += _contacts.OnEndCollide;

        // Colliders that went live before their body joined were static until now. Only the body's own
        // hierarchy can hold them, so a scene of many copies is not scanned once per body.
        var waiting = new List<ColliderSlot>();
        CollectUnowned(body.GameObject, body, waiting);
        foreach (var c in waiting)
        {
            c.Waiting = false;
            Unplace(c);
            Place(c, slot, updateMass: false);
        }

        slot.ApplyAll();
        rb.Velocity = body.InitialVelocity;
        rb.AngularVelocity = body.InitialAngularVelocity;
        slot.EnforceConstraints();
        slot.Watch();
    }

    private static void CollectUnowned(GameObject go, Body body, List<ColliderSlot> into)
    {
        foreach (var component in go.Components)
        {
            if (component is Collider { Slot: { Owner: null } c } collider && collider.AttachedBody == body)
            {
                into.Add(c);
            }
        }

        foreach (var child in go.Transform.Children)
        {
            CollectUnowned(child.GameObject, body, into);
        }
    }

    private void RemoveBody(BodySlot slot)
    {
        var body = slot.Body;
        var rb = slot.RigidBody;
        var lastVelocity = (Vector3)rb.Velocity;
        var lastAngular = (Vector3)rb.AngularVelocity;
        slot.Unwatch();
        rb.BeginCollide -= _contacts.OnBeginCollide;
        rb.EndCollide -= _contacts.OnEndCollide;
        _bodies.Remove(slot);
        body.Slot = null;
        foreach (var c in slot.Colliders.ToArray())
        {
            Unplace(c);
            if (c.Collider.IsActiveAndEnabled && !c.Collider.IsDestroyed)
            {
                Place(c, null);
            }
            else
            {
                _triggerTracker.Remove(c, _delivery.Queue);
                _contacts.Forget(c);
                _colliders.Remove(c);
                c.Collider.Slot = null;
            }
        }

        WakeTouching(rb);
        _world.Remove(rb);
        body.Velocity = lastVelocity;
        body.AngularVelocity = lastAngular;
    }

    /// <summary>Builds the collider's shape and puts it on its body, or on a static body of its own.</summary>
    private void Place(ColliderSlot slot, BodySlot? owner, bool updateMass = true)
    {
        var collider = slot.Collider;
        slot.IsTrigger = collider.IsTrigger;
        slot.Owner = owner;
        Vector3 scale = collider.Transform.LossyScale;
        if (owner is null)
        {
            var shape = ShapeBuilder.Build(collider, scale, collider.Center * scale, Quaternion.Identity);
            var rb = _world.CreateRigidBody();
            rb.MotionType = MotionType.Static;
            rb.Position = collider.Transform.Position;
            rb.Orientation = collider.Transform.Rotation;
            slot.PlacedAt(collider.Transform.Position, collider.Transform.Rotation);
            rb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            // Asleep from the start: a static body never moves, and one made awake only went to sleep a second
            // later, a level's hundreds of pieces all in one step, which grew Jitter2's queue of sleeping islands
            // mid-run. Bodies still meet it: a new static shape wakes the sleepers near it (WakeNear).
            rb.SetActivationState(false);
            slot.RigidBody = rb;
            slot.Shape = shape;
            slot.BuiltScale = scale;
            slot.BuiltOffset = Vector3.Zero;
            slot.BuiltRotation = Quaternion.Identity;
            slot.IsStaticBox = collider is BoxCollider && !slot.IsTrigger;
            if (collider is BoxCollider box)
            {
                slot.BoxHalfExtents = Vector3.Abs(box.Size * scale) / 2;
                slot.BoxCenter = collider.Center * scale;
            }

            slot.ApplySurface();
            slot.Watch();
            WakeNear(shape);
            ForgetClearPaths();
        }
        else
        {
            var (offset, rotation) = PoseInBody(collider, owner.Body);
            var shape = ShapeBuilder.Build(collider, scale, offset, rotation);
            owner.RigidBody.AddShape(shape, MassInertiaUpdateMode.Preserve);
            owner.Colliders.Add(slot);
            slot.RigidBody = owner.RigidBody;
            slot.Shape = shape;
            slot.BuiltScale = scale;
            slot.BuiltOffset = offset;
            slot.BuiltRotation = rotation;
            slot.IsStaticBox = false;
            shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var bounds);
            slot.Reach = MathF.Max(((Vector3)bounds.Max).Length(), ((Vector3)bounds.Min).Length());
            if (collider.GameObject != owner.Body.GameObject)
            {
                slot.Watch();
            }

            if (updateMass)
            {
                owner.ApplyMass();
                owner.ApplySurface();
            }
        }

        _byShape[slot.Shape.ShapeId] = slot;
        if (slot.IsTrigger)
        {
            InsertById(_triggers, slot);
        }
    }

    private void Unplace(ColliderSlot slot)
    {
        slot.Unwatch();
        if (slot.Shape is { } shape)
        {
            // Its pending openings go with it at the next collection; its collider's pairs stay unless it leaves.
            _byShape.Remove(shape.ShapeId);

            if (slot.Owner is { } owner)
            {
                owner.RigidBody.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                owner.Colliders.Remove(slot);
                owner.Wake();
            }
            else if (slot.RigidBody is { } rb)
            {
                WakeTouching(rb);
                _world.Remove(rb);
            }
        }

        if (slot.IsTrigger)
        {
            _triggers.Remove(slot);
        }

        slot.Shape = null;
        slot.RigidBody = null;
        slot.Owner = null;
    }

    private static void InsertById(List<ColliderSlot> list, ColliderSlot slot)
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].Id > slot.Id)
        {
            i--;
        }

        list.Insert(i, slot);
    }

    private static (Vector3 Offset, Quaternion Rotation) PoseInBody(Collider collider, Body body)
    {
        var ct = collider.Transform;
        var scale = ct.LossyScale;
        if (collider.GameObject == body.GameObject)
        {
            return (collider.Center * scale, Quaternion.Identity);
        }

        var bt = body.Transform;
        var inverse = Quaternion.Inverse(bt.Rotation);
        var centre = ct.Position + Vector3.Transform(collider.Center * scale, ct.Rotation);
        return (Vector3.Transform(centre - bt.Position, inverse), Quaternion.Normalize(inverse * ct.Rotation));
    }

    /// <summary>Paths swept before this count no more: the world along them may have changed.</summary>
    internal long PathEpoch { get; private set; }

    /// <summary>Every body's swept path goes at once, without a walk over the bodies for each static that moves.</summary>
    private void ForgetClearPaths() => PathEpoch++;

    /// <summary>Wakes the bodies resting on a simulation body that moves or goes away, so that they do not hang in the air.</summary>
    private static void WakeTouching(RigidBody rb)
    {
        foreach (var arbiter in rb.Contacts)
        {
            var other = arbiter.Body1 == rb ? arbiter.Body2 : arbiter.Body1;
            if (!other.IsActive && other.MotionType == MotionType.Dynamic)
            {
                other.SetActivationState(true);
            }
        }
    }

    /// <summary>Wakes sleeping bodies near a new static shape, which Jitter2 would otherwise not test against it.</summary>
    private void WakeNear(RigidBodyShape shape)
    {
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, shape.WorldBoundingBox);
        foreach (var proxy in _candidates)
        {
            if (proxy is RigidBodyShape { RigidBody: { IsActive: false, MotionType: MotionType.Dynamic } sleeper })
            {
                sleeper.SetActivationState(true);
            }
        }
    }

    // ---- after the step ----

    private void Join(BodySlot slot, float dt)
    {
        if (slot.StepStamp != _stepCount)
        {
            _stepping.Add(slot);
            slot.BeginStep(dt, _stepCount);
        }
    }

    /// <summary>Writes the poses of the bodies that were awake before or after the step to their transforms.</summary>
    private void WriteBack()
    {
        _writingBack = true;
        try
        {
            foreach (var body in _stepping)
            {
                Write(body);
            }

            foreach (var rb in _world.RigidBodies.Active)
            {
                if (rb.Tag is BodySlot slot)
                {
                    Write(slot);
                }
            }
        }
        finally
        {
            _writingBack = false;
        }
    }

    private void Write(BodySlot body)
    {
        if (body.WriteStamp == _stepCount)
        {
            return;
        }

        body.WriteStamp = _stepCount;
        var rb = body.RigidBody;
        body.EnforceConstraints();
        body.Body.Transform.SetPositionAndRotation(rb.Position, rb.Orientation);
    }
}
