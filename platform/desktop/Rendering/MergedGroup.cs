using System.Numerics;

namespace Rollway.Platform.Desktop.Rendering;

/// <summary>
/// The settled pieces of one opaque look in one baking cell, baked into world-space meshes so that the whole
/// cell draws in one call however many shapes it mixes. A member that moves, changes or goes away leaves:
/// its triangles are folded to a point in place, and the meshes are baked again only once half the
/// members have left (or a new one joins), so that pieces leaving one by one cost no rebake each.
/// </summary>
internal sealed class MergedGroup(MaterialLook look)
{
    private readonly List<SettledPiece> _members = [];
    private bool _dirty;
    private int _bakedCount;

    public MaterialLook Look { get; } = look;

    /// <summary>The baked meshes, each under the 16-bit index limit, drawn as one instance at the origin.</summary>
    public List<RenderList.Batch> Chunks { get; } = [];

    public int MemberCount => _members.Count;

    public void Add(SettledPiece piece)
    {
        piece.Group = this;
        _members.Add(piece);
        _dirty = true;
    }

    public void Remove(SettledPiece piece)
    {
        _members.Remove(piece);
        Leave(piece);
    }

    /// <summary>Drops the members not seen in build <paramref name="frame"/>: turned off, or gone from the scene.</summary>
    public void DropUnseen(int frame)
    {
        for (int i = _members.Count - 1; i >= 0; i--)
        {
            var piece = _members[i];
            if (piece.SeenFrame != frame)
            {
                _members.RemoveAt(i);
                Leave(piece);
            }
        }
    }

    /// <summary>Bakes the members again when one joined, or when most of the baked ones have left.</summary>
    public void Refresh(Func<Rollway.Platform.Rendering.MeshShape, MeshData> meshOf)
    {
        if (!_dirty && _members.Count * 2 >= _bakedCount)
        {
            return;
        }

        _dirty = false;
        _bakedCount = _members.Count;

        // Baked again into the chunks it has: their lists keep their room, so that a rebake makes garbage only
        // when the cell has grown.
        foreach (var c in Chunks)
        {
            c.EmptyBake();
        }

        int used = 0;
        MeshData? data = null;
        RenderList.Batch? chunk = null;
        foreach (var piece in _members)
        {
            var shape = meshOf(piece.Shape);
            if (data is null || data.VertexCount + shape.VertexCount > ushort.MaxValue)
            {
                if (used == Chunks.Count)
                {
                    Chunks.Add(NewChunk(piece.Shape));
                }

                chunk = Chunks[used++];
                data = chunk.Merged!;
            }

            piece.Chunk = chunk;
            chunk!.Baked!.Add(piece);
            piece.FirstVertex = data.VertexCount;
            piece.VertexCount = shape.VertexCount;
            Bake(data, shape, piece.World);
            chunk!.Grow(piece.World.Translation, piece.Radius);
            chunk.Pieces++;
        }

        // A cell that shrank below a chunk's limit lets the last go.
        for (int i = Chunks.Count - 1; i >= used; i--)
        {
            Chunks[i].ReleaseGpu();
            Chunks.RemoveAt(i);
        }
    }

    public void Release()
    {
        foreach (var c in Chunks)
        {
            c.ReleaseGpu();
        }

        Chunks.Clear();
    }

    private RenderList.Batch NewChunk(Rollway.Platform.Rendering.MeshShape shape)
    {
        var data = new MeshData { ObjectPositions = Look.Pattern == Rollway.Platform.Rendering.SurfacePattern.Solid ? null : [] };
        var chunk = new RenderList.Batch(shape, Look) { Merged = data, Baked = [] };
        chunk.Worlds.Add(Matrix4x4.Identity);
        return chunk;
    }

    private void Leave(SettledPiece piece)
    {
        piece.Group = null;
        piece.LeftGroup = true;
        if (piece.Chunk is { } chunk)
        {
            chunk.FoldAway(piece.FirstVertex, piece.VertexCount);
            chunk.Pieces--;
        }

        piece.Chunk = null;
    }

    /// <summary>Adds <paramref name="shape"/> placed by <paramref name="world"/> to <paramref name="into"/>, as a bake holds it.</summary>
    // The vertex shader's normal rule (the matrix over the squared scale) done here once.
    internal static void Bake(MeshData into, MeshData shape, Matrix4x4 world)
    {
        var axisX = new Vector3(world.M11, world.M12, world.M13);
        var axisY = new Vector3(world.M21, world.M22, world.M23);
        var axisZ = new Vector3(world.M31, world.M32, world.M33);
        var scale2 = Vector3.Max(new Vector3(axisX.LengthSquared(), axisY.LengthSquared(), axisZ.LengthSquared()), new Vector3(1e-8f));
        int first = into.VertexCount;
        for (int i = 0; i < shape.VertexCount; i++)
        {
            var n = Vector3.TransformNormal(shape.Normals[i] / scale2, world);
            float length = n.Length();
            into.AddVertex(Vector3.Transform(shape.Positions[i], world), length > 0 ? n / length : n, shape.Uvs[i]);
            into.ObjectPositions?.Add(shape.Positions[i]);
        }

        // Indices are stored already turned round: copied as they are.
        foreach (ushort index in shape.Indices)
        {
            into.Indices.Add((ushort)(first + index));
        }
    }
}
