using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Rollway.Platform.Desktop.Rendering;

/// <summary>
/// The instance matrices of one batch on the graphics card, kept from frame to frame and written only
/// when they change. Raylib's DrawMeshInstanced makes and frees a buffer on every call, and on Mesa's
/// software renderer that costs far more than the drawing; a batch of track pieces that stand still
/// costs nothing to keep.
/// </summary>
internal sealed unsafe partial class InstanceBuffer : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int MatrixBytes = 64;

    private Matrix4x4[] _last;
    private int _count;
    private uint _id;
    private uint _vao;

    /// <param name="capacity">Matrices it holds before it must grow; the card's buffer is made at the first update.</param>
    public InstanceBuffer(int capacity = 0)
    {
        _last = capacity > 0 ? new Matrix4x4[capacity] : [];
    }

    public int Count => _count;

    /// <summary>Takes this frame's world matrices; uploads only when they differ from the last.</summary>
    /// <returns>Whether they went to the card.</returns>
    public bool Update(ReadOnlySpan<Matrix4x4> transforms)
    {
        if (_id != 0 && transforms.Length == _count && transforms.SequenceEqual(_last.AsSpan(0, _count)))
        {
            return false;
        }

        fixed (Matrix4x4* data = transforms)
        {
            if (transforms.Length > _last.Length || _id == 0)
            {
                Release();

                // Room to grow, so a level that adds a few copies does not reallocate each frame.
                if (transforms.Length > _last.Length || _last.Length == 0)
                {
                    _last = new Matrix4x4[Math.Max(16, transforms.Length * 3 / 2)];
                }

                _id = Rlgl.LoadVertexBuffer(null, _last.Length * MatrixBytes, true);
            }

            Rlgl.UpdateVertexBuffer(_id, data, transforms.Length * MatrixBytes, 0);
            Rlgl.DisableVertexBuffer();
        }

        transforms.CopyTo(_last);
        _count = transforms.Length;
        return true;
    }

    /// <summary>Draws the mesh once for every matrix with the shader that is enabled.</summary>
    public void Draw(Mesh mesh, ShaderAttributes attributes)
    {
        if (_count == 0 || _id == 0 || attributes.Instance < 0)
        {
            return;
        }

        if (_vao == 0)
        {
            _vao = BuildVertexArray(mesh, attributes);
        }

        Rlgl.EnableVertexArray(_vao);
        DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, _count);
        Rlgl.DisableVertexArray();
    }

    public void Dispose() => Release();

    /// <summary>Lets go of the vertex array, which holds the mesh it was first drawn with: the buffer is to draw another.</summary>
    public void ForgetMesh()
    {
        if (_vao != 0)
        {
            UnloadVertexArray(_vao);
            _vao = 0;
        }
    }

    // A vertex array of its own, the mesh's buffers plus this one's matrices, set up once: a draw is one bind.
    private uint BuildVertexArray(Mesh mesh, ShaderAttributes a)
    {
        uint vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        Attach(mesh.VboId[Mesh.VboIdIndexVertices], a.Position, 3);
        Attach(mesh.VboId[Mesh.VboIdIndexTexCoords], a.TexCoord, 2);
        Attach(mesh.VboId[Mesh.VboIdIndexNormals], a.Normal, 3);
        Attach(mesh.VboId[Mesh.VboIdIndexTangents], ShaderAttributes.ObjectPosition, 3, stride: 16);
        Rlgl.EnableVertexBuffer(_id);
        for (uint i = 0; i < 4; i++)
        {
            uint location = (uint)a.Instance + i;
            Rlgl.EnableVertexAttribute(location);
            Rlgl.SetVertexAttribute(location, 4, GlFloat, false, MatrixBytes, (int)(i * 16));
            SetVertexAttributeDivisor(location, 1);
        }

        Rlgl.EnableVertexBufferElement(mesh.VboId[Mesh.VboIdIndexIndices]);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        return vao;
    }

    private static void Attach(uint buffer, int location, int components, int stride = 0)
    {
        if (location < 0 || buffer == 0)
        {
            return;
        }

        Rlgl.EnableVertexBuffer(buffer);
        Rlgl.EnableVertexAttribute((uint)location);
        Rlgl.SetVertexAttribute((uint)location, components, GlFloat, false, stride, 0);
    }

    private void Release()
    {
        ForgetMesh();

        if (_id != 0)
        {
            Rlgl.UnloadVertexBuffer(_id);
            _id = 0;
        }
    }

    // Parts of rlgl the bindings leave out; the same native library.
    [LibraryImport("raylib", EntryPoint = "rlSetVertexAttributeDivisor")]
    private static partial void SetVertexAttributeDivisor(uint index, int divisor);

    [LibraryImport("raylib", EntryPoint = "rlUnloadVertexArray")]
    private static partial void UnloadVertexArray(uint vaoId);

    [LibraryImport("raylib", EntryPoint = "rlDrawVertexArrayElementsInstanced")]
    private static partial void DrawVertexArrayElementsInstanced(int offset, int count, void* buffer, int instances);
}
