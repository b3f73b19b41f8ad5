using Rollway.Platform.Rendering;

namespace Rollway.Platform.Desktop.Rendering;

/// <summary>The primitive meshes on the card, every shape at every detail (cubes and planes at their one cut).</summary>
internal sealed class PrimitiveMeshSet : IDisposable
{
    private static readonly MeshShape[] Shapes = Enum.GetValues<MeshShape>();
    private static readonly MeshDetail[] Details = Enum.GetValues<MeshDetail>();
    private readonly GpuMesh[] _meshes = new GpuMesh[Shapes.Length * Details.Length];

    public PrimitiveMeshSet()
    {
        foreach (var shape in Shapes)
        {
            var full = new GpuMesh(PrimitiveMeshes.Build(shape));
            foreach (var detail in Details)
            {
                _meshes[Index(shape, detail)] = detail == MeshDetail.Full || !PrimitiveMeshes.IsRound(shape)
                    ? full
                    : new GpuMesh(PrimitiveMeshes.Build(shape, detail));
            }
        }
    }

    public GpuMesh Of(MeshShape shape, MeshDetail detail) => _meshes[Index(shape, detail)];

    /// <summary>The radius round its origin of the shape's full mesh, which holds its coarser ones.</summary>
    public float BoundingRadius(MeshShape shape) => Of(shape, MeshDetail.Full).BoundingRadius;

    public void Dispose()
    {
        // GpuMesh lets a shared mesh be disposed of more than once.
        foreach (var mesh in _meshes)
        {
            mesh.Dispose();
        }
    }

    private static int Index(MeshShape shape, MeshDetail detail) => ((int)shape * Details.Length) + (int)detail;
}
