using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rollway.Platform.Physics.Simulation;

/// <summary>
/// Smooths the seams between static boxes laid side by side, the way levels build their tracks. A body
/// crossing from one box to the next touches the next box's edge, and the edge's slanted normal throws
/// it up. When the box beyond that edge continues the face flush, the edge is inside the track: the
/// contact is turned into one on the face, with the face's normal.
/// </summary>
internal sealed class SeamFilter : INarrowPhaseFilter
{
    // Normals closer than this to a face axis are face contacts already. Even a slight tilt matters:
    // at 60 units/s a normal 0.01 off the vertical lifts the ball by 0.6 units/s.
    private const float FaceAlignment = 0.9999999f;

    // Neighbouring faces count as parallel within this.
    private const float ParallelFaces = 0.9995f;

    // How far past an edge, and below the face, the neighbouring box is looked for.
    private const float ProbeDistance = 0.05f;

    // A lift below this, in units per second, is left alone.
    private const float NegligibleLift = 0.02f;

    // Faces of neighbours may be off by this much and still count as flush.
    private const float FlushTolerance = 0.01f;

    private readonly PhysicsWorld _world;
    private readonly List<IDynamicTreeProxy> _candidates = [];

    public SeamFilter(PhysicsWorld world) => _world = world;

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var a = _world.SlotOf(shapeA);
        var b = _world.SlotOf(shapeB);
        if (a is null || b is null)
        {
            return true;
        }

        bool boxIsA;
        if (a.IsStaticBox && !b.IsStaticBox && b.Owner is not null)
        {
            boxIsA = true;
        }
        else if (b.IsStaticBox && !a.IsStaticBox && a.Owner is not null)
        {
            boxIsA = false;
        }
        else
        {
            return true;
        }

        var box = boxIsA ? a : b;
        var other = boxIsA ? b : a;

        // The contact pushes B along the normal: outwards from the box when the box is A.
        Vector3 outward = boxIsA ? normal : -(Vector3)normal;
        var rb = box.RigidBody!;
        Quaternion rotation = rb.Orientation;
        var inverse = Quaternion.Conjugate(rotation);
        Vector3 origin = rb.Position;
        var local = Vector3.Transform(outward, inverse);
        int axis = LargestAxis(local);
        float sign = MathF.Sign(Component(local, axis));
        float alignment = MathF.Abs(Component(local, axis));
        if (alignment >= FaceAlignment || sign == 0)
        {
            return true;
        }

        // A slanted normal lifts a body by about its speed times the slant; a slow or resting one
        // (most contacts of a level) cannot be thrown by it.
        var orb = other.RigidBody!;
        float speed = ((Vector3)orb.Velocity).Length() + (((Vector3)orb.AngularVelocity).Length() * other.Reach);
        float slant = MathF.Sqrt(MathF.Max(0, 1 - (alignment * alignment)));
        if (speed * slant < NegligibleLift)
        {
            return true;
        }

        var half = box.BoxHalfExtents;
        Vector3 boxPoint = boxIsA ? pointA : pointB;
        var onBox = Vector3.Transform(boxPoint - origin, inverse) - box.BoxCenter;

        // Every edge the contact sits on must be continued by a flush neighbour.
        bool onEdge = false;
        for (int j = 0; j < 3; j++)
        {
            if (j == axis || MathF.Abs(Component(local, j)) < 1e-4f)
            {
                continue;
            }

            float side = MathF.Sign(Component(onBox, j));
            if (MathF.Abs(Component(onBox, j)) < Component(half, j) - FlushTolerance)
            {
                continue;
            }

            onEdge = true;
            float depth = MathF.Min(ProbeDistance, Component(half, axis));
            var probe = onBox;
            probe = With(probe, j, side * (Component(half, j) + ProbeDistance));
            probe = With(probe, axis, sign * (Component(half, axis) - depth));
            var world = origin + Vector3.Transform(probe + box.BoxCenter, rotation);
            if (!InsideAnotherStaticBox(world, box, axis, sign, rotation))
            {
                return true;
            }
        }

        if (!onEdge)
        {
            return true;
        }

        // Re-make the contact on the face: the other shape's deepest point against the face normal.
        Vector3 faceNormal = Vector3.Transform(With(Vector3.Zero, axis, sign), rotation);
        Quaternion otherRotation = orb.Orientation;
        JVector direction = Vector3.Transform(-faceNormal, Quaternion.Conjugate(otherRotation));
        other.Shape!.SupportMap(direction, out JVector support);
        Vector3 deepest = (Vector3)orb.Position + Vector3.Transform(support, otherRotation);
        var deepestOnBox = Vector3.Transform(deepest - origin, inverse) - box.BoxCenter;
        var projected = With(deepestOnBox, axis, sign * Component(half, axis));
        Vector3 onFace = origin + Vector3.Transform(projected + box.BoxCenter, rotation);
        float depthAlongFace = Vector3.Dot(onFace - deepest, faceNormal);
        if (depthAlongFace < -ProbeDistance)
        {
            return false;
        }

        if (boxIsA)
        {
            pointA = onFace;
            pointB = deepest;
            normal = faceNormal;
        }
        else
        {
            pointA = deepest;
            pointB = onFace;
            normal = -faceNormal;
        }

        penetration = depthAlongFace;
        return true;
    }

    private bool InsideAnotherStaticBox(Vector3 point, ColliderSlot self, int axis, float sign, Quaternion rotation)
    {
        JVector p = point;
        var extent = new JVector(1e-3f, 1e-3f, 1e-3f);
        var query = new JBoundingBox(p - extent, p + extent);
        _candidates.Clear();
        _world.Tree.Query(_candidates, query);
        foreach (var proxy in _candidates)
        {
            if (proxy is not RigidBodyShape shape || _world.SlotOf(shape) is not { IsStaticBox: true, IsTrigger: false } slot || slot == self)
            {
                continue;
            }

            var rb = slot.RigidBody!;
            Quaternion r = rb.Orientation;

            // The neighbour's face must look the same way, or it is a step and not a seam.
            var faceNormal = Vector3.Transform(With(Vector3.Zero, axis, sign), rotation);
            var theirs = Vector3.Transform(faceNormal, Quaternion.Conjugate(r));
            if (MathF.Abs(theirs.X) < ParallelFaces && MathF.Abs(theirs.Y) < ParallelFaces && MathF.Abs(theirs.Z) < ParallelFaces)
            {
                continue;
            }

            var local = Vector3.Transform(point - (Vector3)rb.Position, Quaternion.Conjugate(r)) - slot.BoxCenter;
            var h = slot.BoxHalfExtents;
            if (MathF.Abs(local.X) <= h.X && MathF.Abs(local.Y) <= h.Y && MathF.Abs(local.Z) <= h.Z)
            {
                return true;
            }
        }

        return false;
    }

    private static int LargestAxis(Vector3 v)
    {
        float x = MathF.Abs(v.X), y = MathF.Abs(v.Y), z = MathF.Abs(v.Z);
        return x >= y && x >= z ? 0 : y >= z ? 1 : 2;
    }

    private static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static Vector3 With(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };
}
