using System.Numerics;
using Rollway.Platform.Desktop.Rendering;
using Rollway.Platform.Mathematics;
using Rollway.Platform.Rendering;

namespace Rollway.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class RenderingTests(WindowFixture window) : IDisposable
{
    private readonly ShotFolder _shots = new();

    [WindowFact]
    public void Background_and_a_lit_red_cube_show_where_they_stand()
    {
        var scene = window.Load(s =>
        {
            TestScenes.AddCamera(s);
            TestScenes.AddShape(s, MeshShape.Cube, Color.Red, Vector3.Zero);
            TestScenes.AddSun(s);
        });
        var picture = window.Screenshot(_shots.File("cube.png"));
        var corner = picture[3, 3];
        Assert.True(Pixels.Near(corner, TestScenes.SkyAt(scene, 3, 3)), $"corner {corner}");
        var centre = picture[picture.Width / 2, picture.Height / 2];
        Assert.True(Pixels.IsReddish(centre), $"centre {centre}");
    }

    [WindowTheory]
    [InlineData(20f, true)]
    [InlineData(99.5f, false)]
    public void Far_things_fade_into_the_sky_near_things_keep_their_colour(float faceDistance, bool red)
    {
        window.Load(s =>
        {
            var camera = TestScenes.AddCamera(s);
            camera.Far = 100;
            float size = faceDistance * 0.1f;
            TestScenes.AddShape(s, MeshShape.Cube, Color.Red, new Vector3(0, 0, -5 + faceDistance + (size / 2)), scale: size, faceOn: true);
            TestScenes.AddSun(s);
        });

        var centre = window.Screenshot(_shots.File("fog.png"))[WindowFixture.Width / 2, WindowFixture.Height / 2];

        Assert.Equal(red, Pixels.IsReddish(centre));
        if (!red)
        {
            Assert.True(Pixels.Near(centre, TestScenes.Sky, tolerance: 12), $"centre {centre}");
        }
    }

    [WindowFact]
    public void A_settled_piece_baked_into_its_cell_and_then_moved_shows_where_it_went_not_where_it_stood()
    {
        var scene = window.Load(s =>
        {
            TestScenes.AddCamera(s);
            TestScenes.AddShape(s, MeshShape.Cube, Color.Red, Vector3.Zero);
            TestScenes.AddShape(s, MeshShape.Sphere, Color.Red, new Vector3(-2.5f, 0, 0));
            TestScenes.AddSun(s);
        }, frames: RenderList.DefaultSettleFrames + 5);
        var before = window.Screenshot(_shots.File("baked.png"));
        Assert.True(Pixels.IsReddish(before[WindowFixture.Width / 2, WindowFixture.Height / 2]), "the baked cube is drawn");

        window.Invoke(() => scene.FindByName("Cube")!.Transform.Position = new Vector3(2.5f, 0, 0));
        window.Frames(2);
        var after = window.Screenshot(_shots.File("moved.png"));
        var centre = after[WindowFixture.Width / 2, WindowFixture.Height / 2];
        Assert.True(Pixels.Near(centre, TestScenes.Sky), $"where the cube stood: {centre}");
        Assert.True(Pixels.IsReddish(after[(WindowFixture.Width / 2) + 160, WindowFixture.Height / 2]), "the cube where it went");
        Assert.True(Pixels.IsReddish(after[(WindowFixture.Width / 2) - 160, WindowFixture.Height / 2]), "the ball that stayed baked");
    }

    [WindowFact]
    public void A_screenshot_is_saved_at_the_path_given_folders_and_all()
    {
        window.Load(s => TestScenes.AddCamera(s));
        string path = Path.Combine(_shots.Path, "deep", "er", "shot.png");
        var picture = window.Screenshot(path);
        Assert.True(File.Exists(path));
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (picture.Width, picture.Height));
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "shot.png")));
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_is_reported_not_thrown()
    {
        window.Load(s => TestScenes.AddCamera(s));
        string blocker = _shots.File("file");
        File.WriteAllText(blocker, "");
        Assert.False(window.Invoke(() => window.Host.SaveScreenshot(Path.Combine(blocker, "shot.png"))));
        Assert.Contains(window.Engine.Log.Entries, e => e.Text.Contains("cannot write the screenshot"));
    }

    public void Dispose() => _shots.Dispose();
}
