/*
 * Times the host's fade from black by stepping frames and reading pixels from screenshots. The
 * test sets a known fade length, samples the picture at the cut, half way and after the end, then
 * loads the same scene again and expects black once more. The corner pixel is compared with the
 * sky colour worked out for that spot, the middle one with the red cube. The fade length is a
 * setting of the shared host, so the old value is restored at the end.
 */
using System.Numerics;
using Rollway.Platform.Mathematics;
using Rollway.Platform.Rendering;

namespace Rollway.Desktop.Tests.Window;

/// <summary>A scene, and the same one loaded again for a restart, comes in from black over the host's frames.</summary>
[Collection(WindowCollection.Name)]
public sealed class FadeWindowTests(WindowFixture window) : IDisposable
{
    private const float FadeSeconds = 0.4f;

    private readonly ShotFolder _shots = new();

    [WindowFact]
    public void A_new_scene_and_a_restart_are_black_at_the_cut_half_covered_half_way_and_clear_after()
    {
        float before = window.Invoke(() => window.Host.SceneFadeSeconds);
        // Has to be set before the scene loads, since the fade under test begins with that load.
        window.Invoke(() => window.Host.SceneFadeSeconds = FadeSeconds);
        try
        {
            var scene = window.Load(
                s =>
                {
                    TestScenes.AddCamera(s);
                    TestScenes.AddShape(s, MeshShape.Cube, Color.Red, Vector3.Zero);
                    TestScenes.AddSun(s);
                },
                frames: 0);
            var sky = TestScenes.SkyAt(scene, 3, 3);
            AssertBlack(window.Screenshot(_shots.File("cut.png")), "at the cut");

            // Half way through: the sky shows at half its colour, the red cube dimmed as much.
            window.Frames((int)MathF.Round(FadeSeconds / 2 * 60));
            var half = window.Screenshot(_shots.File("half.png"));
            Assert.True(Pixels.Near(half[3, 3], sky * 0.5f, 4), $"corner {half[3, 3]}, sky {sky}");
            var centre = half[WindowFixture.Width / 2, WindowFixture.Height / 2];
            // The upper bound rules out a cube at full brightness and the lower one a black
            // picture; red at more than twice green shows that the colour survives the dimming.
            Assert.True(centre.R is > 40 and < 170 && centre.R > 2 * centre.G, $"centre {centre}");

            // The other 12 frames and one to spare, so that the fade is surely over.
            window.Frames((int)MathF.Round(FadeSeconds / 2 * 60) + 1);
            var after = window.Screenshot(_shots.File("after.png"));
            Assert.True(Pixels.Near(after[3, 3], sky), $"corner {after[3, 3]}, sky {sky}");
            Assert.True(Pixels.IsReddish(after[WindowFixture.Width / 2, WindowFixture.Height / 2]));

            // A restart loads the scene again: a scene the window has not shown, so it fades in again.
            window.Invoke(() => window.Engine.LoadScene(scene.Name));
            AssertBlack(window.Screenshot(_shots.File("restart.png")), "at the restart");
            // The full 0.4 s this time: 24 frames and one to spare.
            window.Frames((int)MathF.Round(FadeSeconds * 60) + 1);
            Assert.True(Pixels.Near(window.Screenshot(_shots.File("restarted.png"))[3, 3], sky));
        }
        finally
        {
            window.Invoke(() => window.Host.SceneFadeSeconds = before);
        }
    }

    public void Dispose() => _shots.Dispose();

    /// <summary>
    /// Samples two opposite corners and the middle, so that a cover which leaves part of the window
    /// open is noticed. Brightness up to 3 passes as black.
    /// </summary>
    private static void AssertBlack(Picture picture, string when)
    {
        foreach (var (x, y) in new[] { (3, 3), (WindowFixture.Width / 2, WindowFixture.Height / 2), (WindowFixture.Width - 4, WindowFixture.Height - 4) })
        {
            Assert.True(Pixels.Brightness(picture[x, y]) <= 3, $"{when}: ({x}, {y}) is {picture[x, y]}");
        }
    }
}
