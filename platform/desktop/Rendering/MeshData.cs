using System.Numerics;

namespace Rollway.Platform.Desktop.Rendering;

/// <summary>
/// A mesh on the CPU side. Triangles wind clockwise seen from outside, the way a left-handed view
/// (x right, y up, z into the screen) shows them counter-clockwise, so the usual back-face culling holds.
/// </summary>
internal sealed class MeshData
{
    public List<Vector3> Positions { get; } = [];

    public List<Vector3> Normals { get; } = [];

    public List<Vector2> Uvs { get; } = [];

    /// <summary>
    /// For a baked mesh: where each vertex stood on its own piece, before the piece's transform, which the
    /// surface patterns are worked out from. Null for a shape's own mesh, whose positions are those already.
    /// </summary>
    public List<Vector3>? ObjectPositions { get; init; }

    public List<ushort> Indices { get; } = [];

    public int VertexCount => Positions.Count;

    public int TriangleCount => Indices.Count / 3;

    /// <summary>Radius of a sphere round the origin that holds every vertex.</summary>
    public float BoundingRadius
    {
        get
        {
            float most = 0;
            foreach (var p in Positions)
            {
                most = MathF.Max(most, p.Length());
            }

            return most;
        }
    }

    /// <summary>Empties the mesh; the lists keep their room.</summary>
    public void Clear()
    {
        Positions.Clear();
        Normals.Clear();
        Uvs.Clear();
        ObjectPositions?.Clear();
        Indices.Clear();
    }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        if (Positions.Count >= ushort.MaxValue)
        {
            throw new InvalidOperationException("a mesh holds at most 65,535 vertices (16-bit indices)");
        }

        Positions.Add(position);
        Normals.Add(normal);
        Uvs.Add(uv);
        return Positions.Count - 1;
    }

    /// <summary>Adds a triangle given counter-clockwise seen from outside (right-handed habit); stored the other way round.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add((ushort)a);
        Indices.Add((ushort)c);
        Indices.Add((ushort)b);
    }

    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }
}
