/*
 * Checks SurfaceProbe.Down, which follows a line straight down from a point and reports how far
 * below it meets a shape, and the surface normal there. Each case places a shape with a world
 * matrix made by Place and gives the expected drop, worked out by hand from its size, tilt and
 * height. Misses are marked by a drop of -1.
 */
using System.Numerics;
using Rollway.Platform.Desktop.Rendering;
using Rollway.Platform.Rendering;

namespace Rollway.Desktop.Tests.Rendering;

public sealed class SurfaceProbeTests
{
    /// <summary>
    /// Off the centre in x and z, so a tilted top gives a different height than it would at its
    /// middle.
    /// </summary>
    private static readonly Vector3 Above = new(0.2f, 5, -0.1f);

    // The ramp's tilt: its top faces a little towards -x, so it rises towards +x.
    private const float Tilt = 20 * MathF.PI / 180;

    /// <summary>
    /// For the ramp, half its thickness measured straight up is 0.5 / cos 20 = 0.532, and 0.2 along
    /// x adds 0.2 * tan 20 = 0.073, so the top is at 0.605 and the drop is 4.395. The post is 2 *
    /// 1.5 = 3 tall. The turned plane shows only its back, the tall slab already holds the starting
    /// point, and the low slab's top is 24.5 down, past the reach of 10.
    /// </summary>
    public static TheoryData<string, MeshShape, Matrix4x4, float, float, float> Cases => new()
    {
        // what stands under the point 5 up, how it is placed, how far down the top is (-1: not met), the normal's y and x there
        { "a slab, top at 1", MeshShape.Cube, Place(new Vector3(4, 2, 4), new Vector3(0, 0, 0)), 4, 1, 0 },
        { "a ramp tipped 20 degrees round z", MeshShape.Cube, Place(new Vector3(6, 1, 6), new Vector3(0, 0, 0), roll: 20), 5 - ((0.5f / MathF.Cos(Tilt)) + (0.2f * MathF.Tan(Tilt))), MathF.Cos(Tilt), -MathF.Sin(Tilt) },
        { "a ball of radius 1 at 2", MeshShape.Sphere, Place(new Vector3(2), new Vector3(0.2f, 2, -0.1f)), 2, 1, 0 },
        { "an upright post, its top at 3", MeshShape.Cylinder, Place(new Vector3(1, 1.5f, 1), new Vector3(0, 1.5f, 0)), 2, 1, 0 },
        { "a log on its side, radius 0.5 at 1", MeshShape.Cylinder, Place(new Vector3(1, 4, 1), new Vector3(0.2f, 1, 0), pitch: 90), 3.5f, 1, 0 },
        { "a capsule standing, its top at 2", MeshShape.Capsule, Place(Vector3.One, new Vector3(0.2f, 1, -0.1f)), 3, 1, 0 },
        { "the 10 x 10 plane at 0", MeshShape.Plane, Place(Vector3.One, Vector3.Zero), 5, 1, 0 },
        { "the plane turned over", MeshShape.Plane, Place(Vector3.One, Vector3.Zero, roll: 180), -1, 0, 0 },
        { "a slab to the side", MeshShape.Cube, Place(new Vector3(1, 1, 1), new Vector3(3, 0, 0)), -1, 0, 0 },
        { "a slab round the point itself", MeshShape.Cube, Place(new Vector3(2, 20, 2), new Vector3(0, 0, 0)), -1, 0, 0 },
        { "a slab out of reach below", MeshShape.Cube, Place(new Vector3(4, 1, 4), new Vector3(0, -20, 0)), -1, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_line_straight_down_meets_the_outside_of_what_is_below(string name, MeshShape shape, Matrix4x4 world, float drop, float normalY, float normalX)
    {
        bool hit = SurfaceProbe.Down(shape, world, Above, 10, out float t, out var normal);

        // The comparison with 0 binds first, so this reads hit == (drop >= 0).
        Assert.True(hit == drop >= 0, $"{name}: met {hit} at {t}");
        if (hit)
        {
            // The drop is in world units, so a probe working in the shape's own space has to undo
            // the scale.
            Assert.True(MathF.Abs(t - drop) < 0.01f, $"{name}: met {t} down, not {drop}");
            Assert.True(MathF.Abs(normal.Y - normalY) < 0.01f && MathF.Abs(normal.X - normalX) < 0.01f, $"{name}: normal {normal}");
        }
    }

    /// <summary>
    /// With row vectors the leftmost matrix acts first. Scaling before turning stretches the shape
    /// along its own axes, and moving last keeps the position free of both. A pitch of 90 lays a
    /// cylinder's axis along z.
    /// </summary>
    private static Matrix4x4 Place(Vector3 scale, Vector3 position, float roll = 0, float pitch = 0) =>
        Matrix4x4.CreateScale(scale)
        * Matrix4x4.CreateFromYawPitchRoll(0, pitch * MathF.PI / 180, roll * MathF.PI / 180)
        * Matrix4x4.CreateTranslation(position);
}
