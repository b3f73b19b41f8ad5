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
