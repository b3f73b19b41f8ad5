using Raylib_cs;
using Rollway.Platform.Rendering;
using Material = Raylib_cs.Material;

namespace Rollway.Platform.Desktop.Rendering;

/// <summary>
/// One compiled variant of the lit shader (a pattern and a shadow filter), its uniforms' places, and what it
/// was last given, so that a frame's uniforms go to each variant once, when it is first used.
/// </summary>
internal sealed unsafe class LitProgram : IDisposable
{
    public LitProgram(SurfacePattern pattern, ShadowFilter filter, int lamps)
    {
        Pattern = pattern;
        Filter = filter;
        Lamps = lamps;
        Shader = ShaderLoader.Load(LitShaderSource.Vertex(filter), LitShaderSource.Fragment(pattern, filter, lamps), "the lighting shader");

        // Raylib feeds instance matrices through the model-matrix location as a vertex attribute.
        Attributes = ShaderAttributes.Of(Shader);
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Attributes.Instance;
        var material = Raylib.LoadMaterialDefault();
        material.Shader = Shader;
        Material = material;

        ViewProjection = Location("viewProjection");
        CameraPosition = Location("cameraPosition");
        FogColor = Location("fogColor");
        FogStart = Location("fogStart");
        FogInvLength = Location("fogInvLength");
        Ambient = Location("ambient");
        BaseColor = Location("baseColor");
        Emission = Location("emission");
        PatternColor = Location("patternColor");
        PatternScale = Location("patternScale");
        BakedMesh = Location("bakedMesh");
        SunDirection = Location("sunDirection");
        SunColor = Location("sunColor");
        DirectionalDirection = Location("directionalDirection");
        DirectionalColor = Location("directionalColor");
        PointPosition = Location("pointPosition");
        PointColor = Location("pointColor");
        PointRange = Location("pointInvRange2");
        ShadowMatrix = Location("shadowMatrix");
        ShadowTexelWorld = Location("shadowTexelWorld");
        ShadowDepthPerWorld = Location("shadowDepthPerWorld");
        int shadowMap = Location("shadowMap");
        if (shadowMap >= 0)
        {
            Raylib.SetShaderValue(Shader, shadowMap, LitShaderSource.ShadowUnit, ShaderUniformDataType.Int);
        }
    }

    public SurfacePattern Pattern { get; }

    public ShadowFilter Filter { get; }

    /// <summary>The point lights it adds; a batch no lamp reaches draws with one that adds none.</summary>
    public int Lamps { get; }

    public Shader Shader { get; }

    public Material Material { get; }

    public ShaderAttributes Attributes { get; }

    /// <summary>The view whose uniforms it holds; the renderer's count of views drawn.</summary>
    public int View { get; set; } = -1;

    /// <summary>The point lights it holds, as a mask over the frame's lights; -1 before the first batch of a view.</summary>
    public int UploadedLights { get; set; } = -1;

    public int ViewProjection { get; }

    public int CameraPosition { get; }

    public int FogColor { get; }

    public int FogStart { get; }

    public int FogInvLength { get; }

    public int Ambient { get; }

    public int BaseColor { get; }

    public int Emission { get; }

    public int PatternColor { get; }

    public int PatternScale { get; }

    /// <summary>Where the program is told whether it draws a baked mesh; -1 in the programs without a pattern.</summary>
    public int BakedMesh { get; }

    /// <summary>What it was last told about <see cref="BakedMesh"/>.</summary>
    public bool DrawsBaked { get; set; }

    public int SunDirection { get; }

    public int SunColor { get; }

    public int DirectionalDirection { get; }

    public int DirectionalColor { get; }

    public int PointPosition { get; }

    public int PointColor { get; }

    public int PointRange { get; }

    public int ShadowMatrix { get; }

    public int ShadowTexelWorld { get; }

    public int ShadowDepthPerWorld { get; }

    public void Dispose() => Raylib.UnloadShader(Shader);

    private int Location(string name) => Raylib.GetShaderLocation(Shader, name);
}
