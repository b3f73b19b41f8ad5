using System.Runtime.InteropServices;
using Raylib_cs;

namespace Rollway.Platform.Desktop.Rendering;

/// <summary>A <see cref="MeshData"/> uploaded to the graphics card.</summary>
internal sealed class GpuMesh : IDisposable
{
    private bool _disposed;

    public GpuMesh(MeshData data)
    {
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        // Straight from the lists: a copy of each would double what a baked cell's first draw makes.
        CollectionsMarshal.AsSpan(data.Positions).CopyTo(mesh.VerticesAs<System.Numerics.Vector3>());
        CollectionsMarshal.AsSpan(data.Normals).CopyTo(mesh.NormalsAs<System.Numerics.Vector3>());
        CollectionsMarshal.AsSpan(data.Uvs).CopyTo(mesh.TexCoordsAs<System.Numerics.Vector2>());
        CollectionsMarshal.AsSpan(data.Indices).CopyTo(mesh.IndicesAs<ushort>());
        if (data.ObjectPositions is { } objectPositions)
        {
            // Carried in the tangent slot, which nothing else here uses: Raylib uploads it as a buffer of its own.
            mesh.AllocTangents();
            var tangents = mesh.TangentsAs<System.Numerics.Vector4>();
            for (int i = 0; i < objectPositions.Count; i++)
            {
                tangents[i] = new System.Numerics.Vector4(objectPositions[i], 0);
            }
        }

        Raylib.UploadMesh(ref mesh, false);
        Mesh = mesh;
        BoundingRadius = data.BoundingRadius;
    }

    public Mesh Mesh { get; }

    public float BoundingRadius { get; }

    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            Raylib.UnloadMesh(Mesh);
        }
    }
}
