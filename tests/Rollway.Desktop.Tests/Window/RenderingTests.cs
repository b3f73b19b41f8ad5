/*
 * Checks drawn frames, batching and screenshot files in the real window. Tests load a scene, let
 * frames run until it or a change to it is drawn, then read pixels at places fixed by hand or
 * projected with CameraMath. Later scene changes go through Invoke, on the window thread. The
 * batching tests also look at draw calls, mesh detail or triangle counts, because a picture can
 * look right with the wrong batches.
 */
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
            // Size grows with distance, so the cube covers the same part of the view in both rows.
            float size = faceDistance * 0.1f;
            // Places the front face, not the centre, at the given distance: for 20 the size is 2,
            // the centre z is 16 and the face is at 15, which is 20 from the camera. At 99.5 the
            // face is still inside Far, so it is the fade that hides it and not the far plane.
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
        // Runs past the settle count so that both pieces are baked before the move; with fewer
        // frames the test would not touch the baked path.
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
        // Gives the renderer time to notice the move and draw the cell without the cube.
        window.Frames(2);
        var after = window.Screenshot(_shots.File("moved.png"));
        var centre = after[WindowFixture.Width / 2, WindowFixture.Height / 2];
        Assert.True(Pixels.Near(centre, TestScenes.Sky), $"where the cube stood: {centre}");
        // 160 pixels is about where x = 2.5 at depth 5 lands in the fixture's window, so this
        // offset has to follow if the window size changes.
        Assert.True(Pixels.IsReddish(after[(WindowFixture.Width / 2) + 160, WindowFixture.Height / 2]), "the cube where it went");
        Assert.True(Pixels.IsReddish(after[(WindowFixture.Width / 2) - 160, WindowFixture.Height / 2]), "the ball that stayed baked");
    }

    [WindowFact]
    public void Balls_of_one_look_in_cells_far_apart_draw_in_one_call_until_a_lamp_reaches_one()
    {
        // One to a floor cell along the road; shadow maps off, so every one reads the map alike (not at all).
        var look = new Material("Red ball") { Color = Color.Red };
        // Steps of one cell size put each ball in a cell of its own.
        var zs = new[] { 20f, 20f + RenderList.CellSize, 20f + (2 * RenderList.CellSize), 20f + (3 * RenderList.CellSize) };
        var scene = window.Load(s =>
        {
            TestScenes.AddCamera(s);
            TestScenes.AddSun(s);
            for (int i = 0; i < zs.Length; i++)
            {
                // Sides alternate and x grows with z, so near balls do not hide far ones: ball 0
                // is at x = -6 with scale 4. Scale grows too, to keep the balls alike on screen; a
                // batch has a single mesh detail, so a second detail would cost a second call.
                var r = TestScenes.AddShape(s, MeshShape.Sphere, Color.Red, new Vector3((i % 2 == 0 ? -1 : 1) * (2 + (zs[i] * 0.2f)), 0, zs[i]), scale: 2 + (zs[i] * 0.1f));
                r.GameObject.Name = $"Ball {i}";
                r.SharedMaterial = look;
            }
        });
        var quality = window.Host.Quality;
        try
        {
            window.Host.Quality = RenderQuality.Low;
            window.Frames(2);
            Assert.Equal(1, window.Host.DrawCalls);
            AssertNearestTwoDrawn("one-call.png");

            // A lamp by the nearest ball: that one now draws apart, lit by it, the others still together.
            window.Invoke(() =>
            {
                var lamp = scene.CreateObject("Lamp");
                // Three above ball 0. Ball 1 is across the road, more than 12 away, and out of its
                // range of 8.
                lamp.Transform.Position = new Vector3(-6, 3, 20);
                var light = lamp.AddComponent<Light>();
                light.Kind = LightKind.Point;
                light.Range = 8;
                light.Color = Color.White;
            });
            window.Frames(2);
            Assert.Equal(2, window.Host.DrawCalls);
            AssertNearestTwoDrawn("a-lamp.png");
        }
        finally
        {
            // The host is shared with other tests, so its quality goes back even when an assertion
            // fails.
            window.Host.Quality = quality;
        }

        void AssertNearestTwoDrawn(string file)
        {
            var picture = window.Screenshot(_shots.File(file));
            // The matrices are built from the scene's own main camera, so the expected pixels
            // follow if the test camera changes.
            var camera = scene.FindAll<Camera>().First(c => c.IsMain);
            var viewProjection = CameraMath.View(camera.Transform.Position, camera.Transform.Rotation)
                * CameraMath.Projection(camera.FieldOfView, WindowFixture.Width / (float)WindowFixture.Height, camera.Near, camera.Far);
            foreach (var name in new[] { "Ball 0", "Ball 1" })
            {
                var at = CameraMath.ToScreen(scene.FindByName(name)!.Transform.Position, viewProjection, WindowFixture.Width, WindowFixture.Height)!.Value;
                var pixel = picture[(int)at.X, (int)at.Y];
                Assert.True(Pixels.IsReddish(pixel), $"{file}: {name} at {at} is {pixel}");
            }
        }
    }

    [WindowFact]
    public void Far_spheres_draw_with_their_batch_s_coarser_mesh_round_and_of_their_size_where_they_stand()
    {
        // Seamed, red seams on red to read them as red: round shapes are always drawn instanced, in their cut.
        var look = new Material("Seamed red") { Color = Color.Red, Pattern = SurfacePattern.Seams, PatternColor = Color.Red };
        var scene = window.Load(s =>
        {
            TestScenes.AddCamera(s);
            TestScenes.AddSun(s);
            // Size over distance picks the mesh: 1.5 / 5.4 = 0.28 here, 6 / 112 = 0.053 down the
            // road and 6 / 205 = 0.029 far off, one sphere for each detail level.
            Sphere(s, "Near", new Vector3(-2, 0, 0), 1.5f);
            Sphere(s, "Down the road", new Vector3(40, 0, 100), 6);
            Sphere(s, "Far off", new Vector3(0, 0, 200), 6);
        });

        // The renderer's own choice, made again here with the same view, and the meshes it draws from.
        var camera = scene.FindAll<Camera>().First(c => c.IsMain);
        var projection = CameraMath.Projection(camera.FieldOfView, WindowFixture.Width / (float)WindowFixture.Height, camera.Near, camera.Far);
        var eye = camera.Transform.Position;
        var drawn = window.Invoke(() =>
        {
            using var meshes = new PrimitiveMeshSet();
            using var list = new RenderList(meshes.BoundingRadius);
            // The last argument is the number of pixels one unit covers at distance 1, which lets
            // the list judge size on screen; it must match the window height and projection in
            // use.
            list.Build(scene.FindAll<Renderer>(), CameraMath.View(eye, camera.Transform.Rotation) * projection, eye, WindowFixture.Height * 0.5f * projection.M22);
            // ToList reads everything out before the meshes and the list are disposed at the end
            // of the block.
            return list.Batches.Select(b => (b.Detail, b.DrawnMesh(meshes).TriangleCount, Expected: PrimitiveMeshes.Build(b.Shape, b.Detail).TriangleCount)).ToList();
        });
        // Sorted by enum value, so the order of the batches does not matter, but there must be
        // exactly three, one of each detail.
        Assert.Equal([MeshDetail.Full, MeshDetail.Medium, MeshDetail.Coarse], drawn.Select(d => d.Detail).Order());
        Assert.All(drawn, d => Assert.Equal(d.Expected, d.TriangleCount));

        var picture = window.Screenshot(_shots.File("far-spheres.png"));
        foreach (var name in new[] { "Down the road", "Far off" })
        {
            var centre = scene.FindByName(name)!.Transform.Position;
            var at = CameraMath.ToScreen(centre, CameraMath.View(eye, camera.Transform.Rotation) * projection, WindowFixture.Width, WindowFixture.Height)!.Value;
            // Radius in pixels: half the scale of 6, times pixels per unit at distance 1, over the
            // distance. With a 60-degree view the far sphere comes to about 1.3 percent of the
            // window height.
            float radius = 3 * WindowFixture.Height * 0.5f * projection.M22 / Vector3.Distance(centre, eye);
            var (x, y) = ((int)at.X, (int)at.Y);
            Assert.True(Pixels.IsReddish(picture[x, y]), $"{name}: centre {picture[x, y]}");
            // At 0.7 of the radius even a coarse mesh with flat edges has to cover the pixel.
            Assert.True(Pixels.IsReddish(picture[x, (int)(y - (radius * 0.7f))]), $"{name}: near the top {picture[x, (int)(y - (radius * 0.7f))]}");
            // Far enough out that a round shape of the right size cannot reach it; rounding up and
            // adding a pixel allows for the whole-pixel centre when the radius is tiny.
            int outside = (int)MathF.Ceiling(radius * 1.4f) + 1;
            Assert.False(Pixels.IsReddish(picture[x + outside, y]), $"{name}: past the right edge {picture[x + outside, y]}");
            Assert.False(Pixels.IsReddish(picture[x, y + outside]), $"{name}: below the bottom {picture[x, y + outside]}");
        }

        void Sphere(Rollway.Platform.Scenes.Scene s, string name, Vector3 at, float scale)
        {
            var r = TestScenes.AddShape(s, MeshShape.Sphere, Color.Red, at, scale);
            r.GameObject.Name = name;
            r.SharedMaterial = look;
        }
    }

    [WindowFact]
    public void A_screenshot_is_saved_at_the_path_given_folders_and_all()
    {
        window.Load(s => TestScenes.AddCamera(s));
        // The two inner folders have to be made by the save itself.
        string path = Path.Combine(_shots.Path, "deep", "er", "shot.png");
        var picture = window.Screenshot(path);
        Assert.True(File.Exists(path));
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (picture.Width, picture.Height));
        // A save that kept just the file name would leave the picture here.
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "shot.png")));
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_is_reported_not_thrown()
    {
        window.Load(s => TestScenes.AddCamera(s));
        // A plain file where the path needs a folder makes the write fail without relying on
        // permissions.
        string blocker = _shots.File("file");
        File.WriteAllText(blocker, "");
        Assert.False(window.Invoke(() => window.Host.SaveScreenshot(Path.Combine(blocker, "shot.png"))));
        Assert.Contains(window.Engine.Log.Entries, e => e.Text.Contains("cannot write the screenshot"));
    }

    public void Dispose() => _shots.Dispose();
}
