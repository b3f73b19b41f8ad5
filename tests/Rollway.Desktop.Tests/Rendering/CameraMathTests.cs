/*
 * Checks the camera's matrices by what they put on screen: where world points land in a 1280 by
 * 720 window and which spheres the frustum keeps. ToScreen and Frustum both take the view matrix
 * multiplied by the projection, in that order.
 */
using System.Numerics;
using Rollway.Platform.Desktop.Rendering;

namespace Rollway.Desktop.Tests.Rendering;

public sealed class CameraMathTests
{
    private static readonly Matrix4x4 ViewProjection =
        CameraMath.View(new Vector3(0, 0, -10), Quaternion.Identity) * CameraMath.Projection(60, 16f / 9f, 0.3f, 100f);

    /// <summary>
    /// Compares only the side of the centre, and zero demands the exact centre. Screen Y grows
    /// downwards, so a point above gives -1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 640, 360)]
    [InlineData(2, 0, 0, 640, 360, 1)]
    [InlineData(-2, 0, 0, 640, 360, -1)]
    [InlineData(0, 2, 0, 640, 360, 0, -1)]
    public void World_axes_show_right_and_up_on_screen(float x, float y, float z, float cx, float cy, int right = 0, int down = 0)
    {
        var p = CameraMath.ToScreen(new Vector3(x, y, z), ViewProjection, 1280, 720);
        Assert.NotNull(p);
        Assert.Equal(Math.Sign(p.Value.X - cx), right);
        Assert.Equal(Math.Sign(p.Value.Y - cy), down);
    }

    [Fact]
    public void Points_behind_the_camera_are_not_on_screen_and_a_turned_camera_sees_behind()
    {
        Assert.Null(CameraMath.ToScreen(new Vector3(0, 0, -20), ViewProjection, 1280, 720));
        // Half a turn in floats is not exact, hence the half-pixel tolerance below.
        var back = CameraMath.View(new Vector3(0, 0, -10), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI))
            * CameraMath.Projection(60, 16f / 9f, 0.3f, 100f);
        var p = CameraMath.ToScreen(new Vector3(0, 0, -20), back, 1280, 720);
        Assert.Equal(new Vector2(640, 360), p!.Value, new Near(0.5f));
    }

    /// <summary>
    /// The near plane lies at z = -9.7. A sphere centred at -10.1 with radius 0.5 reaches -9.6, so
    /// it is kept.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 1, true)]
    [InlineData(0, 0, -30, 1, false)]
    [InlineData(0, 0, 200, 1, false)]
    [InlineData(60, 0, 0, 1, false)]
    [InlineData(60, 0, 0, 60, true)]
    [InlineData(0, 0, -10.1f, 0.5f, true)]
    public void The_frustum_keeps_spheres_that_reach_into_view(float x, float y, float z, float radius, bool visible)
    {
        Assert.Equal(visible, new Frustum(ViewProjection).Intersects(new Vector3(x, y, z), radius));
    }

    private sealed class Near(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        /// <summary>
        /// Points within tolerance must not differ in hash, so all share one.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
