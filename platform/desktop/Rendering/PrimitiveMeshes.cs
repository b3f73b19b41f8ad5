using System.Numerics;
using Rollway.Platform.Rendering;

namespace Rollway.Platform.Desktop.Rendering;

/// <summary>
/// The primitive meshes, sized like the colliders: cube 1 across, sphere 1 across, cylinder and capsule
/// 1 across and 2 high, plane 10 x 10 facing up. The round ones come at each <see cref="MeshDetail"/>.
/// </summary>
internal static class PrimitiveMeshes
{
    /// <summary>Whether the shape comes in coarser cuts for far views.</summary>
    public static bool IsRound(MeshShape shape) => shape is MeshShape.Sphere or MeshShape.Capsule or MeshShape.Cylinder;

    public static MeshData Build(MeshShape shape, MeshDetail detail = MeshDetail.Full)
    {
        // Mesa's software renderer shades vertices on one thread: enough slices for a round outline, no more.
        var (slices, rings) = detail switch
        {
            MeshDetail.Full => (24, 12),
            MeshDetail.Medium => (12, 6),
            MeshDetail.Coarse => (8, 4),
            _ => throw new ArgumentOutOfRangeException(nameof(detail), detail, null),
        };
        return shape switch
        {
            MeshShape.Cube => Cube(),
            MeshShape.Sphere => Sphere(0.5f, 0f, slices, rings),
            MeshShape.Capsule => Sphere(0.5f, 0.5f, slices, rings),
            MeshShape.Cylinder => Cylinder(slices),
            MeshShape.Plane => Plane(),
            _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, null),
        };
    }

    private static MeshData Cube()
    {
        var m = new MeshData();
        Face(m, Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ);
        Face(m, -Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(m, Vector3.UnitY, -Vector3.UnitZ, Vector3.UnitX);
        Face(m, -Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(m, Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);
        Face(m, -Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX);
        return m;
    }

    // One face of the unit cube; right x up = normal keeps the quad counter-clockwise from outside.
    private static void Face(MeshData m, Vector3 normal, Vector3 up, Vector3 right)
    {
        if (Vector3.Dot(Vector3.Cross(right, up), normal) < 0)
        {
            right = -right;
        }

        var c = normal * 0.5f;
        int a = m.AddVertex(c - (right * 0.5f) - (up * 0.5f), normal, new Vector2(0, 1));
        int b = m.AddVertex(c + (right * 0.5f) - (up * 0.5f), normal, new Vector2(1, 1));
        int d = m.AddVertex(c + (right * 0.5f) + (up * 0.5f), normal, new Vector2(1, 0));
        int e = m.AddVertex(c - (right * 0.5f) + (up * 0.5f), normal, new Vector2(0, 0));
        m.AddQuad(a, b, d, e);
    }

    /// <summary>A sphere; with a half-length it becomes a capsule, its halves pulled apart along y.</summary>
    private static MeshData Sphere(float radius, float halfLength, int slices, int latitudes)
    {
        var m = new MeshData();
        int rings = halfLength > 0 ? latitudes + 1 : latitudes;
        int half = latitudes / 2;
        for (int r = 0; r <= rings; r++)
        {
            // The capsule repeats the equator ring, once for each half.
            int latitudeStep = halfLength > 0 && r > half ? r - 1 : r;
            float theta = MathF.PI * latitudeStep / latitudes;
            float y = MathF.Cos(theta);
            float ring = MathF.Sin(theta);
            float offset = halfLength > 0 ? (r <= half ? halfLength : -halfLength) : 0;
            for (int s = 0; s <= slices; s++)
            {
                float phi = 2 * MathF.PI * s / slices;
                var n = new Vector3(ring * MathF.Cos(phi), y, ring * MathF.Sin(phi));
                var p = (n * radius) + new Vector3(0, offset, 0);
                m.AddVertex(p, n, new Vector2((float)s / slices, (float)r / rings));
            }
        }

        int row = slices + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < slices; s++)
            {
                int a = (r * row) + s;
                int b = a + row;
                // Rings run from the top down and slices from +x towards +z: top-left, bottom-left, bottom-right.
                m.AddQuad(a, a + 1, b + 1, b);
            }
        }

        return m;
    }

    private static MeshData Cylinder(int slices)
    {
        var m = new MeshData();
        const float r = 0.5f;
        const float h = 1f;
        int row = slices + 1;
        for (int i = 0; i < 2; i++)
        {
            float y = i == 0 ? h : -h;
            for (int s = 0; s <= slices; s++)
            {
                float phi = 2 * MathF.PI * s / slices;
                var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
                m.AddVertex((n * r) + new Vector3(0, y, 0), n, new Vector2((float)s / slices, i));
            }
        }

        for (int s = 0; s < slices; s++)
        {
            m.AddQuad(s, s + 1, s + 1 + row, s + row);
        }

        Cap(m, h, Vector3.UnitY, slices);
        Cap(m, -h, -Vector3.UnitY, slices);
        return m;
    }

    private static void Cap(MeshData m, float y, Vector3 normal, int slices)
    {
        const float r = 0.5f;
        int centre = m.AddVertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        int first = m.VertexCount;
        for (int s = 0; s <= slices; s++)
        {
            float phi = 2 * MathF.PI * s / slices;
            float x = MathF.Cos(phi);
            float z = MathF.Sin(phi);
            m.AddVertex(new Vector3(x * r, y, z * r), normal, new Vector2(0.5f + (x * 0.5f), 0.5f + (z * 0.5f)));
        }

        for (int s = 0; s < slices; s++)
        {
            if (normal.Y > 0)
            {
                m.AddTriangle(centre, first + s + 1, first + s);
            }
            else
            {
                m.AddTriangle(centre, first + s, first + s + 1);
            }
        }
    }

    private static MeshData Plane()
    {
        var m = new MeshData();
        const int cells = 10;
        for (int z = 0; z <= cells; z++)
        {
            for (int x = 0; x <= cells; x++)
            {
                var p = new Vector3(x - 5f, 0, z - 5f);
                m.AddVertex(p, Vector3.UnitY, new Vector2((float)x / cells, (float)z / cells));
            }
        }

        int row = cells + 1;
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                int a = (z * row) + x;
                // Seen from above (+y) with x right and z away, a -> a+row -> a+row+1 turns counter-clockwise.
                m.AddQuad(a, a + row, a + row + 1, a + 1);
            }
        }

        return m;
    }
}
