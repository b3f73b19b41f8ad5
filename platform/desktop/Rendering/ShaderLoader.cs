using Raylib_cs;

namespace Rollway.Platform.Desktop.Rendering;

/// <summary>Compiles our shaders; one that fails means the driver lacks OpenGL 3.3, which the window cannot do without.</summary>
internal static class ShaderLoader
{
    /// <param name="what">Names the shader in the error, as in "the particle shader".</param>
    public static Shader Load(string vertex, string fragment, string what)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader))
        {
            throw new InvalidOperationException($"{what} did not compile (OpenGL 3.3 needed)");
        }

        return shader;
    }
}
