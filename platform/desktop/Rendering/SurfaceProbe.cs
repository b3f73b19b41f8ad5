using System.Numerics;
using Rollway.Platform.Rendering;

namespace Rollway.Platform.Desktop.Rendering;

/// <summary>
/// Where a line straight down first meets a drawn primitive: the top of what is below a ball or an obstacle,
/// found from what is drawn, never from the physics world.
/// </summary>
internal static class SurfaceProbe
{
    /// <summary>
    /// Casts down from <paramref name="origin"/> at most <paramref name="maxDrop"/> against <paramref name="shape"/>
    /// placed by <paramref name="world"/>, and tells how far down it met the outside of the shape and the surface's normal there.
    /// </summary>
    public static bool Down(MeshShape shape, Matrix4x4 world, Vector3 origin, float maxDrop, out float drop, out Vector3 normal)
    {
        drop = 0;
        normal = Vector3.UnitY;
        if (!Matrix4x4.Invert(world, out var inverse))
        {
            return false;
        }

        // An affine map keeps the ray's parameter: t down the world line is t along the local one.
        var o = Vector3.Transform(origin, inverse);
        var d = Vector3.TransformNormal(-Vector3.UnitY, inverse);
        float t = float.MaxValue;
        var n = Vector3.Zero;
        switch (shape)
        {
            case MeshShape.Cube:
                Box(o, d, new Vector3(0.5f), ref t, ref n);
                break;
            case MeshShape.Sphere:
                Ball(o, d, Vector3.Zero, ref t, ref n);
                break;
            case MeshShape.Cylinder:
                Tube(o, d, 1f, ref t, ref n);
                break;
            case MeshShape.Capsule:
                Tube(o, d, 0.5f, ref t, ref n);
                Ball(o, d, new Vector3(0, 0.5f, 0), ref t, ref n);
                Ball(o, d, new Vector3(0, -0.5f, 0), ref t, ref n);
                break;
            case MeshShape.Plane:
                // Seen from above only, as it is drawn.
                if (o.Y >= 0 && d.Y < 0)
                {
                    float at = -o.Y / d.Y;
                    var p = o + (d * at);
                    if (MathF.Abs(p.X) <= 5 && MathF.Abs(p.Z) <= 5)
                    {
                        (t, n) = (at, Vector3.UnitY);
                    }
                }

                break;
        }

        if (!(t >= 0 && t <= maxDrop))
        {
            return false;
        }

        drop = t;
        var up = Vector3.TransformNormal(n, Matrix4x4.Transpose(inverse));
        normal = up.LengthSquared() > 1e-12f ? Vector3.Normalize(up) : Vector3.UnitY;
        return true;
    }

    // The slab test; the face entered last is the one hit.
    private static void Box(Vector3 o, Vector3 d, Vector3 half, ref float best, ref Vector3 normal)
    {
        float enter = float.MinValue;
        float leave = float.MaxValue;
        var face = Vector3.Zero;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis];
            float da = d[axis];
            float h = half[axis];
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < -h || oa > h)
                {
                    return;
                }

                continue;
            }

            float t0 = (-h - oa) / da;
            float t1 = (h - oa) / da;
            float sign = -1;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
                sign = 1;
            }

            if (t0 > enter)
            {
                enter = t0;
                face = Vector3.Zero;
                face[axis] = sign;
            }

            leave = MathF.Min(leave, t1);
        }

        if (enter <= leave && enter >= 0 && enter < best)
        {
            best = enter;
            normal = face;
        }
    }

    private static void Ball(Vector3 o, Vector3 d, Vector3 centre, ref float best, ref Vector3 normal)
    {
        var m = o - centre;
        float a = Vector3.Dot(d, d);
        float b = Vector3.Dot(m, d);
        float c = Vector3.Dot(m, m) - 0.25f;
        float disc = (b * b) - (a * c);
        if (a < 1e-12f || disc < 0)
        {
            return;
        }

        float t = (-b - MathF.Sqrt(disc)) / a;
        if (t >= 0 && t < best)
        {
            best = t;
            normal = m + (d * t);
        }
    }

    // A round side of radius 0.5 round y between -halfHeight and halfHeight, with flat ends.
    private static void Tube(Vector3 o, Vector3 d, float halfHeight, ref float best, ref Vector3 normal)
    {
        if (MathF.Abs(d.Y) > 1e-9f)
        {
            foreach (float end in (ReadOnlySpan<float>)[halfHeight, -halfHeight])
            {
                float t = (end - o.Y) / d.Y;
                var p = o + (d * t);
                if (t >= 0 && t < best && ((p.X * p.X) + (p.Z * p.Z)) <= 0.25f && (end > 0 ? o.Y >= end : o.Y <= end))
                {
                    best = t;
                    normal = new Vector3(0, MathF.Sign(end), 0);
                }
            }
        }

        float a = (d.X * d.X) + (d.Z * d.Z);
        if (a < 1e-12f)
        {
            return;
        }

        float b = (o.X * d.X) + (o.Z * d.Z);
        float c = (o.X * o.X) + (o.Z * o.Z) - 0.25f;
        float disc = (b * b) - (a * c);
        if (disc < 0)
        {
            return;
        }

        float side = (-b - MathF.Sqrt(disc)) / a;
        var q = o + (d * side);
        if (side >= 0 && side < best && MathF.Abs(q.Y) <= halfHeight)
        {
            best = side;
            normal = new Vector3(q.X, 0, q.Z);
        }
    }
}
