using System.Numerics;
using Rollway.Platform.Rendering;

namespace Rollway.Platform.Desktop.Rendering;

/// <summary>
/// Which cut of a round shape to draw, by how many pixels its roundness spans on screen. A far sphere a few
/// pixels wide costs a software rasteriser as many triangles as a near one; cut coarser, its outline still
/// strays from the true circle by less than half a pixel.
/// </summary>
internal static class LevelOfDetail
{
    /// <summary>Radius on screen, in pixels, from which the full mesh is drawn (12 slices stray 0.55 px here).</summary>
    public const float FullFromPixels = 16f;

    /// <summary>Radius on screen from which the medium mesh is drawn (8 slices stray 0.45 px here).</summary>
    public const float MediumFromPixels = 6f;

    /// <summary>
    /// How far past a border a shape's size must go before its cut changes: one that hovers on the border (a
    /// camera swaying with the ball) keeps its cut instead of flipping every frame.
    /// </summary>
    public const float Margin = 1.25f;

    /// <summary>
    /// Shapes whose nearest point is this close to the camera are drawn in full at any window size: the ball
    /// the player steers is always among them.
    /// </summary>
    public const float AlwaysFullWithin = 30f;

    /// <summary>
    /// The radius in pixels of the shape's roundness seen from <paramref name="distance"/> (camera to centre),
    /// taken at the shape's nearest point; <paramref name="focalPixels"/> is the pixels one unit spans one unit
    /// away (the view's height over twice the tangent of half its field of view). Infinite when near.
    /// </summary>
    public static float ProjectedRadius(MeshShape shape, Vector3 scale, float boundingRadius, float distance, float focalPixels)
    {
        float nearest = distance - boundingRadius;
        if (nearest <= AlwaysFullWithin)
        {
            return float.PositiveInfinity;
        }

        var s = Vector3.Abs(scale);

        // A cylinder's height stretches only its straight side; a sphere's and a capsule's ends are round in y too.
        float across = shape == MeshShape.Cylinder ? MathF.Max(s.X, s.Z) : MathF.Max(s.Y, MathF.Max(s.X, s.Z));
        return 0.5f * across * focalPixels / nearest;
    }

    /// <summary>
    /// The size the cut is chosen by for a look: its radius on screen, or more for a pattern laid out in the
    /// shape's own space (stripes, checks, dots). A coarser cut's flat faces sink under the true surface, so
    /// such a pattern is cut at another depth and its dots move; it changes cut only once the pattern's cells
    /// (1 / scale of the shape across) are about two pixels wide, where they shimmer anyway. Patterns worked out
    /// from the direction alone (seams, panels, rings) stay as they are and count as solid.
    /// </summary>
    public static float SizeFor(float pixels, SurfacePattern pattern, float patternScale) =>
        pattern is SurfacePattern.Stripes or SurfacePattern.Checker or SurfacePattern.Dots
            ? pixels * MathF.Max(1f, FullFromPixels / MathF.Max(patternScale, 0.01f))
            : pixels;

    /// <summary>The cut for a shape <paramref name="pixels"/> in radius, given the one it was drawn with last (none when new).</summary>
    public static MeshDetail Choose(float pixels, MeshDetail? held)
    {
        var plain = For(pixels);
        if (held is not { } last || last == plain)
        {
            return plain;
        }

        // Kept while the size, moved back by the margin, would still give it.
        return last >= For(pixels * Margin) && last <= For(pixels / Margin) ? last : plain;
    }

    private static MeshDetail For(float pixels) =>
        pixels >= FullFromPixels ? MeshDetail.Full : pixels >= MediumFromPixels ? MeshDetail.Medium : MeshDetail.Coarse;
}
