using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rollway.Platform.Physics.Simulation;

/// <summary>
/// Finds trigger overlaps with a test of its own after every step. Jitter2's pair detection does not pair
/// kinematic bodies with statics and skips sleeping bodies, and a fast body can pass a thin trigger
/// between two steps; here every trigger is tested against every shape near it, and fast bodies are swept.
/// </summary>
internal sealed class TriggerTracker
{
    // A body that moves further than this in one step is swept against triggers.
    private const float SweepDistance = 0.05f;

    // Up to this many triggers, a swept body tests each trigger's tree boxes rather than querying the tree,
    // which hands back every piece of track along the way for only the triggers to be kept.
    private const int ScanTriggersUpTo = 32;

    // Colliders out of registration order up to which the bodies' list is put in order by hand.
    private const int HandSortUpTo = 8;

    // Room made with the world for what a query hands back and for the overlaps of a step: grown in play, the
    // lists are garbage each time the ball meets more than it has yet.
    private const int RoomForFinds = 256;
    private const int RoomForPairs = 64;

    private readonly PhysicsWorld _world;
    private readonly List<IDynamicTreeProxy> _candidates = new(RoomForFinds);
    private readonly List<ColliderSlot> _found = new(RoomForFinds);
    private readonly List<(ColliderSlot Collider, int Node)> _bodyColliders = new(RoomForFinds);
    private readonly List<int> _unsorted = [];
    private float[] _depthKeys = [];
    private int[] _depthOrder = [];
    private float _deepest;
    private bool _bodyCollidersReady;
    private bool _byDepthReady;
    private List<TriggerPair> _pairs = new(RoomForPairs);
    private List<TriggerPair> _next = new(RoomForPairs);
    private HashSet<long> _keys = new(RoomForPairs);
    private HashSet<long> _nextKeys = new(RoomForPairs);

    public TriggerTracker(PhysicsWorld world) => _world = world;

    /// <summary>Runs the overlap tests of a finished step and queues enter and exit events.</summary>
    public void Update(IReadOnlyList<ColliderSlot> triggers, IReadOnlyList<BodySlot> bodies, List<PhysicsEvent> events)
    {
        _next.Clear();
        _nextKeys.Clear();

        // Gathered when a still trigger first asks this step: most steps of most levels need no list of every body.
        _bodyCollidersReady = false;

        // By index: a foreach over the read-only lists would box an enumerator every step.
        for (int i = 0; i < triggers.Count; i++)
        {
            CollectOverlaps(triggers[i]);
        }

        if (triggers.Count > 0)
        {
            for (int i = 0; i < bodies.Count; i++)
            {
                Sweep(bodies[i], triggers);
            }
        }

        foreach (var pair in _next)
        {
            if (!_keys.Contains(pair.Key))
            {
                events.Add(new PhysicsEvent(PhysicsEventKind.TriggerEnter, pair.A.Collider, pair.B.Collider));
            }
        }

        foreach (var pair in _pairs)
        {
            if (!_nextKeys.Contains(pair.Key))
            {
                events.Add(new PhysicsEvent(PhysicsEventKind.TriggerExit, pair.A.Collider, pair.B.Collider));
            }
        }

        (_pairs, _next) = (_next, _pairs);
        (_keys, _nextKeys) = (_nextKeys, _keys);
    }

    /// <summary>Drops every pair of a collider leaving the world, queueing their exits.</summary>
    public void Remove(ColliderSlot slot, List<PhysicsEvent> events)
    {
        // Kept pairs close up in order in the same pass: no lambda over the slot for every collider that leaves.
        int kept = 0;
        for (int i = 0; i < _pairs.Count; i++)
        {
            var pair = _pairs[i];
            if (pair.Involves(slot))
            {
                _keys.Remove(pair.Key);
                events.Add(new PhysicsEvent(PhysicsEventKind.TriggerExit, pair.A.Collider, pair.B.Collider));
            }
            else
            {
                _pairs[kept++] = pair;
            }
        }

        _pairs.RemoveRange(kept, _pairs.Count - kept);
    }

    private static bool Eligible(ColliderSlot trigger, ColliderSlot other)
    {
        if (trigger == other || trigger.RigidBody == other.RigidBody)
        {
            return false;
        }

        if (trigger.Collider.GameObject == other.Collider.GameObject)
        {
            return false;
        }

        if (trigger.Owner is not null || other.Owner is not null)
        {
            return true;
        }

        // Two statics meet only when the trigger is the one being moved (a chasing wall), and not when
        // they are parts of one object: a trigger laid over the track is not "entered" by it, nor by a
        // solid obstacle slid about by its transform.
        return trigger.Roaming && !Related(trigger.Collider.Transform, other.Collider.Transform);
    }

