using System.Numerics;
using Raylib_cs;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;
using Material = Raylib_cs.Material;
using RlColor = Raylib_cs.Color;

namespace Rollway.Platform.Desktop.Rendering;

/// <summary>
/// Draws a scene through its cameras with the lit shader: opaque batches instanced from buffers kept
/// between frames, then transparent objects far to near with blending and without depth writes.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Where the fog starts, as a share of the camera's view distance.</summary>
    public const float FogStartShare = 0.6f;

    private readonly Dictionary<MeshShape, GpuMesh> _meshes = [];
    private readonly Dictionary<Rollway.Platform.Rendering.Camera, RenderList> _lists = [];
    private RenderList _list = null!;
    private Scene? _scene;
    private readonly LightSet _lights = new();
    private readonly List<Renderer> _renderers = [];
    private readonly List<Light> _sceneLights = [];
    private readonly Shader _shader;
    private readonly Material _material;
    private readonly ShaderAttributes _attributes;
    private readonly Locations _loc;
    private Matrix4x4[] _scratch = new Matrix4x4[64];
    private int _uploadedLights = -1;

    public SceneRenderer()
    {
        foreach (var shape in Enum.GetValues<MeshShape>())
        {
            _meshes[shape] = new GpuMesh(PrimitiveMeshes.Build(shape));
        }

        _shader = Raylib.LoadShaderFromMemory(LitShaderSource.Vertex, LitShaderSource.Fragment);
        if (!Raylib.IsShaderValid(_shader))
        {
            throw new InvalidOperationException("the lighting shader did not compile (OpenGL 3.3 needed)");
        }

        // Raylib feeds instance matrices through the model-matrix location as a vertex attribute.
        _attributes = ShaderAttributes.Of(_shader);
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = _attributes.Instance;
        _loc = new Locations(_shader);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
    }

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
    public void Draw(Scene scene, Rollway.Platform.Rendering.Camera camera, int width, int height)
    {
        var bg = camera.BackgroundColor;
        Raylib.ClearBackground(ToRl(bg with { A = 1 }));
        var t = camera.Transform;
        var cameraPosition = t.Position;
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
            list = new RenderList(shape => _meshes[shape].BoundingRadius);
            _lists[camera] = list;
        }

        _list = list;

        scene.FindAll(_renderers);
        scene.FindAll(_sceneLights);
        _list.Build(_renderers, viewProjection, cameraPosition);
        _lights.Collect(_sceneLights, cameraPosition, LitShaderSource.MaxDirectional, LitShaderSource.MaxPoint);
        VisibleObjects += _list.Visible;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        SetFrameUniforms(viewProjection, cameraPosition, camera);

        _uploadedLights = -1;
        var opaque = _list.OpaqueNearFirst;
        for (int i = 0; i < opaque.Count; i++)
        {
            DrawBatch(opaque[i]);
        }

        // Blended over what is behind, without hiding what comes after.
        Rlgl.DisableDepthMask();
        foreach (var run in _list.TransparentRuns)
        {
            DrawBatch(run);
        }

        Rlgl.EnableDepthMask();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
    }

    public void Dispose()
    {
        ForgetLists();
        foreach (var mesh in _meshes.Values)
        {
            mesh.Dispose();
        }

        _meshes.Clear();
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

        // Fog from 60 % of the view distance to the far plane, where the frustum cuts things off.
        float far = Math.Max(camera.Far, camera.Near * 1.001f);
        float fogStart = far * FogStartShare;
        SetVec3(_loc.FogColor, LightSet.ToVector(camera.BackgroundColor));
        Raylib.SetShaderValue(_shader, _loc.FogStart, fogStart, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _loc.FogInvLength, 1f / Math.Max(far - fogStart, 1e-3f), ShaderUniformDataType.Float);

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
                Raylib.DrawMeshInstanced(_meshes[batch.Shape].Mesh, _material, p, worlds.Length);
            }
        }
        else
        {
            // System.Numerics' row-vector matrices are, byte for byte, the column-major ones the shader reads.
            batch.Gpu ??= new InstanceBuffer();
            InstanceUploads += batch.Gpu.Update(worlds) ? 1 : 0;
            Rlgl.EnableShader(_shader.Id);
            batch.Gpu.Draw(batch.DrawnMesh(_meshes[batch.Shape]), _attributes);
            Rlgl.DisableShader();
        }

        DrawCalls++;
    }

    private void SetVec3(int location, Vector3 value) => Raylib.SetShaderValue(_shader, location, value, ShaderUniformDataType.Vec3);

    private static RlColor ToRl(Mathematics.Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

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
        }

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
