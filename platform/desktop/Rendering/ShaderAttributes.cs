using Raylib_cs;

namespace Rollway.Platform.Desktop.Rendering;

/// <summary>Where the lit shader reads each vertex input; -1 for one it does not use.</summary>
internal readonly record struct ShaderAttributes(int Position, int TexCoord, int Normal, int Instance)
{
    public static ShaderAttributes Of(Shader shader) => new(
        Raylib.GetShaderLocationAttrib(shader, "vertexPosition"),
        Raylib.GetShaderLocationAttrib(shader, "vertexTexCoord"),
        Raylib.GetShaderLocationAttrib(shader, "vertexNormal"),
        Raylib.GetShaderLocationAttrib(shader, "instanceTransform"));
}