    private static bool Related(Scenes.Transform a, Scenes.Transform b)
    {
        for (var t = a.Parent; t is not null; t = t.Parent)
        {
            if (t == b)
            {
                return true;
            }
        }

        for (var t = b.Parent; t is not null; t = t.Parent)
        {
            if (t == a)
            {
                return true;
            }
        }

        return false;
    }

    private void CollectOverlaps(ColliderSlot trigger)
    {
        var box = trigger.Shape!.WorldBoundingBox;
        bool still = trigger.Owner is null && !trigger.Roaming;
        if (still && trigger.TreeCandidates >= 0)
        {
            // A trigger that stands still meets only colliders of bodies (see Eligible): testing their tree
            // boxes finds the same candidates as a tree query, which over a big trigger sorts every piece of
            // track under it. The bodies' colliders are kept in order along the track, so only those near
            // the trigger are tested.
            QueryBodies(box);
        }
        else
        {
            Query(box);
            if (still)
            {
                trigger.TreeCandidates = _found.Count;
            }
        }

        foreach (var other in _found)
        {
            if (Eligible(trigger, other) && Overlaps(trigger, other))
            {
                Add(trigger, other);
            }
        }
    }

    private void Sweep(BodySlot body, IReadOnlyList<ColliderSlot> triggers)
    {
        var rb = body.RigidBody;
        Vector3 end = rb.Position;
        var delta = end - body.StepStart;
        if (delta.LengthSquared() < SweepDistance * SweepDistance)
        {
            return;
        }

        foreach (var mover in body.Colliders)
        {
            if (mover.IsTrigger)
            {
                continue;
            }

            var box = mover.Shape!.WorldBoundingBox;
            JVector back = -delta;
            var start = new JBoundingBox(box.Min + back, box.Max + back);
            var swept = JBoundingBox.CreateMerged(box, start);
            if (triggers.Count <= ScanTriggersUpTo)
            {
                QueryTriggers(triggers, swept);
            }
            else
            {
                Query(swept);
            }

            foreach (var other in _found)
            {
                if (!other.IsTrigger || !Eligible(other, mover) || _nextKeys.Contains(PairKey.Of(other.Id, mover.Id)))
                {
                    continue;
                }

                if (Swept(mover, body, delta, other))
                {
                    Add(other, mover);
                }
            }
        }
    }

    private static bool Swept(ColliderSlot mover, BodySlot body, Vector3 delta, ColliderSlot trigger)
    {
        var a = mover.Shape!;
        var b = trigger.Shape!;
        JQuaternion oriA = body.StepStartRotation;
        JVector posA = body.StepStart;
        JVector sweepA = delta;
        var rbB = trigger.RigidBody!;
        bool hit = NarrowPhase.Sweep(
            a, b, oriA, rbB.Orientation, posA, rbB.Position, sweepA, JVector.Zero,
            out _, out _, out _, out float lambda);
        return hit && lambda <= 1f;
    }

    private static bool Overlaps(ColliderSlot a, ColliderSlot b)
    {
        var ra = a.RigidBody!;
        var rb = b.RigidBody!;
        return NarrowPhase.Overlap(a.Shape!, b.Shape!, ra.Orientation, rb.Orientation, ra.Position, rb.Position);
    }

    private void Add(ColliderSlot trigger, ColliderSlot other)
    {
        var pair = new TriggerPair(trigger, other);
        if (_nextKeys.Add(pair.Key))
        {
            _next.Add(pair);
        }
    }

    /// <summary>The colliders of bodies now in the tree, in registration order.</summary>
    private void CollectBodyColliders()
    {
        if (_bodyCollidersReady)
        {
            return;
        }

        _bodyCollidersReady = true;
        _bodyColliders.Clear();
        _byDepthReady = false;
        var nodes = _world.Tree.Nodes;
        var bodies = _world.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            foreach (var collider in bodies[i].Colliders)
            {
                if (collider.Shape is not { } shape)
                {
                    continue;
                }

                int node = ((IDynamicTreeProxy)shape).NodePtr;
                if (node >= 0 && node < nodes.Length && ReferenceEquals(nodes[node].Proxy, shape) && _world.SlotOf(shape) == collider)
                {
                    _bodyColliders.Add((collider, node));
                }
            }
        }

