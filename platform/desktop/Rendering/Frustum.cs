using System.Numerics;
using System.Runtime.CompilerServices;

namespace Rollway.Platform.Desktop.Rendering;

/// <summary>The six planes of a view-projection (row-vector, OpenGL depth); tests spheres against them.</summary>
internal readonly struct Frustum
{
    // Held in the struct, not in an array: a frustum is made for every camera every frame.
    private readonly Planes _planes;

    public Frustum(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        Span<Vector4> planes = _planes;
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            planes[i] = len > 0 ? p / len : p;
        }
    }

    public bool Intersects(Vector3 centre, float radius)
    {
        foreach (var p in (ReadOnlySpan<Vector4>)_planes)
        {
            if ((p.X * centre.X) + (p.Y * centre.Y) + (p.Z * centre.Z) + p.W < -radius)
            {
                return false;
            }
        }

        return true;
    }

    [InlineArray(6)]
    private struct Planes
    {
        private Vector4 _first;
    }
}
