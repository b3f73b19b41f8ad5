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
    // Contacts closer than this count as touching.
    private const float TouchTolerance = 0.01f;

    // A pair that Jitter2 closes and reopens within this many steps is one contact.
    private const int ContactGraceSteps = 5;

    // How far inside a body's surface its core lies; more than a resting body sinks into what it rests on.
    private const float CoreSkin = 0.1f;

    // Share beyond the asked motion that a core sweep looks, for the rounding of the exact sweep.
    private const float SweepReach = 1.2f;

    // Bodies moving along with a fast one that a core sweep may look past.
    private const int LookPast = 2;

    private readonly Jitter2.World _world;
    private readonly Scene _scene;
    private readonly List<BodySlot> _bodies = [];
    private readonly List<ColliderSlot> _colliders = [];
    private readonly List<ColliderSlot> _triggers = [];
    private readonly Dictionary<ulong, ColliderSlot> _byShape = [];
    private readonly List<PhysicsEvent> _events = [];
    private readonly List<BodySlot> _stepping = [];
    private readonly List<BodySlot> _touched = [];
    private readonly List<ColliderSlot> _waiting = [];
    private readonly List<ArbiterKey> _pending = [];
    private readonly HashSet<ArbiterKey> _pendingKeys = [];
    private readonly HashSet<long> _reported = [];
    private readonly Dictionary<long, long> _ended = [];
    private readonly List<(Arbiter Arbiter, int Contact, ColliderSlot A, ColliderSlot B)> _newContacts = [];
    private readonly List<IDynamicTreeProxy> _candidates = [];
    private readonly List<ColliderSlot> _found = [];
    private readonly SphereShape _probe = new(1);
    private readonly TriggerTracker _triggerTracker;
    private readonly Action<Arbiter> _onBeginCollide;
    private readonly Action<Arbiter> _onEndCollide;
    private readonly DynamicTree.SweepCastFilterPre _sweepFilter;
    private readonly RigidBody?[] _lookedPast = new RigidBody?[LookPast];
    private RigidBody? _sweeping;
    private JBoundingBox _sweepBox;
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
        _onBeginCollide = OnBeginCollide;
        _onEndCollide = OnEndCollide;
        _sweepFilter = proxy => proxy is RigidBodyShape shape && shape.RigidBody != _sweeping
            && shape.RigidBody != _lookedPast[0] && shape.RigidBody != _lookedPast[1]
            && !JBoundingBox.Disjoint(shape.WorldBoundingBox, _sweepBox) && SlotOf(shape) is { IsTrigger: false };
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

    public void Step(float dt)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        PlaceWaiting();

        // Only awake bodies, and those pushed or woken since the last step, take part: a level's
        // hundreds of resting boxes cost nothing here.
        _stepping.Clear();
        foreach (var rb in _world.RigidBodies.Active)
        {
            if (rb.Tag is BodySlot slot)
            {
                Join(slot);
            }
        }

        foreach (var slot in _touched)
        {
            if (slot.Body.Slot == slot)
            {
                Join(slot);
            }
        }

        _touched.Clear();
        foreach (var body in _stepping)
        {
            body.BeginStep(dt, _stepCount);
        }

        _world.Step(dt, false);
        WriteBack();
        CollectContacts();
        _triggerTracker.Update(_triggers, _stepping, _events);
        _stepCount++;
        Deliver();
    }

    public IReadOnlyList<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = -1)
    {
        var result = new List<Collider>();
        PlaceWaiting();
        if (!(radius >= 0) || !float.IsFinite(radius))
        {
            return result;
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

        return result;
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

    /// <summary>
    /// How far along <paramref name="motion"/> the core of a fast body (a sphere a little inside its
    /// thinnest extent) would first meet a solid shape of something else, or infinity when it meets
    /// nothing within the motion and a fifth more. A ball rolling along the track keeps its core clear of
    /// the track's surface, so only real obstacles ahead count. A body moving along with the fast one
    /// (a box the ball pushes ahead of it) is met slowly enough for an ordinary step and is looked past.
    /// <paramref name="settled"/> tells whether the answer holds for the next steps along the same path:
    /// nothing was looked past and what it meets, if anything, stays where it is.
    /// </summary>
    internal float CoreHitDistance(BodySlot body, Vector3 motion, float dt, out bool settled)
    {
        float radius = body.Thickness / 2;
        float core = radius - MathF.Min(CoreSkin, radius / 2);
        _sweeping = body.RigidBody;
        JVector position = body.RigidBody.Position;
        JVector direction = motion;

        // The tree's boxes are padded; shapes whose own box misses the swept core are left out before
        // the costly exact sweep (the track under a rolling ball is one such).
        var reach = direction * SweepReach;
        var pad = new JVector(core, core, core);
        var from = new JBoundingBox(position - pad, position + pad);
        var to = new JBoundingBox(position + reach - pad, position + reach + pad);
        _sweepBox = JBoundingBox.CreateMerged(from, to);
        float distance = float.PositiveInfinity;
        settled = true;
        for (int pass = 0; pass <= LookPast; pass++)
        {
            bool hit = _world.DynamicTree.SweepCastSphere(
                core, position, direction, SweepReach, _sweepFilter, null, out var proxy, out _, out _, out _, out float lambda);
            if (!hit || lambda > SweepReach || proxy is not RigidBodyShape shape || SlotOf(shape) is not { } other)
            {
                break;
            }

            if (other.Owner is { } mover && pass < LookPast && MeetsSlowly(body, mover, other, dt))
            {
                _lookedPast[pass] = mover.RigidBody;
                settled = false;
                continue;
            }

            distance = lambda * motion.Length();
            settled &= other is { Owner: null, Roaming: false };
            break;
        }

        _sweeping = null;
        Array.Clear(_lookedPast);
        return distance;
    }

    /// <summary>Whether two bodies close in on each other by less than half the thinner one in a step, which an ordinary step catches.</summary>
    private static bool MeetsSlowly(BodySlot body, BodySlot mover, ColliderSlot part, float dt)
    {
        var relative = (Vector3)body.RigidBody.Velocity - (Vector3)mover.RigidBody.Velocity;
        float spin = ((Vector3)mover.RigidBody.AngularVelocity).Length() * part.Reach;
        return (relative.Length() + spin) * dt <= BodySlot.CcdFraction * MathF.Min(body.Thickness, mover.Thickness);
    }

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
            _triggerTracker.Remove(slot, _events);
            ForgetContacts(slot);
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
            _triggerTracker.Remove(slot, _events);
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
            var rb = slot.RigidBody!;
            rb.Position = t.Position;
            rb.Orientation = t.Rotation;
            _world.DynamicTree.Update(slot.Shape!);
            WakeTouching(rb);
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
        rb.BeginCollide += _onBeginCollide;
        rb.EndCollide += _onEndCollide;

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
        rb.BeginCollide -= _onBeginCollide;
        rb.EndCollide -= _onEndCollide;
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
                _triggerTracker.Remove(c, _events);
                ForgetContacts(c);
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
            rb.AddShape(shape, MassInertiaUpdateMode.Preserve);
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
            ulong id = shape.ShapeId;
            _byShape.Remove(id);

            // Openings of a shape that goes away are dropped; its collider's pairs stay unless it leaves.
            for (int i = _pending.Count - 1; i >= 0; i--)
            {
                if (_pending[i].Key1 == id || _pending[i].Key2 == id)
                {
                    Forget(i, _pending[i]);
                }
            }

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

    private void ForgetClearPaths()
    {
        foreach (var body in _bodies)
        {
            body.ForgetClearPath();
        }
    }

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

    private void Join(BodySlot slot)
    {
        if (slot.StepStamp != _stepCount)
        {
            slot.StepStamp = _stepCount;
            _stepping.Add(slot);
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

    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = data.Key;
        if (!_byShape.TryGetValue(key.Key1, out var a) || !_byShape.TryGetValue(key.Key2, out var b))
        {
            return;
        }

        // Surfaces per collider: the rougher and the bouncier of the two apply.
        data.Friction = MathF.Max(a.EffectiveFriction, b.EffectiveFriction);
        data.Restitution = MathF.Max(a.EffectiveRestitution, b.EffectiveRestitution);

        // Pairs are colliders, not shapes: a collider whose shape is rebuilt (a ball that grows) keeps its contacts.
        if (!_reported.Contains(PairKey.Of(a.Id, b.Id)) && _pendingKeys.Add(key))
        {
            _pending.Add(key);
        }
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        var key = arbiter.Handle.Data.Key;
        if (_byShape.TryGetValue(key.Key1, out var a) && _byShape.TryGetValue(key.Key2, out var b))
        {
            long pair = PairKey.Of(a.Id, b.Id);
            if (_reported.Remove(pair))
            {
                _ended[pair] = _stepCount;
            }
        }
    }

    /// <summary>
    /// Reports pairs whose shapes touch for the first time. Jitter2 opens a pair before the shapes meet
    /// (a predicted contact) and may close and reopen it within a step or two of a landing; a pair that
    /// reopens within <see cref="ContactGraceSteps"/> is the same contact and is not reported again.
    /// </summary>
    private void CollectContacts()
    {
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            var key = _pending[i];
            if (!_byShape.TryGetValue(key.Key1, out var a) || !_byShape.TryGetValue(key.Key2, out var b)
                || !_world.GetArbiter(key.Key1, key.Key2, out var arbiter))
            {
                Forget(i, key);
                continue;
            }

            if (!Touching(ref arbiter.Handle.Data, out var contactIndex))
            {
                continue;
            }

            Forget(i, key);
            long pair = PairKey.Of(a.Id, b.Id);
            if (!_reported.Add(pair))
            {
                continue;
            }

            if (_ended.Remove(pair, out long endedAt) && _stepCount - endedAt <= ContactGraceSteps)
            {
                continue;
            }

            if (a.IsTrigger || b.IsTrigger)
            {
                continue;
            }

            _newContacts.Add((arbiter, contactIndex, a, b));
        }

        // Oldest pairs first, so that the order does not depend on the list's removals.
        for (int i = _newContacts.Count - 1; i >= 0; i--)
        {
            var (arbiter, index, a, b) = _newContacts[i];
            ref var data = ref arbiter.Handle.Data;
            var contact = index switch { 0 => data.Contact0, 1 => data.Contact1, 2 => data.Contact2, _ => data.Contact3 };
            Vector3 normal = contact.Normal;
            Vector3 point = (Vector3)arbiter.Body1.Position + (Vector3)contact.RelativePosition1;

            // Jitter2's normal points from the first shape's body to the second's; each side sees it pointing at itself.
            Vector3 relative = (a.Owner?.StepStartVelocity ?? Vector3.Zero) - (b.Owner?.StepStartVelocity ?? Vector3.Zero);
            var forA = new Contact(a.Collider, b.Collider, point, -normal, relative);
            var forB = new Contact(b.Collider, a.Collider, point, normal, -relative);
            _events.Add(new PhysicsEvent(PhysicsEventKind.ContactBegin, a.Collider, b.Collider, forA, forB));
        }

        _newContacts.Clear();
        if (_ended.Count > 0)
        {
            foreach (var (pair, at) in _ended)
            {
                if (_stepCount - at > ContactGraceSteps)
                {
                    _ended.Remove(pair);
                }
            }
        }
    }

    private static bool Touching(ref ContactData data, out int index)
    {
        for (index = 0; index < 4; index++)
        {
            if ((data.UsageMask & (1u << index)) == 0)
            {
                continue;
            }

            var c = index switch { 0 => data.Contact0, 1 => data.Contact1, 2 => data.Contact2, _ => data.Contact3 };
            JVector p1 = c.RelativePosition1;
            JVector p2 = c.RelativePosition2;
            var b1 = data.Body1.Data.Position;
            var b2 = data.Body2.Data.Position;
            float penetration = JVector.Dot(b1 + p1 - (b2 + p2), c.Normal);
            if (penetration > -TouchTolerance)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A collider leaving the world ends its contacts; Jitter2 reports no end for removed shapes.</summary>
    private void ForgetContacts(ColliderSlot slot)
    {
        int id = slot.Id;
        if (_reported.Count > 0)
        {
            _reported.RemoveWhere(k => PairKey.Involves(k, id));
        }

        if (_ended.Count > 0)
        {
            foreach (var pair in _ended.Keys)
            {
                if (PairKey.Involves(pair, id))
                {
                    _ended.Remove(pair);
                }
            }
        }
    }

    private void Forget(int index, ArbiterKey key)
    {
        _pending.RemoveAt(index);
        _pendingKeys.Remove(key);
    }

    private void Deliver()
    {
        // Callbacks may disable or remove colliders; the exits that causes join the end of this list.
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            switch (e.Kind)
            {
                case PhysicsEventKind.ContactBegin:
                    Send(e.A, e.ForA!, static (c, contact) => c.OnContactBegin(contact), "contact");
                    Send(e.B, e.ForB!, static (c, contact) => c.OnContactBegin(contact), "contact");
                    break;
                case PhysicsEventKind.TriggerEnter:
                    Send(e.A, e.B, static (c, other) => c.OnTriggerEnter(other), "trigger enter");
                    Send(e.B, e.A, static (c, other) => c.OnTriggerEnter(other), "trigger enter");
                    break;
                case PhysicsEventKind.TriggerExit:
                    Send(e.A, e.B, static (c, other) => c.OnTriggerExit(other), "trigger exit");
                    Send(e.B, e.A, static (c, other) => c.OnTriggerExit(other), "trigger exit");
                    break;
            }
        }

        _events.Clear();
    }

    /// <summary>Calls every live component on the collider's object, and on its body's object when that is another.</summary>
    private void Send<T>(Collider to, T argument, Action<Component, T> call, string what)
    {
        if (!to.IsAttached)
        {
            return;
        }

        var go = to.GameObject;
        SendToObject(go, argument, call, what);
        var body = to.Slot?.Owner?.Body;
        if (body is not null && body.GameObject != go)
        {
            SendToObject(body.GameObject, argument, call, what);
        }
    }

    private void SendToObject<T>(GameObject go, T argument, Action<Component, T> call, string what)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        var components = go.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || !c.Activated || !c.IsActiveAndEnabled)
            {
                continue;
            }

            _scene.Engine.SafeCall(c, what, x => call(x, argument));
        }
    }
}
