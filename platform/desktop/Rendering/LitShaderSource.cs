using Rollway.Platform.Rendering;

namespace Rollway.Platform.Desktop.Rendering;

/// <summary>
/// GLSL 330 (runs on Mesa llvmpipe): per-pixel ambient, directional and point lights, emission, the
/// surface patterns worked out from object-space position so they stick to a rolling ball, distance fog
/// into the sky's colour so that far things fade in rather than pop in at the far plane, and the sun's
/// shadow map, filtered over 3 x 3 texels (2 x 2 at medium quality) so its edges are soft. The pattern and
/// the shadow filter are compiled in, one program for each pair: llvmpipe runs both sides of every branch,
/// so a choice made by a uniform would cost every pixel all six patterns and both filters.
/// </summary>
internal static class LitShaderSource
{
    public const int MaxDirectional = 4;
    /// <summary>Point lights the shader is given in a frame, the nearest ones.</summary>
    public const int MaxPoint = 16;

    /// <summary>
    /// How many lamps a program adds, fixed when it is compiled: a batch draws with the smallest that holds the
    /// lamps reaching it, the spare ones dark. A loop over a count given as a uniform costs llvmpipe three
    /// times what the same lamps cost unrolled.
    /// </summary>
    public static ReadOnlySpan<int> LampSlots => s_lampSlots;

    // A field: a span made from a list in place is a new array each time in a debug build.
    private static readonly int[] s_lampSlots = [0, 2, 4, 8];

    /// <summary>Lamps one batch is lit by at most: the nearest of those that reach it.</summary>
    public const int MaxLampsPerBatch = 8;

    /// <summary>The texture unit the shadow map is bound to; above the ones Raylib's own batches use.</summary>
    public const int ShadowUnit = 7;

    /// <summary>The vertex shader for a program that reads the shadow map through <paramref name="filter"/> or not.</summary>
    public static string Vertex(ShadowFilter filter) => $"#version 330\n#define SHADOW {(int)filter}\n" + VertexBody;

    private const string VertexBody = """

        #define MAX_DIRECTIONAL 4
        // Fixed places, the same in every program: a batch's vertex array is built once for all of them.
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec3 vertexObjectPosition;
        layout(location = 8) in mat4 instanceTransform;

        uniform mat4 viewProjection;
        // 1 for a baked mesh, whose positions are in the world: its patterns come from where each vertex stood
        // on its own piece, which it carries beside. 0 for a shape drawn instanced (the input is then unset).
        uniform float bakedMesh;
        uniform vec3 ambient;
        // The directional lights other than the sun: diffuse only, and worked out per vertex, which on the
        // flat faces of boxes is exact. Always all of them, the missing ones black: a loop over a count that is
        // a uniform costs llvmpipe a pass even when it runs no times.
        uniform vec3 directionalDirection[MAX_DIRECTIONAL - 1];
        uniform vec3 directionalColor[MAX_DIRECTIONAL - 1];

        out vec3 fragWorldPos;
        out vec3 fragNormal;
        out vec3 fragObjectPos;
        out vec2 fragUv;
        out vec3 fragFill;

        #if SHADOW > 0
        // World to the map's clip space. The map's projection is orthographic, so its coordinates are a linear
        // function of the position and come out the same interpolated from the corners as worked out per pixel.
        uniform mat4 shadowMatrix;
        uniform float shadowTexelWorld;
        out vec3 fragShadow;
        #endif

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragWorldPos = world.xyz;
            // The inverse transpose of rotation x scale is the matrix itself over the squared scale: no inverse per vertex.
            mat3 m = mat3(instanceTransform);
            vec3 scale2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            fragNormal = m * (vertexNormal / max(scale2, vec3(1e-8)));
            vec3 n = normalize(fragNormal);
            fragFill = ambient;
            for (int i = 0; i < MAX_DIRECTIONAL - 1; i++)
            {
                fragFill += directionalColor[i] * max(dot(n, -directionalDirection[i]), 0.0);
            }
            fragObjectPos = mix(vertexPosition, vertexObjectPosition, bakedMesh);
            fragUv = vertexTexCoord;
        #if SHADOW > 0
            // Pushed out along the normal by about a texel first, so that flat and steep faces stay free of acne.
            vec4 c = shadowMatrix * vec4(world.xyz + n * (shadowTexelWorld * 1.5), 1.0);
            fragShadow = c.xyz * 0.5 + 0.5;
        #endif
            gl_Position = viewProjection * world;
        }
        """;

