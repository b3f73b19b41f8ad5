using System.Numerics;
using Rollway.Platform.Rendering;

namespace Rollway.Platform.Desktop.Rendering;

/// <summary>
/// One camera's view of the scene: the visible renderers grouped into batches of equal shape and look
/// (drawn instanced), and the transparent ones apart, sorted far to near so they blend over what is behind.
/// Batches are split by floor cells so that each gets only the point lights that reach it: lighting is
/// most of the cost of a pixel on a software renderer. Opaque boxes and planes that stand still for
/// a while are baked, per look and cell, into one mesh that draws in one call; a piece that moves or changes
/// after all leaves its bake and is drawn instanced from then on. Bakes use cells of their own, wider.
/// Round shapes drawn instanced come at the cut of detail their size on screen asks for (see
/// <see cref="LevelOfDetail"/>), remembered per renderer so that one on a border keeps its cut.
/// </summary>
internal sealed class RenderList : IDisposable
{
    /// <summary>Width of the floor cells (x and z) that split batches.</summary>
    public const float CellSize = 96f;

    /// <summary>
    /// Width of the cells baked pieces are merged in: wider than the batch cells, since a look seldom spans
    /// shapes within one batch cell, and a call saved costs more on a software renderer than the extra lamps
    /// and the coarser culling of a wider cell (level 31: 157 calls to 122, level 51: 416 to 319).
    /// </summary>
    public const float BakeCellSize = 4 * CellSize;

    /// <summary>
    /// Builds a cell's batch may stay empty before it is handed, card buffer and all, to a new cell or look of any
    /// shape: cells come into view as the camera moves on and flashing lamps make new looks all the time, and a
    /// batch made anew for each is garbage.
    /// </summary>
    private const int IdleFramesBeforeReuse = 30;

    // Batches and matrices made spare at the first build, beyond what it draws: cells come into view before any has
    // gone idle behind the camera (a quarter more covered every level's first seconds).
    private const int SpareShare = 4;
    private const int SpareInstances = 16;

    /// <summary>Builds a piece must stand unchanged before it is baked into its cell's mesh.</summary>
    public const int DefaultSettleFrames = 30;

    // Renderers not met for this many builds are forgotten (a piece destroyed for good).
    private const int ForgetAfterFrames = 600;

    private readonly Dictionary<BatchKey, Batch> _batches = [];
    private readonly List<TransparentItem> _transparent = [];
    private readonly List<Batch> _transparentRuns = [];
    private readonly List<Batch> _runPool = [];
    private readonly List<(float Key, Batch Batch)> _opaqueOrder = [];
    private readonly List<Batch> _opaque = [];
    private readonly List<BatchKey> _dropped = [];
    private readonly Func<MeshShape, float> _boundingRadius;
    private readonly Dictionary<Renderer, SettledPiece> _pieces = [];
    private readonly Dictionary<(MaterialLook Look, int CellX, int CellZ), MergedGroup> _groups = [];
    private readonly List<Renderer> _forgotten = [];
    private readonly List<(MaterialLook, int, int)> _emptyGroups = [];
    private readonly Dictionary<Renderer, HeldDetail> _details = [];
    private readonly Dictionary<LitRunKey, Batch> _litRuns = [];
    private readonly List<LitRunKey> _idleRuns = [];
    // Batches no key draws now, idle cells and lit runs, for any shape: one handed to another shape lets go of its vertex array.
    private readonly List<Batch> _spares = [];
    private readonly int _settleFrames;
    private int _frame;
    private bool _bakePatterned = true;

    /// <param name="boundingRadius">The radius round its origin of each shape's mesh.</param>
    /// <param name="settleFrames">Builds a piece stands still before it is baked; 0 bakes nothing.</param>
    public RenderList(Func<MeshShape, float> boundingRadius, int settleFrames = DefaultSettleFrames)
    {
        _boundingRadius = boundingRadius;
        _settleFrames = settleFrames;
    }

    /// <summary>Pieces baked into their cells' meshes now.</summary>
    public int Settled { get; private set; }

    public int Culled { get; private set; }

    public int Visible { get; private set; }

