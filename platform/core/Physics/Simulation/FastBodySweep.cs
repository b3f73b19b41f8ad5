using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Rollway.Platform.Physics.Simulation;

/// <summary>
/// Sweeps the core of a fast body through the collision tree, so that continuous detection is switched on
/// only for the steps in which it would meet something solid.
/// </summary>
internal sealed class FastBodySweep
{
    // How far inside a body's surface its core lies; more than a resting body sinks into what it rests on.
    private const float CoreSkin = 0.1f;

    // Share beyond the asked motion that a core sweep looks, for the rounding of the exact sweep.
    private const float SweepReach = 1.2f;

    // Bodies moving along with a fast one that a core sweep may look past.
    private const int LookPast = 2;

    private readonly PhysicsWorld _world;
    private readonly DynamicTree.SweepCastFilterPre _filter;
    private readonly RigidBody?[] _lookedPast = new RigidBody?[LookPast];
    private RigidBody? _sweeping;
    private JBoundingBox _sweepBox;

    public FastBodySweep(PhysicsWorld world)
    {
        _world = world;
        _filter = proxy => proxy is RigidBodyShape shape && shape.RigidBody != _sweeping
            && shape.RigidBody != _lookedPast[0] && shape.RigidBody != _lookedPast[1]
            && !JBoundingBox.Disjoint(shape.WorldBoundingBox, _sweepBox) && _world.SlotOf(shape) is { IsTrigger: false };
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
    public float CoreHitDistance(BodySlot body, Vector3 motion, float dt, out bool settled)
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
            bool hit = _world.Tree.SweepCastSphere(
                core, position, direction, SweepReach, _filter, null, out var proxy, out _, out _, out _, out float lambda);
            if (!hit || lambda > SweepReach || proxy is not RigidBodyShape shape || _world.SlotOf(shape) is not { } other)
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
}
