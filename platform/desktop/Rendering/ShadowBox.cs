using System.Numerics;

namespace Rollway.Platform.Desktop.Rendering;

/// <summary>
/// The box the sun's shadow map covers: a square across the light, round the part of the track just ahead of
/// the camera, turned with the light only (never with the camera) and moved in whole texels, so the shadows'
/// edges stand still while the ball rolls.
/// </summary>
internal readonly record struct ShadowBox(Matrix4x4 ViewProjection, float TexelWorld, float DepthPerWorld)
{
    /// <summary>How far ahead of the camera, along the ground, the middle of the box lies.</summary>
    public const float AheadOfCamera = 22f;

    /// <summary>Half the side of the square: with the middle 22 ahead it reaches about 60 ahead and 15 behind.</summary>
    public const float HalfSide = 40f;

    /// <summary>Half the depth along the light: tall things above the box still cast into it.</summary>
    public const float HalfDepth = 80f;

    /// <summary>How far below the camera the middle sits: about where the ball rolls under a chase camera.</summary>
    public const float BelowCamera = 3f;

    /// <summary>Fits the box for a camera at <paramref name="cameraPosition"/> looking along <paramref name="cameraForward"/>.</summary>
    /// <param name="lightDirection">Where the light shines to (normalised).</param>
    public static ShadowBox Fit(Vector3 cameraPosition, Vector3 cameraForward, Vector3 lightDirection, int mapSize)
    {
        var flat = new Vector3(cameraForward.X, 0, cameraForward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.Zero;
        var centre = cameraPosition + (flat * AheadOfCamera) - new Vector3(0, BelowCamera, 0);
        var view = LightView(lightDirection);

        // Whole texels only, in the light's own frame, which does not turn with the camera.
        float texel = 2 * HalfSide / mapSize;
        var c = Vector3.Transform(centre, view);
        float x = MathF.Round(c.X / texel) * texel;
        float y = MathF.Round(c.Y / texel) * texel;
        var projection = Orthographic(x - HalfSide, x + HalfSide, y - HalfSide, y + HalfSide, c.Z - HalfDepth, c.Z + HalfDepth);
        return new ShadowBox(view * projection, texel, 1f / (2 * HalfDepth));
    }

    /// <summary>A rotation only: x and y across the light, z along it.</summary>
    public static Matrix4x4 LightView(Vector3 lightDirection)
    {
        var up = MathF.Abs(lightDirection.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        return Matrix4x4.CreateLookAtLeftHanded(Vector3.Zero, lightDirection, up);
    }

    // OpenGL's -1..1 depth, row vectors as the rest of the renderer.
    private static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far) => new(
        2 / (right - left), 0, 0, 0,
        0, 2 / (top - bottom), 0, 0,
        0, 0, 2 / (far - near), 0,
        -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1);
}
