using System.Numerics;
using Raylib_cs;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;

namespace Rollway.Platform.Desktop.Rendering;

/// <summary>
/// Draws a scene through its cameras with the lit shader: the sun's shadow map from the main camera's opaque
/// batches, those batches instanced from buffers kept between frames, the contact shadows under bodies, then
/// transparent objects far to near with blending and without depth writes.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Where the fog starts, as a share of the camera's view distance.</summary>
    public const float FogStartShare = 0.6f;

    private readonly PrimitiveMeshSet _meshes = new();
    private readonly Dictionary<Rollway.Platform.Rendering.Camera, RenderList> _lists = [];
    private RenderList _list = null!;
    private Scene? _scene;
    private readonly LightSet _lights = new();
    private readonly List<Renderer> _renderers = [];
    private readonly List<Light> _sceneLights = [];
    private readonly List<Body> _bodies = [];
    private readonly ShadowMap _shadowMap;
    private readonly ContactShadows _contactShadows;
    private readonly Func<MeshShape, float> _boundingRadius;
    private ShadowBox _shadowBox;
    private bool _shadowReady;
    private static readonly int s_filters = Enum.GetValues<ShadowFilter>().Length;
    private readonly LitProgram?[] _programs = new LitProgram?[ProgramVariants];
    private readonly ShaderAttributes _attributes;
    private readonly List<(RenderList.Batch Batch, ShadowFilter Filter, int Lamps)> _lit = [];
    private readonly List<(RenderList.Batch Batch, ShadowFilter Filter, int Lamps, int Run)> _litItems = [];
    private readonly List<RenderList.LitRunKey> _runKeys = [];
    private readonly Dictionary<RenderList.LitRunKey, int> _runIndex = [];
    private readonly List<RenderList.Batch> _runs = [];
    private InstanceBuffer? _outOfSight;
    private InstanceBuffer? _bakedOutOfSight;
    private GpuMesh? _bakedCube;
    private Matrix4x4[] _scratch = new Matrix4x4[64];

    // This view's uniforms, given to each program the first time the view uses it.
    private int _view;
    private ShadowFilter _filter;
    private Matrix4x4 _viewProjection;
    private Vector3 _cameraPosition;
    private Vector3 _ambient;
    private Vector3 _fogColor;
    private float _fogStart;
    private float _fogInvLength;
    private Vector3 _sunDirection;
    private Vector3 _sunColor;
    private readonly Vector3[] _otherDirection = new Vector3[LitShaderSource.MaxDirectional - 1];
    private readonly Vector3[] _otherColor = new Vector3[LitShaderSource.MaxDirectional - 1];

    public SceneRenderer()
    {
        // Every program reads its inputs at the same places, so one vertex array per batch serves them all.
        _attributes = Program(SurfacePattern.Solid, ShadowFilter.None, 0).Attributes;
        _shadowMap = new ShadowMap(_attributes);
        _contactShadows = new ContactShadows();
        _boundingRadius = _meshes.BoundingRadius;
    }

    /// <summary>Low draws no shadow map, medium a smaller one; the contact shadows show at every quality.</summary>
    public RenderQuality Quality { get; set; } = RenderQuality.High;

    /// <summary>
    /// Texels along a side of the shadow map at a quality; 0 for none. On a software renderer the filtering
    /// costs more than the map: high filters over nine texels, medium over four of a map half as fine.
    /// </summary>
    public static int ShadowMapSize(RenderQuality quality) => quality switch
    {
        RenderQuality.High => 1024,
        RenderQuality.Medium => 512,
        _ => 0,
    };

    /// <summary>
    /// While set, each view also draws a cube out of sight with every program of its shadow filter, in the state
    /// the batches draw in, so that the driver builds all their code (the warm-up draws once at each quality).
    /// </summary>
    public bool CompileEveryProgram { get; set; }

    /// <summary>Draw calls of the last frame, every camera included.</summary>
    public int DrawCalls { get; private set; }

    public int VisibleObjects { get; private set; }

    /// <summary>Batches whose matrices changed and went to the card in the last frame.</summary>
    public int InstanceUploads { get; private set; }

    /// <summary>Lighting programs there can be: one per surface pattern, shadow filter and number of lamps.</summary>
    public static int ProgramVariants => Enum.GetValues<SurfacePattern>().Length * s_filters * LitShaderSource.LampSlots.Length;

    /// <summary>Lighting programs compiled so far.</summary>
    public int Programs => _programs.Count(p => p is not null);

    public void BeginFrame()
    {
        DrawCalls = 0;
        InstanceUploads = 0;
        VisibleObjects = 0;
    }

    /// <summary>Draws <paramref name="scene"/> as <paramref name="camera"/> sees it into the current target, clearing it first.</summary>
    public void Draw(Scene scene, Rollway.Platform.Rendering.Camera camera, int width, int height, Vector3 viewOffset = default)
    {
        SkyBackdrop.Draw(scene, camera, width, height);
        var t = camera.Transform;
        var cameraPosition = t.Position + viewOffset;
        var view = CameraMath.View(cameraPosition, t.Rotation);
        var projection = CameraMath.Projection(camera.FieldOfView, width / (float)Math.Max(height, 1), camera.Near, camera.Far);
        var viewProjection = view * projection;

        // Each camera keeps its own batches, so a mirror's view does not rewrite the main view's buffers.
        if (!ReferenceEquals(scene, _scene))
        {
            ForgetLists();
            _scene = scene;
        }

        if (!_lists.TryGetValue(camera, out var list))
        {
            list = new RenderList(_boundingRadius);
            _lists[camera] = list;
        }

        _list = list;

        scene.FindAll(_renderers);
        scene.FindAll(_sceneLights);
        _lights.Collect(_sceneLights, cameraPosition, LitShaderSource.MaxDirectional, LitShaderSource.MaxPoint, new Frustum(viewProjection));
        int sun = StrongestSun();

        // One shadow pass a frame, for the main camera; a mirror's view uses the map as it stands. What stands
        // in the map's box is kept even out of view: a pillar beside the camera still shadows the road ahead.
        int mapSize = ShadowMapSize(Quality);
        bool casts = camera.IsMain && sun >= 0 && mapSize > 0 && _shadowMap.Usable;
        if (casts)
        {
            _shadowBox = ShadowBox.Fit(cameraPosition, t.Forward, _lights.Directional[sun].Direction, mapSize);
        }

        _list.Build(_renderers, viewProjection, cameraPosition, height * 0.5f * projection.M22, casts ? _shadowBox.ViewProjection : null, bakePatterned: !_lights.AnyLamp);
        VisibleObjects += _list.Visible;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        var opaque = _list.OpaqueNearFirst;
        if (camera.IsMain)
        {
            DrawShadowMap(opaque, casts, mapSize, width, height);
        }

        TakeViewUniforms(viewProjection, cameraPosition, camera, sun);
        GatherLitRuns(opaque);
        for (int i = 0; i < _lit.Count; i++)
        {
            var (batch, filter, lamps) = _lit[i];
            DrawBatch(batch, filter, lamps);
        }

        if (CompileEveryProgram)
        {
            DrawEveryProgram(_filter, seeThrough: false);
        }

        // Blended over what is behind, without hiding what comes after.
        Rlgl.DisableDepthMask();
        scene.FindAll(_bodies);
        _contactShadows.Collect(_bodies, opaque, cameraPosition, _boundingRadius);
        if (_contactShadows.Count > 0)
        {
            var (fogStart, fogInvLength) = Fog(camera);
            _contactShadows.Draw(viewProjection, cameraPosition, fogStart, fogInvLength);
            DrawCalls++;
        }

        // See-through things neither cast nor receive.
        var runs = _list.TransparentRuns;
        for (int i = 0; i < runs.Count; i++)
        {
            DrawBatch(runs[i], ShadowFilter.None, LampsReaching(runs[i].Bounds));
        }

        // See-through batches draw without depth writes, which is another state for the driver's code.
        if (CompileEveryProgram)
        {
            DrawEveryProgram(ShadowFilter.None, seeThrough: true);
        }

        Rlgl.EnableDepthMask();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.ActiveTextureSlot(LitShaderSource.ShadowUnit);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    public void Dispose()
    {
        ForgetLists();
        _meshes.Dispose();
        _shadowMap.Dispose();
        _contactShadows.Dispose();
        _outOfSight?.Dispose();
        _bakedOutOfSight?.Dispose();
        _bakedCube?.Dispose();
        foreach (var program in _programs)
        {
            program?.Dispose();
        }

        Array.Clear(_programs);
    }

    /// <summary>Lets go of the batches of the scene drawn last (one that is gone, say).</summary>
    public void ForgetScene()
    {
        ForgetLists();
        _scene = null;
    }

    private void ForgetLists()
    {
        _shadowReady = false;
        foreach (var list in _lists.Values)
        {
            list.Dispose();
        }

        _lists.Clear();
    }

    /// <param name="slot">Which of the lamp counts, a place in <see cref="LitShaderSource.LampSlots"/>.</param>
    private LitProgram Program(SurfacePattern pattern, ShadowFilter filter, int slot)
    {
        int index = ((((int)pattern * s_filters) + (int)filter) * LitShaderSource.LampSlots.Length) + slot;
        var program = _programs[index];
        if (program is null)
        {
            program = new LitProgram(pattern, filter, LitShaderSource.LampSlots[slot]);
            if (_programs[0] is { } first && program.Attributes != first.Attributes)
            {
                throw new InvalidOperationException("the lighting shader's variants read their inputs at different places");
            }

            _programs[index] = program;
        }

        return program;
    }

    /// <summary>Works out this view's uniforms; each program gets them when the view first draws with it.</summary>
    private void TakeViewUniforms(Matrix4x4 viewProjection, Vector3 cameraPosition, Rollway.Platform.Rendering.Camera camera, int sun)
    {
        _view++;
        _filter = !_shadowReady || sun < 0 ? ShadowFilter.None : Quality == RenderQuality.High ? ShadowFilter.Tent : ShadowFilter.Bilinear;

        // Raylib's matrices are the transpose of System.Numerics ones.
        _viewProjection = Matrix4x4.Transpose(viewProjection);
        _cameraPosition = cameraPosition;
        _ambient = LightSet.ToVector(camera.Ambient);
        _fogColor = LightSet.ToVector(camera.BackgroundColor);
        (_fogStart, _fogInvLength) = Fog(camera);

        // The sun lights and casts; the others light only.
        (_sunDirection, _sunColor) = sun >= 0 ? _lights.Directional[sun] : (Vector3.UnitY, Vector3.Zero);
        // The shader adds every slot: the ones no light fills are black.
        Array.Clear(_otherDirection);
        Array.Clear(_otherColor);
        int others = 0;
        for (int i = 0; i < _lights.Directional.Count; i++)
        {
            if (i != sun)
            {
                (_otherDirection[others], _otherColor[others]) = _lights.Directional[i];
                others++;
            }
        }

        if (_filter != ShadowFilter.None)
        {
            Rlgl.ActiveTextureSlot(LitShaderSource.ShadowUnit);
            Rlgl.EnableTexture(_shadowMap.Texture);
            Rlgl.ActiveTextureSlot(0);
        }
    }

    // Every program drawn out of sight each way the frame draws batches: the software driver compiles its
    // vertex code per program for each layout of vertex data it is handed (a shape's own mesh, a baked one
    // with where each vertex stood on its piece, Raylib's instancing for see-through runs).
    private void DrawEveryProgram(ShadowFilter filter, bool seeThrough)
    {
        var below = Matrix4x4.CreateTranslation(0, -1e6f, 0);
        _outOfSight ??= new InstanceBuffer();
        _outOfSight.Update([below]);
        _bakedOutOfSight ??= new InstanceBuffer();
        _bakedOutOfSight.Update([below]);
        _bakedCube ??= new GpuMesh(BakedCube());
        var cube = _meshes.Of(MeshShape.Cube, MeshDetail.Full).Mesh;
        var raylibWorld = Matrix4x4.Transpose(below);
        foreach (var pattern in Enum.GetValues<SurfacePattern>())
        {
            for (int slot = 0; slot < LitShaderSource.LampSlots.Length; slot++)
            {
                var program = Use(pattern, filter, slot);
                if (seeThrough)
                {
                    Raylib.DrawMeshInstanced(cube, program.Material, &raylibWorld, 1);
                    continue;
                }

                Rlgl.EnableShader(program.Shader.Id);
                _outOfSight.Draw(cube, _attributes);
                _bakedOutOfSight.Draw(_bakedCube.Mesh, _attributes);
                Rlgl.DisableShader();
            }
        }
    }

    private static MeshData BakedCube()
    {
        var baked = new MeshData { ObjectPositions = [] };
        MergedGroup.Bake(baked, PrimitiveMeshes.Build(MeshShape.Cube), Matrix4x4.Identity);
        return baked;
    }

    /// <summary>The program for a look under the view's shadow filter, given this view's uniforms if it has not had them.</summary>
    private LitProgram Use(SurfacePattern pattern, ShadowFilter filter, int slot)
    {
        var program = Program(pattern, filter, slot);
        if (program.View == _view)
        {
            return program;
        }

        program.View = _view;
        program.UploadedLights = -1;
        var shader = program.Shader;
        Raylib.SetShaderValueMatrix(shader, program.ViewProjection, _viewProjection);
        SetVec3(shader, program.CameraPosition, _cameraPosition);
        SetVec3(shader, program.Ambient, _ambient);
        SetVec3(shader, program.FogColor, _fogColor);
        Raylib.SetShaderValue(shader, program.FogStart, _fogStart, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, program.FogInvLength, _fogInvLength, ShaderUniformDataType.Float);
        SetVec3(shader, program.SunDirection, _sunDirection);
        SetVec3(shader, program.SunColor, _sunColor);
        fixed (Vector3* p = _otherDirection)
        {
            Raylib.SetShaderValueV(shader, program.DirectionalDirection, p, ShaderUniformDataType.Vec3, _otherDirection.Length);
        }

        fixed (Vector3* p = _otherColor)
        {
            Raylib.SetShaderValueV(shader, program.DirectionalColor, p, ShaderUniformDataType.Vec3, _otherColor.Length);
        }

        if (filter != ShadowFilter.None)
        {
            Raylib.SetShaderValueMatrix(shader, program.ShadowMatrix, Matrix4x4.Transpose(_shadowBox.ViewProjection));
            Raylib.SetShaderValue(shader, program.ShadowTexelWorld, _shadowBox.TexelWorld, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, program.ShadowDepthPerWorld, _shadowBox.DepthPerWorld, ShaderUniformDataType.Float);
        }

        return program;
    }

    // Fog from 60 % of the view distance to the far plane, where the frustum cuts things off.
    private static (float Start, float InvLength) Fog(Rollway.Platform.Rendering.Camera camera)
    {
        float far = Math.Max(camera.Far, camera.Near * 1.001f);
        float fogStart = far * FogStartShare;
        return (fogStart, 1f / Math.Max(far - fogStart, 1e-3f));
    }

    /// <summary>The directional light that casts: the brightest of those the shader gets; -1 for none.</summary>
    private int StrongestSun()
    {
        int best = -1;
        float brightest = 0;
        for (int i = 0; i < _lights.Directional.Count; i++)
        {
            var c = _lights.Directional[i].Color;
            float brightness = c.X + c.Y + c.Z;
            if (brightness > brightest)
            {
                (best, brightest) = (i, brightness);
            }
        }

        return best;
    }

    private void DrawShadowMap(IReadOnlyList<RenderList.Batch> opaque, bool casts, int size, int width, int height)
    {
        _shadowReady = false;
        if (!casts)
        {
            return;
        }

        int uploads = InstanceUploads;
        int calls = _shadowMap.Draw(opaque, _meshes, _shadowBox, size, width, height, ref uploads);
        InstanceUploads = uploads;
        if (calls >= 0)
        {
            DrawCalls += calls;
            _shadowReady = true;
        }
    }

    /// <summary>The point lights that reach <paramref name="bounds"/>, as a mask over the frame's lights.</summary>
    private int LampsReaching(Bounds bounds)
    {
        int mask = 0;
        int count = 0;
        for (int i = 0; i < _lights.Points.Count && count < LitShaderSource.MaxLampsPerBatch; i++)
        {
            var (position, _, range) = _lights.Points[i];
            if (bounds.Touches(position, range))
            {
                mask |= 1 << i;
                count++;
            }
        }

        return mask;
    }

    /// <summary>The smallest number of lamps a program adds that holds <paramref name="lamps"/>, as its place among them.</summary>
    internal static int LampSlot(int lamps)
    {
        var slots = LitShaderSource.LampSlots;
        for (int i = 0; i < slots.Length; i++)
        {
            if (lamps <= slots[i])
            {
                return i;
            }
        }

        throw new ArgumentOutOfRangeException(nameof(lamps), lamps, $"a batch takes at most {LitShaderSource.MaxLampsPerBatch} lamps");
    }

    /// <summary>Gives a program the point lights of <paramref name="mask"/>; skipped when they are the ones it has.</summary>
    private void SetPointLights(LitProgram program, int mask)
    {
        if (mask == program.UploadedLights)
        {
            return;
        }

        program.UploadedLights = mask;

        // The program's spare lamps stay dark: no colour, so they add nothing.
        Span<Vector3> pointPosition = stackalloc Vector3[LitShaderSource.MaxLampsPerBatch];
        Span<Vector3> pointColor = stackalloc Vector3[LitShaderSource.MaxLampsPerBatch];
        Span<float> pointRange = stackalloc float[LitShaderSource.MaxLampsPerBatch];
        pointPosition.Clear();
        pointColor.Clear();
        pointRange.Clear();
        int count = 0;
        for (int i = 0; i < _lights.Points.Count; i++)
        {
            if ((mask & (1 << i)) != 0)
            {
                (pointPosition[count], pointColor[count], float range) = _lights.Points[i];
                pointRange[count] = 1f / (range * range);
                count++;
            }
        }

        var shader = program.Shader;
        int slots = program.Lamps;
        fixed (Vector3* p = pointPosition)
        {
            Raylib.SetShaderValueV(shader, program.PointPosition, p, ShaderUniformDataType.Vec3, slots);
        }

        fixed (Vector3* p = pointColor)
        {
            Raylib.SetShaderValueV(shader, program.PointColor, p, ShaderUniformDataType.Vec3, slots);
        }

        fixed (float* p = pointRange)
        {
            Raylib.SetShaderValueV(shader, program.PointRange, p, ShaderUniformDataType.Float, slots);
        }
    }

    /// <summary>
    /// The opaque batches in view in drawing order, with the shadow filter and the lamps each is drawn with. A
    /// baked cell or a batch a lamp reaches draws alone; instanced batches of one shape, look and cut that no lamp
    /// reaches and the shadow map covers alike draw as one run, where the first of them comes.
    /// </summary>
    private void GatherLitRuns(IReadOnlyList<RenderList.Batch> opaque)
    {
        _lit.Clear();
        _litItems.Clear();
        _runKeys.Clear();
        _runIndex.Clear();
        for (int i = 0; i < opaque.Count; i++)
        {
            var batch = opaque[i];
            if (!batch.InView)
            {
                continue;
            }

            // Beyond the shadow map's box nothing is shadowed: a batch wholly outside it need not read the map.
            var filter = _filter != ShadowFilter.None && !ShadowMap.Inside(batch.Bounds, _shadowBox.ViewProjection) ? ShadowFilter.None : _filter;
            int lamps = LampsReaching(batch.Bounds);

            // Lamps are told apart by their place among the frame's nearest, which shifts as the camera moves: a
            // run under lamps would be a different one from frame to frame.
            int run = -1;
            if (batch.Merged is null && lamps == 0)
            {
                var key = new RenderList.LitRunKey(batch.Shape, batch.Look, batch.Detail, filter);
                if (!_runIndex.TryGetValue(key, out run))
                {
                    run = _runKeys.Count;
                    _runIndex[key] = run;
                    _runKeys.Add(key);
                }
            }

            _litItems.Add((batch, filter, lamps, run));
        }

        _list.ResolveLitRuns(_runKeys, _runs);
        for (int i = 0; i < _litItems.Count; i++)
        {
            var (batch, filter, lamps, run) = _litItems[i];
            if (run < 0)
            {
                _lit.Add((batch, filter, lamps));
                continue;
            }

            var into = _runs[run];
            if (into.Worlds.Count == 0)
            {
                _lit.Add((into, filter, lamps));
            }

            into.Absorb(batch);
        }
    }

    /// <param name="lamps">The lamps that light it, a mask over the frame's lamps.</param>
    private void DrawBatch(RenderList.Batch batch, ShadowFilter filter, int lamps)
    {
        var look = batch.Look;
        var program = Use(look.Pattern, filter, LampSlot(System.Numerics.BitOperations.PopCount((uint)lamps)));
        var shader = program.Shader;
        if (program.Lamps > 0)
        {
            SetPointLights(program, lamps);
        }

        var c = look.Color;
        Raylib.SetShaderValue(shader, program.BaseColor, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
        SetVec3(shader, program.Emission, LightSet.ToVector(look.Emission));
        SetVec3(shader, program.PatternColor, LightSet.ToVector(look.PatternColor));
        Raylib.SetShaderValue(shader, program.PatternScale, look.PatternScale, ShaderUniformDataType.Float);
        bool baked = batch.Merged is not null;
        if (program.BakedMesh >= 0 && program.DrawsBaked != baked)
        {
            Raylib.SetShaderValue(shader, program.BakedMesh, baked ? 1f : 0f, ShaderUniformDataType.Float);
            program.DrawsBaked = baked;
        }
        var worlds = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(batch.Worlds);
        if (look.IsTransparent)
        {
            // Runs of see-through objects change with the view every frame: Raylib's one-off buffer suits them.
            // Raylib takes its matrices as the transpose of System.Numerics ones.
            if (_scratch.Length < worlds.Length)
            {
                _scratch = new Matrix4x4[Math.Max(worlds.Length, _scratch.Length * 2)];
            }

            for (int i = 0; i < worlds.Length; i++)
            {
                _scratch[i] = Matrix4x4.Transpose(worlds[i]);
            }

            fixed (Matrix4x4* p = _scratch)
            {
                Raylib.DrawMeshInstanced(batch.DrawnMesh(_meshes), program.Material, p, worlds.Length);
            }
        }
        else
        {
            // System.Numerics' row-vector matrices are, byte for byte, the column-major ones the shader reads.
            batch.Gpu ??= new InstanceBuffer();
            InstanceUploads += batch.Gpu.Update(worlds) ? 1 : 0;
            Rlgl.EnableShader(shader.Id);
            batch.Gpu.Draw(batch.DrawnMesh(_meshes), _attributes);
            Rlgl.DisableShader();
        }

        DrawCalls++;
    }

    private static void SetVec3(Shader shader, int location, Vector3 value) => Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec3);
}