    /// <summary>
    /// The fragment shader with <paramref name="pattern"/>, <paramref name="filter"/> and a number of
    /// <paramref name="lamps"/> compiled in.
    /// </summary>
    public static string Fragment(SurfacePattern pattern, ShadowFilter filter, int lamps) =>
        $"#version 330\n#define PATTERN {(int)pattern}\n#define SHADOW {(int)filter}\n#define LAMPS {lamps}\n" + FragmentBody;

    private const string FragmentBody = """

        in vec3 fragWorldPos;
        in vec3 fragNormal;
        in vec3 fragObjectPos;
        in vec2 fragUv;
        in vec3 fragFill;

        uniform vec4 baseColor;
        uniform vec3 emission;
        uniform vec3 patternColor;
        uniform float patternScale;
        uniform vec3 cameraPosition;
        uniform vec3 fogColor;
        uniform float fogStart;
        uniform float fogInvLength;

        // The brightest directional light: the one that casts, and the only one with a highlight.
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        #if LAMPS > 0
        uniform vec3 pointPosition[LAMPS];
        uniform vec3 pointColor[LAMPS];
        uniform float pointInvRange2[LAMPS];
        #endif

        // The map, where this point falls in it, and the sizes of a texel and of depth in the world.
        #if SHADOW > 0
        in vec3 fragShadow;
        #endif
        uniform sampler2DShadow shadowMap;
        uniform float shadowTexelWorld;
        uniform float shadowDepthPerWorld;

        out vec4 finalColor;

        #if PATTERN == 5
        const vec3 ICOSA[12] = vec3[12](
            vec3(0.0, 0.5257, 0.8507), vec3(0.0, 0.5257, -0.8507), vec3(0.0, -0.5257, 0.8507), vec3(0.0, -0.5257, -0.8507),
            vec3(0.5257, 0.8507, 0.0), vec3(0.5257, -0.8507, 0.0), vec3(-0.5257, 0.8507, 0.0), vec3(-0.5257, -0.8507, 0.0),
            vec3(0.8507, 0.0, 0.5257), vec3(-0.8507, 0.0, 0.5257), vec3(0.8507, 0.0, -0.5257), vec3(-0.8507, 0.0, -0.5257));
        #endif

        // 0 = base colour, 1 = pattern colour.
        float patternMask()
        {
            vec3 p = fragObjectPos;
            vec3 d = length(p) > 1e-4 ? normalize(p) : vec3(0.0, 1.0, 0.0);
            float s = max(patternScale, 0.01);
        #if PATTERN == 1
            // stripes round the y axis
            return step(0.5, fract(p.y * s + 0.25));
        #elif PATTERN == 2
            // checker in 3D cells
            vec3 c = floor(p * s + 0.001);
            return mod(c.x + c.y + c.z, 2.0);
        #elif PATTERN == 3
            // dots
            vec3 q = fract(p * s) - 0.5;
            return 1.0 - step(0.3, length(q));
        #elif PATTERN == 4
            // two stitched seams, like a baseball
            float phi = atan(d.z, d.x);
            float curve = d.y - 0.55 * cos(2.0 * phi);
            float line = abs(curve);
            float stitches = step(0.5, fract(phi * s * 2.0));
            return (1.0 - step(0.05, line)) * max(stitches, 1.0 - step(0.025, line));
        #elif PATTERN == 5
            // dark patches round twelve points, like a football
            float best = -1.0;
            float second = -1.0;
            for (int i = 0; i < 12; i++)
            {
                float k = dot(d, ICOSA[i]);
                if (k > best) { second = best; best = k; }
                else if (k > second) { second = k; }
            }
            float patch = step(0.93, best);
            float seam = 1.0 - step(0.02, best - second);
            return max(patch, seam);
        #elif PATTERN == 6
            // an equator, a meridian and two rings, like a basketball
            float w = 0.035;
            float lines = 1.0 - step(w, abs(d.y));
            lines = max(lines, 1.0 - step(w, abs(d.x)));
            lines = max(lines, 1.0 - step(w, abs(length(d.xy) - 0.72)));
            return lines;
        #else
            return 0.0;
        #endif
        }

        #if SHADOW > 0
        // 1 lit, 0 in shadow. The depth is compared with a bias that grows with the slope.
        float sunLit(float nDotL)
        {
            float slope = sqrt(max(1.0 - nDotL * nDotL, 0.0)) / max(nDotL, 0.2);
            vec3 s = fragShadow;
            float outside = (s.x <= 0.0 || s.y <= 0.0 || s.x >= 1.0 || s.y >= 1.0 || s.z >= 1.0) ? 1.0 : 0.0;

            float reference = s.z - (shadowTexelWorld * (0.5 + slope)) * shadowDepthPerWorld;
        #if SHADOW == 1
            // One filtered lookup: four texels, a penumbra one texel wide.
            float lit = texture(shadowMap, vec3(s.xy, reference));
        #else
            // Four filtered lookups, each placed between two texels so that its weights are theirs in a tent two
            // texels wide: nine texels in all.
            vec2 size = vec2(textureSize(shadowMap, 0));
            vec2 t = s.xy * size - 0.5;
            vec2 centre = floor(t + 0.5);
            vec2 g = t - centre;
            vec2 wa = 1.0 - g;
            vec2 wb = 1.0 + g;
            vec2 ua = (centre - 0.5 + 0.5 / wa) / size;
            vec2 ub = (centre + 0.5 + (0.5 + g) / wb) / size;
            float lit = (wa.x * wa.y * texture(shadowMap, vec3(ua.x, ua.y, reference))
                       + wb.x * wa.y * texture(shadowMap, vec3(ub.x, ua.y, reference))
                       + wa.x * wb.y * texture(shadowMap, vec3(ua.x, ub.y, reference))
                       + wb.x * wb.y * texture(shadowMap, vec3(ub.x, ub.y, reference))) * 0.25;
        #endif
            return max(lit, outside);
        }
        #endif

        void main()
        {
        #if PATTERN == 0
            vec3 albedo = baseColor.rgb;
        #else
            vec3 albedo = mix(baseColor.rgb, patternColor, patternMask());
        #endif
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) { n = -n; }
            vec3 eye = cameraPosition - fragWorldPos;
            float distance = length(eye);
            vec3 toEye = eye / max(distance, 1e-6);
            vec3 diffuse = fragFill;
            vec3 toSun = -sunDirection;
            float k = max(dot(n, toSun), 0.0);
        #if SHADOW > 0
            float lit = sunLit(k);
        #else
            float lit = 1.0;
        #endif
            diffuse += sunColor * (k * lit);
            // The highlight's power of 48 by squaring: far cheaper than pow on a software renderer.
            float h = max(dot(n, normalize(toSun + toEye)), 0.0);
            float h3 = h * h * h;
            float h6 = h3 * h3;
            float h12 = h6 * h6;
            float h24 = h12 * h12;
            vec3 specular = sunColor * (h24 * h24 * 0.25 * lit);

        #if LAMPS > 0
            for (int i = 0; i < LAMPS; i++)
            {
                // Diffuse only, fading to nothing at the range: a highlight per lamp costs more than it shows.
                vec3 toLight = pointPosition[i] - fragWorldPos;
                float d2 = max(dot(toLight, toLight), 1e-8);
                float fade = clamp(1.0 - d2 * pointInvRange2[i], 0.0, 1.0);
                float kp = max(dot(n, toLight), 0.0) * inversesqrt(d2);
                diffuse += pointColor[i] * (kp * fade * fade);
            }
        #endif

            vec3 color = albedo * diffuse + specular + emission;
            float fog = clamp((distance - fogStart) * fogInvLength, 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, fog * fog), baseColor.a);
        }
        """;
}
