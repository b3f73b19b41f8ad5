using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Rollway.Platform.Desktop.Rendering;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;
using RlColor = Raylib_cs.Color;

namespace Rollway.Platform.Desktop.Bench;

/// <summary>
/// The yardstick for the renderer: a scene's objects as they stand drawn the plainest way Raylib offers, one
/// draw call each with its default shader and no culling, batching or lights, from a recorded camera path.
/// What the game's renderer costs is read against what this costs in the same window.
/// </summary>
public sealed unsafe class PlainDrawLoop : IDisposable
{
    private readonly Dictionary<MeshShape, GpuMesh> _meshes = [];
    private readonly List<(MeshShape Shape, Matrix4x4 World, RlColor Color)> _objects = [];
    private Raylib_cs.Material _material;
    private bool _disposed;

    /// <summary>Takes the scene's drawn objects where they stand now. Needs the window to be open.</summary>
    public PlainDrawLoop(Scene scene)
    {
        foreach (var shape in Enum.GetValues<MeshShape>())
        {
            _meshes[shape] = new GpuMesh(PrimitiveMeshes.Build(shape));
        }

        _material = Raylib.LoadMaterialDefault();
        foreach (var r in scene.FindAll<Renderer>())
        {
            if (!r.IsActiveAndEnabled)
            {
                continue;
            }

            var t = r.Transform;
            var world = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            var c = MaterialLook.Of(r.DrawnMaterial).Color;
            _objects.Add((r.Shape, Matrix4x4.Transpose(world), new RlColor(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A))));
        }
    }

    public int Objects => _objects.Count;

    /// <summary>Draws one frame as <paramref name="pose"/> saw it and shows it; the milliseconds it took, swap included.</summary>
    /// <param name="screenshotPath">Where to save this frame as PNG, read back before it is shown; null for none.</param>
    public double DrawFrame(CameraPose pose, string? screenshotPath = null)
    {
        long start = Stopwatch.GetTimestamp();
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        var view = CameraMath.View(pose.Position, pose.Rotation);
        var projection = CameraMath.Projection(pose.FieldOfView, width / (float)Math.Max(height, 1), pose.Near, pose.Far);
        var bg = pose.Background;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(ToByte(bg.R), ToByte(bg.G), ToByte(bg.B), (byte)255));
        Rlgl.DrawRenderBatchActive();

        // Raylib takes its matrices as the transpose of System.Numerics ones.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        foreach (var (shape, world, color) in _objects)
        {
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
            Raylib.DrawMesh(_meshes[shape].Mesh, _material, world);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        if (screenshotPath is not null)
        {
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, screenshotPath);
            Raylib.UnloadImage(image);
        }

        Raylib.EndDrawing();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var mesh in _meshes.Values)
        {
            mesh.Dispose();
        }

        // The default material's shader and texture are Raylib's own: only the map array is ours to free.
        Raylib.MemFree(_material.Maps);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
