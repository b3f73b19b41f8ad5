using System.Numerics;
using Rollway.Platform.Rendering;

namespace Rollway.Platform.Desktop.Rendering;

/// <summary>
/// One camera's view of the scene: the visible renderers grouped into batches of equal shape and look
/// (drawn instanced), and the transparent ones apart, sorted far to near so they blend over what is behind.
/// Batches are split by floor cells so that each gets only the point lights that reach it: lighting is
/// most of the cost of a pixel on a software renderer.
/// </summary>
internal sealed class RenderList : IDisposable
{
    /// <summary>Width of the floor cells (x and z) that split batches.</summary>
    public const float CellSize = 96f;

    /// <summary>Batches kept before the long-idle ones are dropped.</summary>
    private const int PruneAbove = 512;

    /// <summary>Frames a batch may stay empty before it may be dropped.</summary>
    private const int IdleFramesBeforeDrop = 300;

    private readonly Dictionary<BatchKey, Batch> _batches = [];
    private readonly List<TransparentItem> _transparent = [];
    private readonly List<Batch> _transparentRuns = [];
    private readonly List<Batch> _runPool = [];
    private readonly List<(float Key, Batch Batch)> _opaqueOrder = [];
    private readonly List<Batch> _opaque = [];
    private readonly List<BatchKey> _dropped = [];
    private readonly Func<MeshShape, float> _boundingRadius;

    public RenderList(Func<MeshShape, float> boundingRadius)
    {
        _boundingRadius = boundingRadius;
    }

    public int Culled { get; private set; }

    public int Visible { get; private set; }

    /// <summary>Opaque batches that hold at least one instance.</summary>
    public IEnumerable<Batch> Batches => _batches.Values.Where(b => b.Worlds.Count > 0);

    /// <summary>
    /// The opaque batches that hold instances, nearest first by their far side: what is near hides what is
    /// behind before it is shaded, and the big ground pieces, whose far side is far, come last.
    /// </summary>
    public IReadOnlyList<Batch> OpaqueNearFirst => _opaque;

    public IReadOnlyList<TransparentItem> Transparent => _transparent;

    /// <summary>The transparent objects far to near, neighbours of one shape and look drawn together.</summary>
    public IReadOnlyList<Batch> TransparentRuns => _transparentRuns;

    public void Build(List<Renderer> renderers, Matrix4x4 viewProjection, Vector3 cameraPosition)
    {
        foreach (var batch in _batches.Values)
        {
            batch.Clear();
        }

        // Batches left empty for a while are dropped, so a flashing lamp's old colours do not pile up. Only
        // long-idle ones: a level with more batches than that would otherwise drop the ones behind the camera
        // every frame and make them, their lists and their card buffers, anew when they come back into view.
        if (_batches.Count > PruneAbove)
        {
            PruneIdle();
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
                _transparent.Add(new TransparentItem(r.Shape, look, world, radius, Vector3.DistanceSquared(position, cameraPosition)));
                continue;
            }

            var key = new BatchKey(r.Shape, look, (int)MathF.Floor(position.X / CellSize), (int)MathF.Floor(position.Z / CellSize));
            if (!_batches.TryGetValue(key, out var b))
            {
                b = new Batch(r.Shape, look);
                _batches[key] = b;
            }

            b.Add(world, radius);
        }

        _transparent.Sort(static (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared));
        BuildTransparentRuns();
        OrderOpaque(cameraPosition);
    }

    public void Dispose()
    {
        foreach (var batch in _batches.Values)
        {
            batch.Gpu?.Dispose();
        }

        _batches.Clear();
    }

    private void PruneIdle()
    {
        _dropped.Clear();
        foreach (var (key, batch) in _batches)
        {
            if (batch.IdleFrames > IdleFramesBeforeDrop)
            {
                _dropped.Add(key);
            }
        }

        foreach (var key in _dropped)
        {
            _batches.Remove(key, out var gone);
            gone!.Gpu?.Dispose();
        }
    }

    private void BuildTransparentRuns()
    {
        _transparentRuns.Clear();
        Batch? run = null;
        foreach (var item in _transparent)
        {
            if (run is null || run.Shape != item.Shape || run.Look != item.Look)
            {
                run = RentRun(item.Shape, item.Look);
                _transparentRuns.Add(run);
            }

            run.Add(item.World, item.Radius);
        }
    }

    private void OrderOpaque(Vector3 cameraPosition)
    {
        _opaqueOrder.Clear();
        foreach (var b in _batches.Values)
        {
            if (b.Worlds.Count == 0)
            {
                continue;
            }

            var bounds = b.Bounds;
            var centre = (bounds.Min + bounds.Max) * 0.5f;
            float far = Vector3.Distance(centre, cameraPosition) + (Vector3.Distance(bounds.Min, bounds.Max) * 0.5f);
            _opaqueOrder.Add((far, b));
        }

        _opaqueOrder.Sort(static (a, b) => a.Key.CompareTo(b.Key));
        _opaque.Clear();
        foreach (var (_, b) in _opaqueOrder)
        {
            _opaque.Add(b);
        }
    }

    // Runs change with the view every frame; their batches are kept and handed out again, not made anew.
    private Batch RentRun(MeshShape shape, MaterialLook look)
    {
        int i = _transparentRuns.Count;
        if (i == _runPool.Count)
        {
            _runPool.Add(new Batch(shape, look));
        }

        var run = _runPool[i];
        run.Reset(shape, look);
        return run;
    }

    internal readonly record struct TransparentItem(MeshShape Shape, MaterialLook Look, Matrix4x4 World, float Radius, float DistanceSquared);

    internal readonly record struct BatchKey(MeshShape Shape, MaterialLook Look, int CellX, int CellZ);

    /// <summary>Instances of one shape and look, and the box that holds them.</summary>
    internal sealed class Batch(MeshShape shape, MaterialLook look)
    {
        private Bounds _bounds = Bounds.Empty;

        public MeshShape Shape { get; private set; } = shape;

        public MaterialLook Look { get; private set; } = look;

        public List<Matrix4x4> Worlds { get; } = [];

        public Bounds Bounds => _bounds;

        /// <summary>Builds in a row that left this batch empty.</summary>
        public int IdleFrames { get; private set; }

        /// <summary>The batch's matrices on the card, kept between frames (opaque batches only).</summary>
        public InstanceBuffer? Gpu { get; set; }

        public void Add(Matrix4x4 world, float radius)
        {
            Worlds.Add(world);
            _bounds.Add(world.Translation, radius);
        }

        public void Clear()
        {
            IdleFrames = Worlds.Count == 0 ? IdleFrames + 1 : 0;
            Worlds.Clear();
            _bounds = Bounds.Empty;
        }

        /// <summary>Empties a transparent run's batch for use by another shape and look.</summary>
        public void Reset(MeshShape shape, MaterialLook look)
        {
            Clear();
            Shape = shape;
            Look = look;
        }
    }
}
