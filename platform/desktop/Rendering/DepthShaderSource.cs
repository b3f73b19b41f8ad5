namespace Rollway.Platform.Desktop.Rendering;

/// <summary>
/// Depth only, for the shadow map: the opaque batches' own vertex arrays are drawn with it, so its inputs sit
/// where the lit shader's are.
/// </summary>
internal static class DepthShaderSource
{
    public static string Vertex(ShaderAttributes lit) => $$"""
        #version 330
        layout(location = {{lit.Position}}) in vec3 vertexPosition;
        layout(location = {{lit.Instance}}) in mat4 instanceTransform;

        uniform mat4 lightViewProjection;

        void main()
        {
            gl_Position = lightViewProjection * (instanceTransform * vec4(vertexPosition, 1.0));
        }
        """;

    public const string Fragment = """
        #version 330
        void main()
        {
        }
        """;
}