    /// <summary>Opaque instanced batches that hold at least one instance (the baked cells not among them).</summary>
    public IEnumerable<Batch> Batches => _batches.Values.Where(b => b.Worlds.Count > 0);

    /// <summary>
    /// The opaque batches that hold instances, nearest first by their far side: what is near hides what is
    /// behind before it is shaded, and the big ground pieces, whose far side is far, come last.
    /// </summary>
    public IReadOnlyList<Batch> OpaqueNearFirst => _opaque;

    public IReadOnlyList<TransparentItem> Transparent => _transparent;

    /// <summary>The transparent objects far to near, neighbours of one shape and look drawn together.</summary>
    public IReadOnlyList<Batch> TransparentRuns => _transparentRuns;

    /// <param name="focalPixels">
    /// Pixels one unit spans one unit in front of the camera (the view's height over twice the tangent of half
    /// its field of view), by which round shapes get their detail; 0 draws every shape in full.
    /// </param>
    /// <param name="casterBox">The sun's shadow box, when a shadow map is drawn: opaque things inside it are kept
    /// out of view too, since they may throw a shadow into it.</param>
    /// <param name="bakePatterned">Whether patterned pieces met now may be baked: not under lamps, where a wide
    /// baked cell would be lit by every lamp that reaches any of it (level 51 took a third longer a frame).</param>
    public void Build(List<Renderer> renderers, Matrix4x4 viewProjection, Vector3 cameraPosition, float focalPixels = 0, Matrix4x4? casterBox = null, bool bakePatterned = true)
    {
        _bakePatterned = bakePatterned;
        _dropped.Clear();
        foreach (var (key, batch) in _batches)
        {
            batch.Clear();
            if (batch.IdleFrames >= IdleFramesBeforeReuse)
            {
                _dropped.Add(key);
            }
        }

        // Only long-idle ones: one left empty for a frame or two (a piece at the edge of the view) keeps its place.
        foreach (var key in _dropped)
        {
            _batches.Remove(key, out var idle);
            _spares.Add(idle!);
        }

        _transparent.Clear();
        Culled = 0;
        Visible = 0;
        if (_frame == 0)
        {
            // Room for every renderer's held detail and a batch each from the first build, rather than grown
            // (and garbage made) as new cells come into view.
            _details.EnsureCapacity(renderers.Count);
            _batches.EnsureCapacity(renderers.Count);
        }

        _frame++;
        var frustum = new Frustum(viewProjection);
        Frustum? casters = casterBox is { } box ? new Frustum(box) : null;
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled)
            {
                continue;
            }

            var t = r.Transform;
            var scale = t.LossyScale;
            var position = t.Position;
            var rotation = t.Rotation;
            var look = MaterialLook.Of(r.DrawnMaterial);
            float radius = _boundingRadius(r.Shape) * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            if (_settleFrames > 0 && DrawnBaked(r, position, rotation, scale, look, radius))
            {
                continue;
            }

            if (!frustum.Intersects(position, radius) && (look.IsTransparent || casters is not { } c || !c.Intersects(position, radius)))
            {
                Culled++;
                continue;
            }

            Visible++;
            var world = World(position, rotation, scale);
            var detail = focalPixels > 0 && PrimitiveMeshes.IsRound(r.Shape)
                ? DetailOf(r, scale, radius, look, Vector3.Distance(position, cameraPosition), focalPixels)
                : MeshDetail.Full;
            if (look.IsTransparent)
            {
                _transparent.Add(new TransparentItem(r.Shape, look, detail, world, radius, Vector3.DistanceSquared(position, cameraPosition)));
                continue;
            }

            var key = new BatchKey(r.Shape, look, detail, CellX(position), CellZ(position));
            if (!_batches.TryGetValue(key, out var b))
            {
                b = Rent(r.Shape, look, detail);
                _batches[key] = b;
            }

