/*
 * Turns a collider's scaled size into a Jitter2 shape, wrapped in a transform only when it sits
 * off its body's origin or is turned.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rollway.Platform.Physics.Simulation;

/// <summary>Makes the simulation shape of a collider at a given scale and pose in its body's frame.</summary>
internal static class ShapeBuilder
{
    // Jitter2 shapes need some extent; a flat box in a scene is still a solid plate.
    private const float MinExtent = 1e-3f;

    public static RigidBodyShape Build(Collider collider, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        var s = Vector3.Abs(scale);
        // Round shapes take the largest scale across their radius: a sphere of radius 1 at scale
        // (1, 3, 2) gets radius 3.
        RigidBodyShape shape = collider switch
        {
            BoxCollider box => new BoxShape(Positive(box.Size.X * s.X), Positive(box.Size.Y * s.Y), Positive(box.Size.Z * s.Z)),
            SphereCollider sphere => new SphereShape(Positive(sphere.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)))),
            CapsuleCollider capsule => Capsule(capsule.Radius * MathF.Max(s.X, s.Z), capsule.Height * s.Y),
            CylinderCollider cylinder => new CylinderShape(Positive(cylinder.Height * s.Y), Positive(cylinder.Radius * MathF.Max(s.X, s.Z))),
            _ => throw new NotSupportedException($"no simulation shape for {collider.GetType().Name}"),
        };

        bool moved = offset.LengthSquared() > 1e-12f;
        // W is the cosine of half the angle, and q and -q turn alike, hence Abs; turns under about
        // 0.16 degrees are dropped.
        bool turned = MathF.Abs(rotation.W) < 1 - 1e-6f;
        if (!moved && !turned)
        {
            return shape;
        }

        var matrix = JMatrix.CreateFromQuaternion(rotation);
        JVector translation = offset;
        return new TransformedShape(shape, translation, matrix);
    }

    private static CapsuleShape Capsule(float radius, float height)
    {
        float r = Positive(radius);
        // Height includes both caps, the shape's length does not: radius 0.5 and height 2 give
        // length 1.
        return new CapsuleShape(r, MathF.Max(height - (2 * r), MinExtent));
    }

    /// <summary>
    /// NaN needs the finite test, since MathF.Max would pass it on.
    /// </summary>
    private static float Positive(float value) => float.IsFinite(value) ? MathF.Max(value, MinExtent) : MinExtent;
}
