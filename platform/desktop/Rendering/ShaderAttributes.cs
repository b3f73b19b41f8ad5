using Raylib_cs;

namespace Rollway.Platform.Desktop.Rendering;

/// <summary>Where the lit shader reads each vertex input; -1 for one it does not use.</summary>
internal readonly record struct ShaderAttributes(int Position, int TexCoord, int Normal, int Instance)
{
    /// <summary>
    /// Where the lit shader reads a baked vertex's place on its own piece. Fixed, not looked up: the programs
    /// without a pattern do not read it, and a vertex array is built once for all of them.
    /// </summary>
    public const int ObjectPosition = 3;

    public static ShaderAttributes Of(Shader shader) => new(
        Raylib.GetShaderLocationAttrib(shader, "vertexPosition"),
        Raylib.GetShaderLocationAttrib(shader, "vertexTexCoord"),
        Raylib.GetShaderLocationAttrib(shader, "vertexNormal"),
        Raylib.GetShaderLocationAttrib(shader, "instanceTransform"));
}
