using System.Numerics;
using Raylib_cs;

namespace Rollway.Platform.Desktop.Rendering;

/// <summary>
/// The sun's depth, seen along its light over the <see cref="ShadowBox"/>: a depth texture drawn once a frame
/// from the opaque batches' own instance buffers with a shader that writes nothing but depth, and read with
/// the depth comparison on, so that one lookup compares and filters four texels.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    private readonly Shader _shader;
    private readonly int _viewProjection;
    private readonly ShaderAttributes _attributes;
    private uint _framebuffer;
    private uint _depth;

    /// <param name="lit">Where the lit shader takes its inputs: the batches' vertex arrays are built for it.</param>
    public ShadowMap(ShaderAttributes lit)
    {
        _attributes = lit;
        _shader = ShaderLoader.Load(DepthShaderSource.Vertex(lit), DepthShaderSource.Fragment, "the shadow shader");

        _viewProjection = Raylib.GetShaderLocation(_shader, "lightViewProjection");
    }

    /// <summary>Texels along a side of the map; 0 before the first draw.</summary>
    public int Size { get; private set; }

    public uint Texture => _depth;

    /// <summary>False when the driver would not take a depth-only target: no shadow maps, the rest draws as before.</summary>
    public bool Usable { get; private set; } = true;

    /// <summary>
    /// Draws the depth of the batches inside <paramref name="box"/> into a map <paramref name="size"/> texels
    /// square, then gives the drawing back to the target that was bound, at <paramref name="width"/> x <paramref name="height"/>.
    /// </summary>
    /// <returns>The draw calls it made; -1 when no map could be made.</returns>
    public int Draw(IReadOnlyList<RenderList.Batch> opaque, PrimitiveMeshSet meshes, ShadowBox box, int size, int width, int height, ref int uploads)
    {
        if (!Usable)
        {
            return -1;
        }

        // Raylib's framebuffer calls leave the window's bound: the target in use is put back by hand.
        Rlgl.DrawRenderBatchActive();
        uint previous = Rlgl.GetActiveFramebuffer();
        if (!Resize(size))
        {
            Rlgl.EnableFramebuffer(previous);
            return -1;
        }

        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableShader(_shader.Id);
        Raylib.SetShaderValueMatrix(_shader, _viewProjection, Matrix4x4.Transpose(box.ViewProjection));
        int calls = 0;
        for (int i = 0; i < opaque.Count; i++)
        {
            var batch = opaque[i];
            if (!Inside(batch.Bounds, box.ViewProjection))
            {
                continue;
            }

            // The same buffer the lit pass draws from: sent at most once a frame, whichever pass comes first.
            batch.Gpu ??= new InstanceBuffer();
            uploads += batch.Gpu.Update(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(batch.Worlds)) ? 1 : 0;
            batch.Gpu.Draw(batch.DrawnMesh(meshes), _attributes);
            calls++;
        }

        Rlgl.DisableShader();
        Rlgl.EnableFramebuffer(previous);
        Rlgl.Viewport(0, 0, width, height);
        return calls;
    }

    public void Dispose()
    {
        Release();
        Raylib.UnloadShader(_shader);
    }

    /// <summary>Whether any part of a batch's box falls inside the light's box (its clip space).</summary>
    internal static bool Inside(Bounds bounds, Matrix4x4 viewProjection)
    {
        if (bounds.IsEmpty)
        {
            return false;
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int corner = 0; corner < 8; corner++)
        {
            var p = new Vector3(
                (corner & 1) == 0 ? bounds.Min.X : bounds.Max.X,
                (corner & 2) == 0 ? bounds.Min.Y : bounds.Max.Y,
                (corner & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
            var c = Vector3.Transform(p, viewProjection);
            min = Vector3.Min(min, c);
            max = Vector3.Max(max, c);
        }

        return max.X >= -1 && min.X <= 1 && max.Y >= -1 && min.Y <= 1 && max.Z >= -1 && min.Z <= 1;
    }

    private bool Resize(int size)
    {
        if (size == Size && _framebuffer != 0)
        {
            return true;
        }

        Release();
        _framebuffer = Rlgl.LoadFramebuffer();
        _depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_framebuffer, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (_framebuffer == 0 || _depth == 0 || !Rlgl.FramebufferComplete(_framebuffer) || !DepthCompare.Enable(_depth))
        {
            Release();
            Usable = false;
            return false;
        }

        Size = size;
        return true;
    }

    private void Release()
    {
        if (_framebuffer != 0)
        {
            // Frees the depth texture attached to it as well.
            Rlgl.UnloadFramebuffer(_framebuffer);
            _framebuffer = 0;
            _depth = 0;
        }
        else if (_depth != 0)
        {
            Rlgl.UnloadTexture(_depth);
            _depth = 0;
        }

        Size = 0;
    }
}
