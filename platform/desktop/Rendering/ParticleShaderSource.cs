namespace Rollway.Platform.Desktop.Rendering;

/// <summary>
/// GLSL 330 for the particles: unlit colour with a little shading by face so a cube reads as solid. Each instance
/// matrix carries two numbers in its unused last row (a palette index and the particle's age share), which the
/// vertex shader reads and clears before it places the vertex.
/// </summary>
internal static class ParticleShaderSource
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;

        uniform mat4 viewProjection;

        out vec3 fragNormal;
        flat out float fragPick;
        out float fragAge;

        void main()
        {
            mat4 m = instanceTransform;
            fragPick = m[0][3];
            fragAge = m[1][3];
            m[0][3] = 0.0;
            m[1][3] = 0.0;
            m[2][3] = 0.0;
            m[3][3] = 1.0;
            fragNormal = normalize(mat3(m) * vertexNormal);
            gl_Position = viewProjection * (m * vec4(vertexPosition, 1.0));
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragNormal;
        flat in float fragPick;
        in float fragAge;

        uniform vec3 colorStart;
        uniform vec3 colorEnd;
        uniform int usePalette;
        uniform float shading;

        out vec4 finalColor;

        const vec3 palette[6] = vec3[6](
            vec3(0.95, 0.26, 0.30), vec3(0.99, 0.80, 0.20), vec3(0.25, 0.70, 0.98),
            vec3(0.36, 0.86, 0.42), vec3(0.80, 0.40, 0.95), vec3(1.00, 0.55, 0.15));

        void main()
        {
            vec3 c = usePalette == 1 ? palette[int(fragPick) % 6] : mix(colorStart, colorEnd, clamp(fragAge, 0.0, 1.0));
            vec3 n = normalize(fragNormal);
            float light = 1.0 - shading + shading * (0.55 + 0.45 * max(dot(n, normalize(vec3(0.3, 1.0, -0.4))), 0.0));
            finalColor = vec4(c * light, 1.0);
        }
        """;
}