        SortBodyColliders();
    }

    /// <summary>
    /// Puts the bodies' colliders in registration order. They come nearly in it already (bodies join in the order
    /// their colliders went live), so a few out of place are moved by hand, which needs no sort code compiled
    /// while the level warms up; ids are unique, so any sort gives the same order.
    /// </summary>
    private void SortBodyColliders()
    {
        var list = _bodyColliders;
        int descents = 0;
        for (int i = 1; i < list.Count; i++)
        {
            if (list[i].Collider.Id < list[i - 1].Collider.Id && ++descents > HandSortUpTo)
            {
                list.Sort(static (x, y) => x.Collider.Id.CompareTo(y.Collider.Id));
                return;
            }
        }

        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Collider.Id > item.Collider.Id)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = item;
        }
    }

    /// <summary>What <see cref="Query"/> finds of the bodies' colliders: those whose tree boxes meet <paramref name="box"/>.</summary>
    private void QueryBodies(in JBoundingBox box)
    {
        _found.Clear();
        CollectBodyColliders();
        IndexByDepth();
        var nodes = _world.Tree.Nodes;

        // Only colliders whose boxes start within reach of the box along z can meet it: the rest are passed
        // over without a test, with a margin for rounding.
        float reach = box.Min.Z - _deepest;
        float low = reach - ((MathF.Abs(box.Min.Z) + _deepest) * 1e-5f) - 1e-3f;
        float high = box.Max.Z;
        int count = _bodyColliders.Count - _unsorted.Count;
        int first = FirstAtOrAfter(low, count);
        for (int i = first; i < count && _depthKeys[i] <= high; i++)
        {
            TryFound(_depthOrder[i], nodes, box);
        }

        foreach (int i in _unsorted)
        {
            TryFound(i, nodes, box);
        }

        if (_found.Count > 1)
        {
            _found.Sort(static (x, y) => x.Id.CompareTo(y.Id));
        }
    }

    private void TryFound(int index, ReadOnlySpan<DynamicTree.Node> nodes, in JBoundingBox box)
    {
        var (collider, node) = _bodyColliders[index];
        if (!nodes[node].ExpandedBox.Disjoint(box) && !JBoundingBox.Disjoint(collider.Shape!.WorldBoundingBox, box))
        {
            _found.Add(collider);
        }
    }

    /// <summary>What <see cref="Query"/> finds of the triggers, in the same order: those whose tree boxes meet <paramref name="box"/>.</summary>
    private void QueryTriggers(IReadOnlyList<ColliderSlot> triggers, in JBoundingBox box)
    {
        _found.Clear();
        var nodes = _world.Tree.Nodes;

        // The list is kept in registration order, which is the order the query's finds are sorted into.
        for (int i = 0; i < triggers.Count; i++)
        {
            var trigger = triggers[i];
            if (trigger.Shape is not { } shape)
            {
                continue;
            }

            int node = ((IDynamicTreeProxy)shape).NodePtr;
            if (node >= 0 && node < nodes.Length && ReferenceEquals(nodes[node].Proxy, shape) && _world.SlotOf(shape) == trigger
                && !nodes[node].ExpandedBox.Disjoint(box) && !JBoundingBox.Disjoint(shape.WorldBoundingBox, box))
            {
                _found.Add(trigger);
            }
        }
    }

    /// <summary>The first place in the depth order whose box starts at or beyond <paramref name="z"/>.</summary>
    private int FirstAtOrAfter(float z, int count)
    {
        int lo = 0;
        int hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_depthKeys[mid] < z)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }

    /// <summary>Orders this step's body colliders by where their boxes start along z, once a step and only when asked.</summary>
    private void IndexByDepth()
    {
        if (_byDepthReady)
        {
            return;
        }

        _byDepthReady = true;
        _unsorted.Clear();
        int n = _bodyColliders.Count;
        if (_depthKeys.Length < n)
        {
            _depthKeys = new float[Math.Max(n, _depthKeys.Length * 2)];
            _depthOrder = new int[_depthKeys.Length];
        }

        int sorted = 0;
        float deepest = 0;
        for (int i = 0; i < n; i++)
        {
            var b = _bodyColliders[i].Collider.Shape!.WorldBoundingBox;
            float extent = b.Max.Z - b.Min.Z;
            if (!float.IsFinite(b.Min.Z) || !float.IsFinite(b.Max.Z) || !float.IsFinite(extent))
            {
                // No place in the order: tested against every box, as before.
                _unsorted.Add(i);
                continue;
            }

            _depthKeys[sorted] = b.Min.Z;
            _depthOrder[sorted] = i;
            sorted++;
            deepest = Math.Max(deepest, extent);
        }

        _deepest = deepest;
        Array.Sort(_depthKeys, _depthOrder, 0, sorted);
    }

    /// <summary>Fills <see cref="_found"/> with the live colliders whose boxes meet <paramref name="box"/>, in registration order.</summary>
    private void Query(in JBoundingBox box)
    {
        _candidates.Clear();
        _found.Clear();
        _world.Tree.Query(_candidates, box);
        foreach (var proxy in _candidates)
        {
            if (proxy is RigidBodyShape shape && _world.SlotOf(shape) is { } slot)
            {
                _found.Add(slot);
            }
        }

        _found.Sort(static (x, y) => x.Id.CompareTo(y.Id));
    }
}
