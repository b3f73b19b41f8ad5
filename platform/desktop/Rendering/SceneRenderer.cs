using System.Numerics;
using Raylib_cs;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;
using Material = Raylib_cs.Material;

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
    private readonly Shader _shader;
    private readonly Material _material;
    private readonly ShaderAttributes _attributes;
    private readonly Locations _loc;
    private Matrix4x4[] _scratch = new Matrix4x4[64];
    private int _uploadedLights = -1;

    public SceneRenderer()
    {
        _shader = ShaderLoader.Load(LitShaderSource.Vertex, LitShaderSource.Fragment, "the lighting shader");

        // Raylib feeds instance matrices through the model-matrix location as a vertex attribute.
        _attributes = ShaderAttributes.Of(_shader);
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = _attributes.Instance;
        _loc = new Locations(_shader);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        Raylib.SetShaderValue(_shader, _loc.ShadowMap, LitShaderSource.ShadowUnit, ShaderUniformDataType.Int);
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

    /// <summary>Draw calls of the last frame, every camera included.</summary>
    public int DrawCalls { get; private set; }

    public int VisibleObjects { get; private set; }

    /// <summary>Batches whose matrices changed and went to the card in the last frame.</summary>
    public int InstanceUploads { get; private set; }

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
        _list.Build(_renderers, viewProjection, cameraPosition, height * 0.5f * projection.M22);
        _lights.Collect(_sceneLights, cameraPosition, LitShaderSource.MaxDirectional, LitShaderSource.MaxPoint);
        VisibleObjects += _list.Visible;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        var opaque = _list.OpaqueNearFirst;
        int sun = StrongestSun();

        // One shadow pass a frame, for the main camera; a mirror's view uses the map as it stands.
        if (camera.IsMain)
        {
            DrawShadowMap(opaque, sun, cameraPosition, t.Forward, width, height);
        }

        SetFrameUniforms(viewProjection, cameraPosition, camera);
        SetShadowUniforms(_shadowReady ? sun : -1);

        _uploadedLights = -1;
        for (int i = 0; i < opaque.Count; i++)
        {
            DrawBatch(opaque[i]);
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
        Raylib.SetShaderValue(_shader, _loc.ShadowLight, -1, ShaderUniformDataType.Int);
        foreach (var run in _list.TransparentRuns)
        {
            DrawBatch(run);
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
        Raylib.UnloadShader(_shader);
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

    private void SetFrameUniforms(Matrix4x4 viewProjection, Vector3 cameraPosition, Rollway.Platform.Rendering.Camera camera)
    {
        // Raylib's matrices are the transpose of System.Numerics ones.
        Raylib.SetShaderValueMatrix(_shader, _loc.ViewProjection, Matrix4x4.Transpose(viewProjection));
        SetVec3(_loc.CameraPosition, cameraPosition);
        SetVec3(_loc.Ambient, LightSet.ToVector(camera.Ambient));

        var (fogStart, fogInvLength) = Fog(camera);
        SetVec3(_loc.FogColor, LightSet.ToVector(camera.BackgroundColor));
        Raylib.SetShaderValue(_shader, _loc.FogStart, fogStart, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _loc.FogInvLength, fogInvLength, ShaderUniformDataType.Float);

        int dirCount = _lights.Directional.Count;
        Span<Vector3> dirDirection = stackalloc Vector3[LitShaderSource.MaxDirectional];
        Span<Vector3> dirColor = stackalloc Vector3[LitShaderSource.MaxDirectional];
        for (int i = 0; i < dirCount; i++)
        {
            (dirDirection[i], dirColor[i]) = _lights.Directional[i];
        }

        Raylib.SetShaderValue(_shader, _loc.DirectionalCount, dirCount, ShaderUniformDataType.Int);
        fixed (Vector3* p = dirDirection)
        {
            Raylib.SetShaderValueV(_shader, _loc.DirectionalDirection, p, ShaderUniformDataType.Vec3, LitShaderSource.MaxDirectional);
        }

        fixed (Vector3* p = dirColor)
        {
            Raylib.SetShaderValueV(_shader, _loc.DirectionalColor, p, ShaderUniformDataType.Vec3, LitShaderSource.MaxDirectional);
        }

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

    private void DrawShadowMap(IReadOnlyList<RenderList.Batch> opaque, int sun, Vector3 cameraPosition, Vector3 cameraForward, int width, int height)
    {
        int size = ShadowMapSize(Quality);
        _shadowReady = false;
        if (sun < 0 || size == 0)
        {
            return;
        }

        _shadowBox = ShadowBox.Fit(cameraPosition, cameraForward, _lights.Directional[sun].Direction, size);
        int uploads = InstanceUploads;
        int calls = _shadowMap.Draw(opaque, _meshes, _shadowBox, size, width, height, ref uploads);
        InstanceUploads = uploads;
        if (calls >= 0)
        {
            DrawCalls += calls;
            _shadowReady = true;
        }
    }

    private void SetShadowUniforms(int sun)
    {
        Raylib.SetShaderValue(_shader, _loc.ShadowLight, sun, ShaderUniformDataType.Int);
        if (sun < 0)
        {
            return;
        }

        Raylib.SetShaderValueMatrix(_shader, _loc.ShadowMatrix, Matrix4x4.Transpose(_shadowBox.ViewProjection));
        Raylib.SetShaderValue(_shader, _loc.ShadowTexelWorld, _shadowBox.TexelWorld, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _loc.ShadowDepthPerWorld, _shadowBox.DepthPerWorld, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _loc.ShadowSoft, Quality == RenderQuality.High ? 1 : 0, ShaderUniformDataType.Int);
        Rlgl.ActiveTextureSlot(LitShaderSource.ShadowUnit);
        Rlgl.EnableTexture(_shadowMap.Texture);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Gives the shader the point lights that reach <paramref name="bounds"/>; skipped when they are the ones it has.</summary>
    private void SetPointLights(Bounds bounds)
    {
        int mask = 0;
        for (int i = 0; i < _lights.Points.Count; i++)
        {
            var (position, _, range) = _lights.Points[i];
            if (bounds.Touches(position, range))
            {
                mask |= 1 << i;
            }
        }

        if (mask == _uploadedLights)
        {
            return;
        }

        _uploadedLights = mask;
        Span<Vector3> pointPosition = stackalloc Vector3[LitShaderSource.MaxPoint];
        Span<Vector3> pointColor = stackalloc Vector3[LitShaderSource.MaxPoint];
        Span<float> pointRange = stackalloc float[LitShaderSource.MaxPoint];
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

        Raylib.SetShaderValue(_shader, _loc.PointCount, count, ShaderUniformDataType.Int);
        if (count == 0)
        {
            return;
        }

        fixed (Vector3* p = pointPosition)
        {
            Raylib.SetShaderValueV(_shader, _loc.PointPosition, p, ShaderUniformDataType.Vec3, count);
        }

        fixed (Vector3* p = pointColor)
        {
            Raylib.SetShaderValueV(_shader, _loc.PointColor, p, ShaderUniformDataType.Vec3, count);
        }

        fixed (float* p = pointRange)
        {
            Raylib.SetShaderValueV(_shader, _loc.PointRange, p, ShaderUniformDataType.Float, count);
        }
    }

    private void DrawBatch(RenderList.Batch batch)
    {
        SetPointLights(batch.Bounds);
        var look = batch.Look;
        var c = look.Color;
        Raylib.SetShaderValue(_shader, _loc.BaseColor, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
        SetVec3(_loc.Emission, LightSet.ToVector(look.Emission));
        SetVec3(_loc.PatternColor, LightSet.ToVector(look.PatternColor));
        Raylib.SetShaderValue(_shader, _loc.Pattern, (int)look.Pattern, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _loc.PatternScale, look.PatternScale, ShaderUniformDataType.Float);
        var worlds = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(batch.Worlds);
        if (batch.Look.IsTransparent)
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
                Raylib.DrawMeshInstanced(batch.DrawnMesh(_meshes), _material, p, worlds.Length);
            }
        }
        else
        {
            // System.Numerics' row-vector matrices are, byte for byte, the column-major ones the shader reads.
            batch.Gpu ??= new InstanceBuffer();
            InstanceUploads += batch.Gpu.Update(worlds) ? 1 : 0;
            Rlgl.EnableShader(_shader.Id);
            batch.Gpu.Draw(batch.DrawnMesh(_meshes), _attributes);
            Rlgl.DisableShader();
        }

        DrawCalls++;
    }

    private void SetVec3(int location, Vector3 value) => Raylib.SetShaderValue(_shader, location, value, ShaderUniformDataType.Vec3);

    private sealed class Locations
    {
        public Locations(Shader s)
        {
            ViewProjection = Raylib.GetShaderLocation(s, "viewProjection");
            CameraPosition = Raylib.GetShaderLocation(s, "cameraPosition");
            FogColor = Raylib.GetShaderLocation(s, "fogColor");
            FogStart = Raylib.GetShaderLocation(s, "fogStart");
            FogInvLength = Raylib.GetShaderLocation(s, "fogInvLength");
            Ambient = Raylib.GetShaderLocation(s, "ambient");
            BaseColor = Raylib.GetShaderLocation(s, "baseColor");
            Emission = Raylib.GetShaderLocation(s, "emission");
            PatternColor = Raylib.GetShaderLocation(s, "patternColor");
            Pattern = Raylib.GetShaderLocation(s, "pattern");
            PatternScale = Raylib.GetShaderLocation(s, "patternScale");
            DirectionalCount = Raylib.GetShaderLocation(s, "directionalCount");
            DirectionalDirection = Raylib.GetShaderLocation(s, "directionalDirection");
            DirectionalColor = Raylib.GetShaderLocation(s, "directionalColor");
            PointCount = Raylib.GetShaderLocation(s, "pointCount");
            PointPosition = Raylib.GetShaderLocation(s, "pointPosition");
            PointColor = Raylib.GetShaderLocation(s, "pointColor");
            PointRange = Raylib.GetShaderLocation(s, "pointInvRange2");
            ShadowLight = Raylib.GetShaderLocation(s, "shadowLight");
            ShadowMatrix = Raylib.GetShaderLocation(s, "shadowMatrix");
            ShadowMap = Raylib.GetShaderLocation(s, "shadowMap");
            ShadowTexelWorld = Raylib.GetShaderLocation(s, "shadowTexelWorld");
            ShadowDepthPerWorld = Raylib.GetShaderLocation(s, "shadowDepthPerWorld");
            ShadowSoft = Raylib.GetShaderLocation(s, "shadowSoft");
        }

        public int ShadowLight { get; }

        public int ShadowMatrix { get; }

        public int ShadowMap { get; }

        public int ShadowTexelWorld { get; }

        public int ShadowDepthPerWorld { get; }

        public int ShadowSoft { get; }

        public int ViewProjection { get; }

        public int CameraPosition { get; }

        public int FogColor { get; }

        public int FogStart { get; }

        public int FogInvLength { get; }

        public int Ambient { get; }

        public int BaseColor { get; }

        public int Emission { get; }

        public int PatternColor { get; }

        public int Pattern { get; }

        public int PatternScale { get; }

        public int DirectionalCount { get; }

        public int DirectionalDirection { get; }

        public int DirectionalColor { get; }

        public int PointCount { get; }

        public int PointPosition { get; }

        public int PointColor { get; }

        public int PointRange { get; }
    }
}
