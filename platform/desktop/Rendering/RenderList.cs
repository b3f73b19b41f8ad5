using System.Numerics;
using Rollway.Platform.Rendering;

namespace Rollway.Platform.Desktop.Rendering;

/// <summary>
/// One camera's view of the scene: the visible renderers grouped into batches of equal shape and look
/// (drawn instanced), and the transparent ones apart, sorted far to near so they blend over what is behind.
/// </summary>
internal sealed class RenderList
{
    private readonly Dictionary<(MeshShape Shape, MaterialLook Look), List<Matrix4x4>> _batches = [];
    private readonly List<TransparentItem> _transparent = [];
    private readonly Func<MeshShape, float> _boundingRadius;

    public RenderList(Func<MeshShape, float> boundingRadius)
    {
        _boundingRadius = boundingRadius;
    }

    public int Culled { get; private set; }

    public int Visible { get; private set; }

    /// <summary>Opaque batches that hold at least one instance.</summary>
    public IEnumerable<(MeshShape Shape, MaterialLook Look, List<Matrix4x4> Worlds)> Batches
    {
        get
        {
            foreach (var (key, list) in _batches)
            {
                if (list.Count > 0)
                {
                    yield return (key.Shape, key.Look, list);
                }
            }
        }
    }

    public IReadOnlyList<TransparentItem> Transparent => _transparent;

    public int DrawCalls => _batches.Values.Count(l => l.Count > 0) + _transparent.Count;

    public void Build(IEnumerable<Renderer> renderers, Matrix4x4 viewProjection, Vector3 cameraPosition)
    {
        foreach (var list in _batches.Values)
        {
            list.Clear();
        }

        // Batches that stayed empty for a frame are dropped, so a flashing lamp's old colours do not pile up.
        if (_batches.Count > 256)
        {
            foreach (var key in _batches.Where(kv => kv.Value.Count == 0).Select(kv => kv.Key).ToList())
            {
                _batches.Remove(key);
            }
        }

        _transparent.Clear();
        Culled = 0;
        Visible = 0;
        var frustum = new Frustum(viewProjection);
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled)
            {
                continue;
            }

            var t = r.Transform;
            var scale = t.LossyScale;
            var position = t.Position;
            float radius = _boundingRadius(r.Shape) * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            if (!frustum.Intersects(position, radius))
            {
                Culled++;
                continue;
            }

            Visible++;
            var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(position);
            var look = MaterialLook.Of(r.DrawnMaterial);
            if (look.IsTransparent)
            {
                _transparent.Add(new TransparentItem(r.Shape, look, world, Vector3.DistanceSquared(position, cameraPosition)));
                continue;
            }

            if (!_batches.TryGetValue((r.Shape, look), out var batch))
            {
                batch = [];
                _batches[(r.Shape, look)] = batch;
            }

            batch.Add(world);
        }

        _transparent.Sort(static (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared));
    }

    internal readonly record struct TransparentItem(MeshShape Shape, MaterialLook Look, Matrix4x4 World, float DistanceSquared);
}
