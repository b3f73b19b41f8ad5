using System.Numerics;
using Jitter2.Dynamics;

namespace Rollway.Platform.Physics.Simulation;

/// <summary>
/// Turns Jitter2's pair openings into contact-begin events: once per pair of colliders, when their shapes
/// first touch. Jitter2 opens a pair before the shapes meet (a predicted contact) and may close and reopen
/// it within a step or two of a landing; a pair that reopens within <see cref="ContactGraceSteps"/> is
/// the same contact and is not reported again.
/// </summary>
internal sealed class ContactTracker
{
    // Contacts closer than this count as touching.
    private const float TouchTolerance = 0.01f;

    // A pair that Jitter2 closes and reopens within this many steps is one contact.
    private const int ContactGraceSteps = 5;

    // Room for the pairs of a pile that lands at once (a rack of pins, a stack of crates), made with the world:
    // grown in play, every set and list here is garbage in the step of the biggest landing yet.
    private const int RoomForPairs = 256;

    private readonly Jitter2.World _world;
    private readonly Dictionary<ulong, ColliderSlot> _byShape;

    // Pairs opened and not yet touching, oldest first. A pair whose shape went away stays until the next
    // collection drops it: its shape is no longer known, and shape ids are never reused.
    private readonly List<ArbiterKey> _pending = new(RoomForPairs);
    private readonly HashSet<ArbiterKey> _pendingKeys = new(RoomForPairs);
    private readonly List<bool> _drop = new(RoomForPairs);
    private readonly HashSet<long> _reported = new(RoomForPairs);
    private readonly List<long> _forgotten = [];
    private readonly Dictionary<long, long> _ended = new(RoomForPairs);
    private readonly List<(Arbiter Arbiter, int Contact, ColliderSlot A, ColliderSlot B)> _newContacts = new(RoomForPairs);

    public ContactTracker(Jitter2.World world, Dictionary<ulong, ColliderSlot> byShape)
    {
        _world = world;
        _byShape = byShape;
        OnBeginCollide = BeginCollide;
        OnEndCollide = EndCollide;
    }

    /// <summary>The handlers every simulation body of a <see cref="Body"/> subscribes.</summary>
    public Action<Arbiter> OnBeginCollide { get; }

    public Action<Arbiter> OnEndCollide { get; }

    /// <summary>The step being run; an ended pair remembers it for the grace period.</summary>
    public long StepCount { get; set; }

    /// <summary>Reports the pairs whose shapes touch for the first time after a step.</summary>
    public void Collect(List<PhysicsEvent> events)
    {
        // Decided newest first and dropped in one pass afterwards: the same pairs, side effects and order as
        // removing each at once, without shifting the list for every removal.
        int count = _pending.Count;
        _drop.Clear();
        for (int i = 0; i < count; i++)
        {
            _drop.Add(false);
        }

        bool any = false;
        for (int i = count - 1; i >= 0; i--)
        {
            var key = _pending[i];
            if (!_byShape.TryGetValue(key.Key1, out var a) || !_byShape.TryGetValue(key.Key2, out var b)
                || !_world.GetArbiter(key.Key1, key.Key2, out var arbiter))
            {
                Drop(i, key);
                any = true;
                continue;
            }

            if (!Touching(ref arbiter.Handle.Data, out var contactIndex))
            {
                continue;
            }

            Drop(i, key);
            any = true;
            long pair = PairKey.Of(a.Id, b.Id);
            if (!_reported.Add(pair))
            {
                continue;
            }

            if (_ended.Remove(pair, out long endedAt) && StepCount - endedAt <= ContactGraceSteps)
            {
                continue;
            }

            if (a.IsTrigger || b.IsTrigger)
            {
                continue;
            }

            _newContacts.Add((arbiter, contactIndex, a, b));
        }

        if (any)
        {
            int kept = 0;
            for (int i = 0; i < count; i++)
            {
                if (!_drop[i])
                {
                    _pending[kept++] = _pending[i];
                }
            }

            _pending.RemoveRange(kept, count - kept);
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
            events.Add(new PhysicsEvent(PhysicsEventKind.ContactBegin, a.Collider, b.Collider, point, -normal, relative));
        }

        _newContacts.Clear();
        if (_ended.Count > 0)
        {
            foreach (var (pair, at) in _ended)
            {
                if (StepCount - at > ContactGraceSteps)
                {
                    _ended.Remove(pair);
                }
            }
        }
    }

    /// <summary>A collider leaving the world ends its contacts; Jitter2 reports no end for removed shapes.</summary>
    public void Forget(ColliderSlot slot)
    {
        int id = slot.Id;
        if (_reported.Count > 0)
        {
            // Gathered then removed, in the set's order as RemoveWhere would: a lambda over the id is garbage for
            // every collider that leaves (a level disables pieces of its ground all the time).
            _forgotten.Clear();
            foreach (long key in _reported)
            {
                if (PairKey.Involves(key, id))
                {
                    _forgotten.Add(key);
                }
            }

            foreach (long key in _forgotten)
            {
                _reported.Remove(key);
            }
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

    private static bool Touching(ref ContactData data, out int index)
    {
        for (index = 0; index < 4; index++)
        {
            if ((data.UsageMask & (1u << index)) == 0)
            {
                continue;
            }

            var c = index switch { 0 => data.Contact0, 1 => data.Contact1, 2 => data.Contact2, _ => data.Contact3 };
            Jitter2.LinearMath.JVector p1 = c.RelativePosition1;
            Jitter2.LinearMath.JVector p2 = c.RelativePosition2;
            var b1 = data.Body1.Data.Position;
            var b2 = data.Body2.Data.Position;
            float penetration = Jitter2.LinearMath.JVector.Dot(b1 + p1 - (b2 + p2), c.Normal);
            if (penetration > -TouchTolerance)
            {
                return true;
            }
        }

        return false;
    }

    private void BeginCollide(Arbiter arbiter)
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

    private void EndCollide(Arbiter arbiter)
    {
        var key = arbiter.Handle.Data.Key;
        if (_byShape.TryGetValue(key.Key1, out var a) && _byShape.TryGetValue(key.Key2, out var b))
        {
            long pair = PairKey.Of(a.Id, b.Id);
            if (_reported.Remove(pair))
            {
                _ended[pair] = StepCount;
            }
        }
    }

    private void Drop(int index, ArbiterKey key)
    {
        _drop[index] = true;
        _pendingKeys.Remove(key);
    }
}
