namespace Rollway.Platform.Desktop.Rendering;

/// <summary>
/// A soft dark disc, blended over the surface: each instance's matrix lays the unit quad on the surface, and
/// carries the disc's darkness in a slot the quad never uses (its y row's last entry), so one draw does them all.
/// </summary>
internal static class ContactShadowShaderSource
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in mat4 instanceTransform;

        uniform mat4 viewProjection;

        out vec2 fragLocal;
        out vec3 fragWorldPos;
        out float fragStrength;

        void main()
        {
            // The quad is flat (y = 0): the matrix's y column adds nothing and w stays 1.
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragWorldPos = world.xyz;
            fragLocal = vertexPosition.xz;
            fragStrength = instanceTransform[1].w;
            gl_Position = viewProjection * vec4(world.xyz, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 fragLocal;
        in vec3 fragWorldPos;
        in float fragStrength;

        uniform vec3 cameraPosition;
        uniform float fogStart;
        uniform float fogInvLength;

        out vec4 finalColor;

        void main()
        {
            float edge = clamp(1.0 - dot(fragLocal, fragLocal), 0.0, 1.0);
            float fog = clamp((length(cameraPosition - fragWorldPos) - fogStart) * fogInvLength, 0.0, 1.0);
            finalColor = vec4(0.0, 0.0, 0.0, fragStrength * edge * edge * (1.0 - fog * fog));
        }
        """;
}
