/*
 * Checks the box a shadow map is drawn in, as ShadowBox.Fit lays it out from the camera, its
 * direction, the sun and the map's size. The tests send world points through the box's
 * ViewProjection and judge where they land in clip space. They hold it steady to the texel as the
 * camera creeps, reaching mostly ahead of the camera, and usable when the sun stands straight
 * overhead.
 */
using System.Numerics;
using Rollway.Platform.Desktop.Rendering;

namespace Rollway.Desktop.Tests.Rendering;

public sealed class ShadowBoxTests
{
    private const int MapSize = 2048;
    /// <summary>
    /// The direction the light travels, so y is negative.
    /// </summary>
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.3f, -0.8f, 0.5f));

    [Fact]
    public void As_the_camera_creeps_the_map_moves_in_whole_texels_so_a_still_point_keeps_its_place_in_its_texel()
    {
        var still = new Vector3(3, 0.5f, 20);
        Vector2? first = null;
        for (int i = 0; i < 40; i++)
        {
            // Less than a texel a step, sideways and ahead, as a rolling ball's camera moves.
            var camera = new Vector3(0.013f * i, 4, -6 + (0.021f * i));
            var box = ShadowBox.Fit(camera, Vector3.Normalize(new Vector3(0, -0.3f, 1)), Sun, MapSize);
            var clip = Vector4.Transform(new Vector4(still, 1), box.ViewProjection);
            // Clip space runs from -1 to 1 across the map, so half the map size turns it into
            // texels: 0.5 lands 512 texels from the centre.
            var texel = new Vector2(clip.X, clip.Y) * (MapSize / 2f);
            // Floor rather than truncation keeps the share between 0 and 1 on both sides of the
            // centre: -3.25 gives 0.75. A box moving by whole texels leaves this share as it was,
            // so shadow edges do not shimmer.
            var within = new Vector2(texel.X - MathF.Floor(texel.X), texel.Y - MathF.Floor(texel.Y));
            first ??= within;
            Assert.True(Vector2.Distance(within, first.Value) < 0.02f, $"step {i}: the point sits at {within} in its texel, at first {first}");
        }
    }

    public static TheoryData<string, float, float, bool> Ground => new()
    {
        // where on the ground, ahead of the camera and to its side, and whether the map covers it
        { "under the camera", 0, 0, true },
        { "15 behind", -15, 0, true },
        { "60 ahead", 60, 0, true },
        { "30 ahead, 25 aside", 30, 25, true },
        { "100 ahead", 100, 0, false },
        { "40 behind", -40, 0, false },
    };

    [Theory]
    [MemberData(nameof(Ground))]
    public void The_box_covers_the_track_from_a_little_behind_the_camera_to_well_ahead_of_it(string where, float ahead, float aside, bool covered)
    {
        // A camera looking down the track along x, turned 90 degrees from the world's z.
        var camera = new Vector3(100, 5, 40);
        // With the view along x, ahead adds to x and aside to z. A box laid out along the world's
        // z instead of the view would miss the point 60 ahead.
        var forward = Vector3.Normalize(new Vector3(1, -0.3f, 0));
        var box = ShadowBox.Fit(camera, forward, Sun, MapSize);
        var point = new Vector3(camera.X + ahead, 1, camera.Z + aside);
        var clip = Vector4.Transform(new Vector4(point, 1), box.ViewProjection);
        // Inside means within the clip cube on all three axes; depth counts too, as a point beyond
        // it would not be in the map.
        bool inside = MathF.Abs(clip.X) <= 1 && MathF.Abs(clip.Y) <= 1 && MathF.Abs(clip.Z) <= 1;
        Assert.True(inside == covered, $"{where}: clip {clip}");
    }

    [Fact]
    public void A_sun_straight_overhead_still_gives_a_box()
    {
        // The light runs along the world's up axis, where a basis made by crossing the two has no
        // length and would turn the matrix into NaN.
        var box = ShadowBox.Fit(new Vector3(0, 5, 0), Vector3.UnitZ, -Vector3.UnitY, MapSize);
        var clip = Vector4.Transform(new Vector4(0, 0, 20, 1), box.ViewProjection);
        Assert.True(float.IsFinite(clip.X) && MathF.Abs(clip.X) <= 1 && MathF.Abs(clip.Y) <= 1, clip.ToString());
    }
}
