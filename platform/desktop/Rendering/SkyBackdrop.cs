using System.Numerics;
using Raylib_cs;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;
using Camera = Rollway.Platform.Rendering.Camera;
using Color = Rollway.Platform.Mathematics.Color;
using RlColor = Raylib_cs.Color;

namespace Rollway.Platform.Desktop.Rendering;

/// <summary>
/// The sky behind a camera's view: the background colour at the horizon and below it, which is the colour
/// the fog ends in, so far things sink into the sky; a deeper zenith colour overhead; a soft glow around
/// the sun on a lit sky. The colour changes slowly across the screen, so it is drawn as a coarse grid of
/// vertex-coloured quads (a few hundred triangles, no shader of its own), and cells wholly below the
/// horizon are left to the clear.
/// </summary>
internal static class SkyBackdrop
{
    public const int Columns = 12;
    public const int Rows = 16;

    /// <summary>Height of the view direction (the sine of its elevation) where the sky is all zenith colour.</summary>
    private const float ZenithHeight = 0.6f;

    private const float GlowSharpness = 10f;
    private const float GlowStrength = 0.35f;

    /// <summary>How high above the horizon the glow has fully come in: the horizon itself stays the fog colour.</summary>
    private const float GlowLift = 0.06f;

    private static readonly List<Light> s_lights = [];
    private static readonly RlColor[] s_grid = new RlColor[(Columns + 1) * (Rows + 1)];

    /// <summary>The sky straight overhead: the camera's own sky colour, or a deeper, darker tone of its background.</summary>
    public static Color Zenith(Camera camera) => camera.SkyColor ?? Deepen(camera.BackgroundColor);

    /// <summary>A darker, more saturated tone of the same hue: a day blue gives a deep blue, black stays black.</summary>
    public static Color Deepen(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        if (max <= 0f)
        {
            return new Color(0, 0, 0);
        }

        float min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float saturation = (max - min) / max;
        float deeper = MathF.Min(1f, (saturation * 1.25f) + 0.05f);
        float value = max * 0.62f;

        // Same hue: each channel keeps its place between the darkest and the brightest one.
        float newMin = value * (1f - deeper);
        float span = max - min;
        float Channel(float x) => span <= 0f ? value : newMin + ((x - min) / span * (value - newMin));
        return new Color(Channel(c.R), Channel(c.G), Channel(c.B));
    }

    /// <summary>The brightest directional light of the scene: the direction towards it and its colour and strength; null with none.</summary>
    public static (Vector3 ToSun, Color Color, float Intensity)? FindSun(Scene scene)
    {
        scene.FindAll(s_lights);
        Light? sun = null;
        foreach (var light in s_lights)
        {
            if (light.Kind == LightKind.Directional && light.IsActiveAndEnabled && light.Intensity > 0 && (sun is null || light.Intensity > sun.Intensity))
            {
                sun = light;
            }
        }

        s_lights.Clear();
        return sun is null ? null : (-Vector3.Normalize(sun.Transform.Forward), sun.Color, sun.Intensity);
    }

    /// <summary>The world direction the camera sees through a point of a view of the given size, in pixels from the top left.</summary>
    public static Vector3 Ray(Camera camera, float width, float height, float x, float y)
    {
        float fov = Math.Clamp(camera.FieldOfView, 1f, 179f) * MathF.PI / 180f;
        float tanHalf = MathF.Tan(fov / 2);
        float aspect = height > 0 ? width / height : 1f;
        float ndcX = (2f * x / Math.Max(width, 1f)) - 1f;
        float ndcY = 1f - (2f * y / Math.Max(height, 1f));
        var local = new Vector3(ndcX * tanHalf * aspect, ndcY * tanHalf, 1f);
        return Vector3.Normalize(Vector3.Transform(local, camera.Transform.Rotation));
    }

    /// <summary>The sky's colour along a world direction.</summary>
    public static Color Along(Camera camera, Vector3 direction, (Vector3 ToSun, Color Color, float Intensity)? sun)
    {
        var horizon = camera.BackgroundColor;
        float up = Math.Clamp(direction.Y / ZenithHeight, 0f, 1f);
        float k = 1f - ((1f - up) * (1f - up));
        var c = Mix(horizon, Zenith(camera), k);
        if (sun is { } s && direction.Y > 0f)
        {
            // A glow belongs to a lit sky: none on a black one, little on a night one.
            float light = (0.3f * horizon.R) + (0.59f * horizon.G) + (0.11f * horizon.B);
            float toward = MathF.Max(0f, Vector3.Dot(direction, s.ToSun));
            float lift = Math.Clamp(direction.Y / GlowLift, 0f, 1f);
            float glow = MathF.Pow(toward, GlowSharpness) * GlowStrength * MathF.Min(1f, s.Intensity) * Math.Clamp(light * 2f, 0f, 1f) * lift;
            c = Mix(c, s.Color, glow);
        }

        return c with { A = 1f };
    }

    /// <summary>The sky's colour at a pixel of a view of the given size: what <see cref="Draw"/> puts there before the scene.</summary>
    public static Color At(Scene scene, Camera camera, float width, float height, float x, float y) =>
        Along(camera, Ray(camera, width, height, x + 0.5f, y + 0.5f), FindSun(scene));

    /// <summary>Clears the current target to the horizon colour and draws the sky over it.</summary>
    public static void Draw(Scene scene, Camera camera, int width, int height)
    {
        var clear = ToRl(camera.BackgroundColor with { A = 1f });
        Raylib.ClearBackground(clear);
        var sun = FindSun(scene);
        bool any = false;
        for (int j = 0; j <= Rows; j++)
        {
            for (int i = 0; i <= Columns; i++)
            {
                var ray = Ray(camera, width, height, width * (float)i / Columns, height * (float)j / Rows);
                var colour = ToRl(Along(camera, ray, sun));
                s_grid[(j * (Columns + 1)) + i] = colour;
                any |= !Same(colour, clear);
            }
        }

        if (!any)
        {
            return;
        }

        // Opaque: no blending, which costs a software rasteriser a read of every pixel.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthTest();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        for (int j = 0; j < Rows; j++)
        {
            float top = height * (float)j / Rows;
            float bottom = height * (float)(j + 1) / Rows;
            for (int i = 0; i < Columns; i++)
            {
                var tl = s_grid[(j * (Columns + 1)) + i];
                var tr = s_grid[(j * (Columns + 1)) + i + 1];
                var bl = s_grid[((j + 1) * (Columns + 1)) + i];
                var br = s_grid[((j + 1) * (Columns + 1)) + i + 1];
                if (Same(tl, clear) && Same(tr, clear) && Same(bl, clear) && Same(br, clear))
                {
                    continue;
                }

                float left = width * (float)i / Columns;
                float right = width * (float)(i + 1) / Columns;
                Corner(tl, left, top);
                Corner(bl, left, bottom);
                Corner(br, right, bottom);
                Corner(tr, right, top);
            }
        }

        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableColorBlend();
    }

    private static void Corner(RlColor c, float x, float y)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(x, y);
    }

    private static Color Mix(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t));

    private static bool Same(RlColor a, RlColor b) => a.R == b.R && a.G == b.G && a.B == b.B;

    private static RlColor ToRl(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