            b.Add(world, radius);
        }

        if (_settleFrames > 0)
        {
            RefreshGroups();
        }

        if (_frame == 1)
        {
            _spares.EnsureCapacity(_batches.Count * 2);
            _dropped.EnsureCapacity(_batches.Count);
            for (int i = _batches.Count / SpareShare; i >= 0; i--)
            {
                _spares.Add(NewBatch(MeshShape.Cube, MaterialLook.Default, MeshDetail.Full));
            }
        }

        if (_frame % ForgetAfterFrames == 0)
        {
            ForgetUnseenDetails();
        }

        _transparent.Sort(static (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared));
        BuildTransparentRuns();
        OrderOpaque(cameraPosition, frustum, casters);
    }

    /// <summary>
    /// The runs this build draws its instanced batches in, one for each of <paramref name="keys"/>, emptied:
    /// batches of one shape, look and cut that no lamp reaches and the shadow map covers alike draw as one,
    /// however many cells apart (a software renderer pays dearly for each call). A key not drawn last build
    /// takes over an idle batch (a run no longer drawn, or a cell's batch): a look that changes, a flashing sign,
    /// makes new keys all the time.
    /// </summary>
    public void ResolveLitRuns(List<LitRunKey> keys, List<Batch> runs)
    {
        runs.Clear();
        foreach (var key in keys)
        {
            if (_litRuns.TryGetValue(key, out var run))
            {
                run.RunFrame = _frame;
            }
        }

        _idleRuns.Clear();
        foreach (var (key, run) in _litRuns)
        {
            if (run.RunFrame != _frame)
            {
                _idleRuns.Add(key);
            }
        }

        foreach (var key in _idleRuns)
        {
            _litRuns.Remove(key, out var idle);
            _spares.Add(idle!);
        }

        foreach (var key in keys)
        {
            ref var run = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_litRuns, key, out bool known);
            if (!known)
            {
                run = Rent(key.Shape, key.Look, key.Detail);
                run.RunFrame = _frame;
            }

            run!.Clear();
            runs.Add(run);
        }
    }

    public void Dispose()
    {
        foreach (var run in _litRuns.Values)
        {
            run.ReleaseGpu();
        }

        foreach (var spare in _spares)
        {
            spare.ReleaseGpu();
        }

        _litRuns.Clear();
        _spares.Clear();
        foreach (var batch in _batches.Values)
        {
            batch.ReleaseGpu();
        }

        foreach (var group in _groups.Values)
        {
            group.Release();
        }

        _batches.Clear();
        _groups.Clear();
        _pieces.Clear();
        _details.Clear();
    }

    // Tracks run along z about x = 0: the cells are centred on it across, so a track does not split in two.
    private static int CellX(Vector3 position) => (int)MathF.Floor((position.X / CellSize) + 0.5f);

    private static int CellZ(Vector3 position) => (int)MathF.Floor(position.Z / CellSize);

    private static int BakeCell(float coordinate) => (int)MathF.Floor(coordinate / BakeCellSize);

    private static Matrix4x4 World(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    private MeshDetail DetailOf(Renderer r, Vector3 scale, float radius, in MaterialLook look, float distance, float focalPixels)
    {
        ref var held = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_details, r, out bool known);
        float pixels = LevelOfDetail.SizeFor(LevelOfDetail.ProjectedRadius(r.Shape, scale, radius, distance, focalPixels), look.Pattern, look.PatternScale);
        held = new HeldDetail(LevelOfDetail.Choose(pixels, known ? held.Detail : null), _frame);
        return held.Detail;
    }

    private void ForgetUnseenDetails()
    {
        _forgotten.Clear();
        foreach (var (renderer, held) in _details)
        {
            if (_frame - held.SeenFrame > ForgetAfterFrames)
            {
                _forgotten.Add(renderer);
            }
        }

        foreach (var renderer in _forgotten)
        {
            _details.Remove(renderer);
        }
    }

    /// <summary>
    /// Follows <paramref name="r"/> from build to build: true when its cell's baked mesh draws it. A baked piece
    /// that changed in any way leaves its bake for good. An opaque box or plane is baked when first
    /// met if nothing in its hierarchy carries a body (scenery, static colliders), or else once it has stood
    /// still for the settle frames and its body is kinematic.
    /// </summary>
    private bool DrawnBaked(Renderer r, Vector3 position, Quaternion rotation, Vector3 scale, in MaterialLook look, float radius)
    {
        if (!_pieces.TryGetValue(r, out var piece))
        {
            piece = new SettledPiece();
            piece.Remember(position, rotation, scale, look, r.Shape);
            piece.SeenFrame = _frame;
            piece.Body = r.GameObject.GetComponentInParent<Physics.Body>();
            _pieces[r] = piece;
            return piece.Body is null && TryBake(piece, position, rotation, scale, look, radius);
        }

        piece.SeenFrame = _frame;
        bool same = piece.Matches(position, rotation, scale, look, r.Shape);
        if (piece.Group is { } group)
        {
            if (same)
            {
                return true;
            }

            group.Remove(piece);
            piece.Remember(position, rotation, scale, look, r.Shape);
            return false;
        }

        if (!same)
        {
            piece.CalmFrames = 0;
            piece.Remember(position, rotation, scale, look, r.Shape);
            return false;
        }

        if (piece.LeftGroup || (++piece.CalmFrames < _settleFrames && piece.Body is not null))
        {
            return false;
        }

        return TryBake(piece, position, rotation, scale, look, radius);
    }

    private bool TryBake(SettledPiece piece, Vector3 position, Quaternion rotation, Vector3 scale, in MaterialLook look, float radius)
    {
        // Round shapes stay instanced, where far ones draw with fewer triangles: baked, every far pine top or
        // asteroid cost its full mesh, and triangles, not calls, are what a software renderer runs out of on
        // those levels. A patterned piece bakes with its own coordinates beside, which its pattern comes from.
        if (look.IsTransparent || (look.Pattern != SurfacePattern.Solid && !_bakePatterned) || piece.Body is { IsKinematic: false }
            || piece.Shape is not (MeshShape.Cube or MeshShape.Plane))
        {
            piece.LeftGroup = true;
            return false;
        }

        piece.World = World(position, rotation, scale);
        piece.Radius = radius;
        var key = (look, BakeCell(position.X + (BakeCellSize / 2)), BakeCell(position.Z));
        if (!_groups.TryGetValue(key, out var cell))
        {
            cell = new MergedGroup(look);
            _groups[key] = cell;
        }

        cell.Add(piece);
        return true;
    }

    private void RefreshGroups()
    {
        _emptyGroups.Clear();
        int settled = 0;
        foreach (var (key, group) in _groups)
        {
            group.DropUnseen(_frame);
            if (group.MemberCount == 0)
            {
                _emptyGroups.Add(key);
                continue;
            }

            group.Refresh(MeshOf);
            settled += group.MemberCount;
        }

        foreach (var key in _emptyGroups)
        {
            _groups.Remove(key, out var gone);
            gone!.Release();
        }

        Settled = settled;
        if (_frame % ForgetAfterFrames == 0)
        {
            _forgotten.Clear();
            foreach (var (renderer, piece) in _pieces)
            {
                if (piece.Group is null && _frame - piece.SeenFrame > ForgetAfterFrames)
                {
                    _forgotten.Add(renderer);
                }
            }

            foreach (var renderer in _forgotten)
            {
                _pieces.Remove(renderer);
            }
        }
    }

    private static readonly Dictionary<MeshShape, MeshData> ShapeMeshes = [];

    private static MeshData MeshOf(MeshShape shape)
    {
        lock (ShapeMeshes)
        {
            if (!ShapeMeshes.TryGetValue(shape, out var data))
            {
                data = PrimitiveMeshes.Build(shape);
                ShapeMeshes[shape] = data;
            }

            return data;
        }
    }

    /// <summary>An idle batch, emptied and given the shape, look and cut, or a new one when none is idle.</summary>
    private Batch Rent(MeshShape shape, MaterialLook look, MeshDetail detail)
    {
        if (_spares.Count == 0)
        {
            return NewBatch(shape, look, detail);
        }

        var batch = _spares[^1];
        _spares.RemoveAt(_spares.Count - 1);
        batch.Reset(shape, look, detail);
        return batch;
    }

    // With room for its matrices and its card buffer's from the start: a batch first drawn on its own later (a lamp
    // came into reach, the shadow map took it) would otherwise make them in play.
    private static Batch NewBatch(MeshShape shape, MaterialLook look, MeshDetail detail)
    {
        var batch = new Batch(shape, look, detail) { Gpu = new InstanceBuffer(SpareInstances) };
        batch.Worlds.EnsureCapacity(SpareInstances);
        return batch;
    }

    private void BuildTransparentRuns()
    {
        _transparentRuns.Clear();
        Batch? run = null;
        foreach (var item in _transparent)
        {
            if (run is null || run.Shape != item.Shape || run.Look != item.Look || run.Detail != item.Detail)
            {
                run = RentRun(item.Shape, item.Look, item.Detail);
                _transparentRuns.Add(run);
            }

            run.Add(item.World, item.Radius);
        }
    }

    private void OrderOpaque(Vector3 cameraPosition, in Frustum frustum, Frustum? casters)
    {
        _opaqueOrder.Clear();
        foreach (var b in _batches.Values)
        {
            if (b.Worlds.Count > 0)
            {
                AddOrdered(b, cameraPosition, frustum);
            }
        }

        foreach (var group in _groups.Values)
        {
            foreach (var chunk in group.Chunks)
            {
                var bounds = chunk.Bounds;
                var centre = (bounds.Min + bounds.Max) * 0.5f;
                float reach = Vector3.Distance(bounds.Min, bounds.Max) * 0.5f;
                if (frustum.Intersects(centre, reach) || (casters is { } c && c.Intersects(centre, reach)))
                {
                    Visible += chunk.Pieces;
                    AddOrdered(chunk, cameraPosition, frustum);
                }
                else
                {
                    Culled += chunk.Pieces;
                }
            }
        }

        _opaqueOrder.Sort(static (a, b) => a.Key.CompareTo(b.Key));
        _opaque.Clear();
        foreach (var (_, b) in _opaqueOrder)
        {
            _opaque.Add(b);
        }
    }

    private void AddOrdered(Batch b, Vector3 cameraPosition, in Frustum frustum)
    {
        var bounds = b.Bounds;
        var centre = (bounds.Min + bounds.Max) * 0.5f;
        float reach = Vector3.Distance(bounds.Min, bounds.Max) * 0.5f;
        float far = Vector3.Distance(centre, cameraPosition) + reach;
        b.InView = frustum.Intersects(centre, reach);
        _opaqueOrder.Add((far, b));
    }

    // Runs change with the view every frame; their batches are kept and handed out again, not made anew.
    private Batch RentRun(MeshShape shape, MaterialLook look, MeshDetail detail)
    {
        int i = _transparentRuns.Count;
        if (i == _runPool.Count)
        {
            _runPool.Add(new Batch(shape, look, detail));
        }

        var run = _runPool[i];
        run.Reset(shape, look, detail);
        return run;
    }

    internal readonly record struct TransparentItem(MeshShape Shape, MaterialLook Look, MeshDetail Detail, Matrix4x4 World, float Radius, float DistanceSquared);

    internal readonly record struct BatchKey(MeshShape Shape, MaterialLook Look, MeshDetail Detail, int CellX, int CellZ);

    /// <summary>What batches must share to draw in one run: their shape, look and cut, and how they read the shadow map.</summary>
    internal readonly record struct LitRunKey(MeshShape Shape, MaterialLook Look, MeshDetail Detail, ShadowFilter Filter);

    private readonly record struct HeldDetail(MeshDetail Detail, int SeenFrame);

    /// <summary>Instances of one shape, look and detail, and the box that holds them.</summary>
    internal sealed class Batch(MeshShape shape, MaterialLook look, MeshDetail detail = MeshDetail.Full)
    {
        private Bounds _bounds = Bounds.Empty;
        private GpuMesh? _mergedGpu;
        private int _foldFrom;
        private int _foldTo;

        public MeshShape Shape { get; private set; } = shape;

        public MaterialLook Look { get; private set; } = look;

        /// <summary>The cut of the shape its instances are drawn with.</summary>
        public MeshDetail Detail { get; private set; } = detail;

        public List<Matrix4x4> Worlds { get; } = [];

        public Bounds Bounds => _bounds;

        /// <summary>
        /// Whether any of it may be in the view: an opaque batch may hold only things that stand out of view in
        /// the shadow box, drawn into the shadow map but not on screen.
        /// </summary>
        public bool InView { get; set; } = true;

        /// <summary>For a lit run: the build it was last filled in.</summary>
        public int RunFrame { get; set; } = -1;

        /// <summary>Takes in another batch's instances and box (a lit run gathering its batches).</summary>
        public void Absorb(Batch other)
        {
            Worlds.AddRange(other.Worlds);
            _bounds.Add(other._bounds);
        }

        /// <summary>Builds in a row that left this batch empty.</summary>
        public int IdleFrames { get; private set; }

        /// <summary>The batch's matrices on the card, kept between frames (opaque batches only).</summary>
        public InstanceBuffer? Gpu { get; set; }

        /// <summary>For a baked cell: its pieces in world space, drawn once at the origin instead of the shape.</summary>
        public MeshData? Merged { get; init; }

        /// <summary>For a baked cell: the pieces baked into it (a piece that left points its chunk elsewhere).</summary>
        public List<SettledPiece>? Baked { get; init; }

        /// <summary>The mesh to draw: the baked one, put on the card when first drawn, or else the shape's at the batch's detail.</summary>
        public Raylib_cs.Mesh DrawnMesh(PrimitiveMeshSet shapes)
        {
            if (Merged is null)
            {
                return shapes.Of(Shape, Detail).Mesh;
            }

            if (_mergedGpu is null)
            {
                _mergedGpu = new GpuMesh(Merged);
            }
            else if (_foldTo > _foldFrom)
            {
                // Only the vertices of the pieces that left go to the card again.
                var changed = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Merged.Positions)[_foldFrom.._foldTo];
                unsafe
                {
                    fixed (Vector3* p = changed)
                    {
                        Raylib_cs.Raylib.UpdateMeshBuffer(_mergedGpu.Mesh, 0, p, changed.Length * sizeof(Vector3), _foldFrom * sizeof(Vector3));
                    }
                }
            }

            _foldFrom = _foldTo = 0;
            return _mergedGpu.Mesh;
        }

        /// <summary>Folds a baked piece's vertices onto its first one, so its triangles draw nothing.</summary>
        public void FoldAway(int first, int count)
        {
            var positions = Merged!.Positions;
            var point = positions[first];
            for (int i = first; i < first + count; i++)
            {
                positions[i] = point;
            }

            if (_foldTo == _foldFrom)
            {
                (_foldFrom, _foldTo) = (first, first + count);
            }
            else
            {
                (_foldFrom, _foldTo) = (Math.Min(_foldFrom, first), Math.Max(_foldTo, first + count));
            }
        }

        /// <summary>Empties a baked cell's chunk to be baked again, its lists keeping their room.</summary>
        public void EmptyBake()
        {
            // The instance buffer (its one matrix) stays; its vertex array held the old mesh.
            Gpu?.ForgetMesh();
            _mergedGpu?.Dispose();
            _mergedGpu = null;
            Clear();
            Worlds.Add(Matrix4x4.Identity);
            Merged!.Clear();
            Baked!.Clear();
            Pieces = 0;
            _foldFrom = _foldTo = 0;
        }

        /// <summary>For a baked cell: the pieces it draws now.</summary>
        public int Pieces { get; set; }

        /// <summary>Widens the bounds without adding an instance (a baked piece).</summary>
        public void Grow(Vector3 centre, float radius) => _bounds.Add(centre, radius);

        public void ReleaseGpu()
        {
            Gpu?.Dispose();
            Gpu = null;
            _mergedGpu?.Dispose();
            _mergedGpu = null;
        }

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

        /// <summary>Empties the batch for use by another shape, look and detail: a transparent run, or an idle batch handed on.</summary>
        public void Reset(MeshShape shape, MaterialLook look, MeshDetail detail)
        {
            Clear();
            IdleFrames = 0;
            if (shape != Shape || detail != Detail)
            {
                Gpu?.ForgetMesh();
            }

            Shape = shape;
            Look = look;
            Detail = detail;
        }
    }
}
