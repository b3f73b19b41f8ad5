/*
 * Checks how LightSet.Collect chooses the point lamps a view gets. A scene is built with lamps
 * along the view axis or beside it, and its lights go to Collect with the eye, the limits on
 * directional and point lights, and a frustum made from the same view. Lamps whose sphere of reach
 * misses the frustum drop out first, then the nearest of the rest fill the limit.
 */
using System.Numerics;
using Rollway.Platform.Desktop.Rendering;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;

namespace Rollway.Desktop.Tests.Rendering;

/// <summary>The point lights a view is given: only those whose reach comes into it, the nearest first.</summary>
public sealed class LightSetTests
{
    // At the origin, looking along +z with a 60-degree view out to 1000.
    private static readonly Matrix4x4 ViewProjection =
        CameraMath.View(Vector3.Zero, Quaternion.Identity) * CameraMath.Projection(60, 16f / 9f, 0.3f, 1000f);

    /// <summary>
    /// The lamp at 1003 reaches back to 998, inside the far plane at 1000, and the one at -3
    /// reaches forward to 2, past the near plane at 0.3. At z = 20 the view is about 20.5 wide to
    /// either side, so a lamp at x = 30 with range 25 reaches in, while one at x = 200 with range
    /// 10 does not.
    /// </summary>
    public static TheoryData<string, float, float, float, bool> Lamps => new()
    {
        // what, x, z, range, given to the shader
        { "ahead", 0, 20, 5, true },
        { "far ahead, its reach inside the far plane", 0, 1003, 5, true },
        { "behind, its reach short of the view", 0, -20, 5, false },
        { "behind, its reach over the camera", 0, -3, 5, true },
        { "well off to the side", 200, 20, 10, false },
        { "off to the side, reaching in", 30, 20, 25, true },
    };

    [Theory]
    [MemberData(nameof(Lamps))]
    public void A_lamp_is_given_to_the_view_only_when_its_reach_comes_into_it(string what, float x, float z, float range, bool given)
    {
        using var host = BuiltScene.Load(s =>
        {
            var go = s.CreateObject(what);
            go.Transform.Position = new Vector3(x, 0, z);
            var lamp = go.AddComponent<Light>();
            lamp.Kind = LightKind.Point;
            lamp.Range = range;
        });
        var set = new LightSet();

        set.Collect(host.Engine.ActiveScene!.FindAll<Light>(), Vector3.Zero, 4, 16, new Frustum(ViewProjection));

        Assert.Equal(given ? 1 : 0, set.Points.Count);
        Assert.True(set.AnyLamp, "in view or not, the lamp is on in the scene");
    }

    [Fact]
    public void Of_more_lamps_in_view_than_the_shader_takes_the_nearest_are_given()
    {
        using var host = BuiltScene.Load(s =>
        {
            for (int i = 0; i < 20; i++)
            {
                var go = s.CreateObject($"Lamp {i}");
                // The lamps run from z = 100 down to 5, farthest created first, so creation order
                // cannot pass for nearest first.
                go.Transform.Position = new Vector3(0, 0, 100 - (5 * i));
                var lamp = go.AddComponent<Light>();
                lamp.Kind = LightKind.Point;
                lamp.Range = 2;
            }

            // Behind the camera: nearer than any, but it lights nothing seen.
            var behind = s.CreateObject("Behind");
            // Its reach ends at z = -2, short of the view. At distance 4 it would take the first
            // of the 16 places if lamps were limited before being tested against the frustum.
            behind.Transform.Position = new Vector3(0, 0, -4);
            var unseen = behind.AddComponent<Light>();
            unseen.Kind = LightKind.Point;
            unseen.Range = 2;
        });
        var set = new LightSet();

        set.Collect(host.Engine.ActiveScene!.FindAll<Light>(), Vector3.Zero, 4, 16, new Frustum(ViewProjection));

        Assert.Equal(16, set.Points.Count);
        Assert.Equal(5f, set.Points[0].Position.Z);
        // Sixteen lamps 5 apart starting at 5 end at 5 + 15 * 5 = 80; those at 85 to 100 are left
        // out.
        Assert.Equal(80f, set.Points[^1].Position.Z);
    }
}
