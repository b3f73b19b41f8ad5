using System.Numerics;
using Rollway.Platform.Desktop.Rendering;
using Rollway.Platform.Mathematics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;

namespace Rollway.Desktop.Tests.Window;

/// <summary>The sky behind the scene: the fog colour at the horizon, deeper overhead, a glow towards the sun.</summary>
[Collection(WindowCollection.Name)]
public sealed class SkyWindowTests(WindowFixture window) : IDisposable
{
    private static readonly Color Horizon = new(0.5f, 0.71f, 0.91f);

    private readonly ShotFolder _shots = new();

    /// <summary>A camera pitched up by <paramref name="pitch"/> degrees, so the horizon runs across the lower half.</summary>
    private static Camera LookUp(Scene s, float pitch, Color? sky = null)
    {
        var camera = TestScenes.AddCamera(s, background: Horizon);
        camera.SkyColor = sky;
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitch * MathF.PI / 180f);
        return camera;
    }

    [WindowFact]
    public void The_sky_is_the_fog_colour_at_the_horizon_and_deepens_overhead_as_the_sky_function_says()
    {
        var scene = window.Load(s =>
        {
            LookUp(s, 20f);

            // Ahead and a little up: its glow shows in the upper part of the view.
            var sun = TestScenes.AddSun(s);
            sun.Transform.Rotation = Transform.LookRotation(Vector3.Normalize(new Vector3(-0.3f, -0.5f, -1f)), Vector3.UnitY);
        });
        var picture = window.Screenshot(_shots.File("sky.png"));

        // The whole view, drawn from a coarse grid, keeps to the sky function pixel by pixel.
        int worst = 0;
        for (int y = 2; y < picture.Height; y += 23)
        {
            for (int x = 2; x < picture.Width; x += 29)
            {
                var expected = TestScenes.SkyAt(scene, x, y);
                var got = picture[x, y];
                worst = Math.Max(worst, MaxChannelGap(got, expected));
            }
        }

        Assert.True(worst <= 3, $"{worst} levels off the sky function");

        // Below the horizon (the view looks 20 degrees up and spans 60: the bottom fifth) it is exactly the fog colour.
        var bottom = picture[WindowFixture.Width / 2, WindowFixture.Height - 3];
        Assert.True(Pixels.Near(bottom, Horizon, 1), bottom.ToString());

        // Up the middle column the sky only darkens.
        int last = 3 * 255;
        for (int y = WindowFixture.Height - 3; y >= 0; y -= 10)
        {
            int b = Pixels.Brightness(picture[5, y]);
            Assert.True(b <= last + 2, $"row {y}: {b} after {last}");
            last = b;
        }

        Assert.True(Pixels.Brightness(picture[5, 2]) < Pixels.Brightness(bottom) - 60, "the top is not deeper than the horizon");
    }

    [WindowFact]
    public void The_sky_brightens_towards_the_sun_and_not_away_from_it()
    {
        var scene = window.Load(s =>
        {
            LookUp(s, 25f);
            var sun = TestScenes.AddSun(s);

            // Up and to the right of the view's middle: the light travels down, left and back.
            sun.Transform.Rotation = Transform.LookRotation(Vector3.Normalize(new Vector3(-0.25f, -0.7f, -1f)), Vector3.UnitY);
        });
        var picture = window.Screenshot(_shots.File("glow.png"));
        var toSun = SkyBackdrop.FindSun(scene)!.Value.ToSun;
        var camera = scene.FindAll<Camera>().First();
        var sunOnScreen = CameraMath.ToScreen(camera.Transform.Position + (toSun * 100f), CameraMath.View(camera.Transform.Position, camera.Transform.Rotation) * CameraMath.Projection(camera.FieldOfView, WindowFixture.Width / (float)WindowFixture.Height, camera.Near, camera.Far), WindowFixture.Width, WindowFixture.Height)!.Value;
        Assert.InRange(sunOnScreen.X, WindowFixture.Width / 2f, WindowFixture.Width);
        Assert.InRange(sunOnScreen.Y, 0, WindowFixture.Height / 2f);

        // Same row, mirrored about the middle: the side of the sun is the brighter one.
        int y = (int)sunOnScreen.Y;
        int towards = Pixels.Brightness(picture[(int)sunOnScreen.X, y]);
        int away = Pixels.Brightness(picture[WindowFixture.Width - 1 - (int)sunOnScreen.X, y]);
        Assert.True(towards > away + 30, $"towards the sun {towards}, away {away}");
    }

    public static TheoryData<string, Color, Color?> Zeniths => new()
    {
        // name, horizon, sky colour of the camera (null: derived)
        { "day, derived", new Color(0.5f, 0.71f, 0.91f), null },
        { "dawn, its own", new Color(0.94f, 0.63f, 0.44f), new Color(0.25f, 0.3f, 0.6f) },
        { "black, derived", Color.Black, null },
    };

    [WindowTheory]
    [MemberData(nameof(Zeniths))]
    public void Overhead_the_sky_shows_the_camera_sky_colour_or_a_deeper_tone_of_the_horizon(string name, Color horizon, Color? sky)
    {
        var scene = window.Load(s =>
        {
            var camera = LookUp(s, 80f, sky);
            camera.BackgroundColor = horizon;
        });
        var top = window.Screenshot(_shots.File(name + ".png"))[WindowFixture.Width / 2, 2];
        var camera = scene.FindAll<Camera>().First();
        var zenith = SkyBackdrop.Zenith(camera);

        Assert.Equal(sky ?? SkyBackdrop.Deepen(horizon), zenith);
        Assert.True(Pixels.Near(top, zenith, 8), $"{name}: top {top}, zenith {zenith}");
        if (sky is null)
        {
            // Deeper means no channel gets brighter, and a coloured sky gets visibly darker.
            Assert.True(zenith.R <= horizon.R && zenith.G <= horizon.G && zenith.B <= horizon.B, zenith.ToString());
            Assert.True(horizon == Color.Black ? zenith == Color.Black : zenith.B < horizon.B * 0.8f, zenith.ToString());
        }
    }

    public void Dispose() => _shots.Dispose();

    private static int MaxChannelGap(Raylib_cs.Color got, Color expected) =>
        (int)MathF.Ceiling(MathF.Max(MathF.Abs(got.R - (expected.R * 255)), MathF.Max(MathF.Abs(got.G - (expected.G * 255)), MathF.Abs(got.B - (expected.B * 255)))));
}
