/*
 * Checks how surfaces come out in the window: patterns, transparency, a camera's view inside a
 * panel, and how objects are batched. Each test loads a small scene, lets frames run and then
 * reads pixels from a screenshot, the host's counters for draw calls, visible objects and instance
 * uploads, or both. The counters change as frames are drawn, so where a test reads them between
 * frames and screenshots is part of what it checks.
 */
using System.Numerics;
using Rollway.Platform.Mathematics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;
using Rollway.Platform.UI;

namespace Rollway.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class SurfaceTests(WindowFixture window) : IDisposable
{
    private readonly ShotFolder _shots = new();

    public static TheoryData<SurfacePattern> Patterns => [.. Enum.GetValues<SurfacePattern>()];

    [WindowTheory]
    [MemberData(nameof(Patterns))]
    public void A_patterned_ball_shows_its_pattern_colour_and_a_plain_one_does_not(SurfacePattern pattern)
    {
        window.Load(s =>
        {
            // Full white ambient and no lights: every pixel shows its surface colour as it is.
            TestScenes.AddCamera(s, background: Color.Black, ambient: Color.White);
            var r = TestScenes.AddShape(s, MeshShape.Sphere, Color.Red, Vector3.Zero, scale: 3f);
            r.Material.Pattern = pattern;
            r.Material.PatternColor = Color.White;
            r.Material.PatternScale = 4f;
        });
        var picture = window.Screenshot(_shots.File($"{pattern}.png"));
        // A square of 14,400 pixels around the ball's middle: more than 1,440 must be red and, for
        // a pattern, more than 144 white. Pixels blended at the edge of a mark may count as
        // neither.
        var disk = picture.Region((WindowFixture.Width / 2) - 60, (WindowFixture.Height / 2) - 60, 120, 120).ToList();
        int marks = disk.Count(c => c.R > 200 && c.G > 200 && c.B > 200);
        int body = disk.Count(c => c.R > 200 && c.G < 60 && c.B < 60);
        Assert.True(body > disk.Count / 10, $"{pattern}: {body} red of {disk.Count}");
        if (pattern == SurfacePattern.Solid)
        {
            // PatternColor is white here too, so this also shows that a solid surface ignores it.
            Assert.Equal(0, marks);
        }
        else
        {
            Assert.True(marks > disk.Count / 100, $"{pattern}: {marks} marks of {disk.Count}");
        }
    }

    /// <summary>
    /// Listed by hand, unlike Patterns: a solid box has no marks and would fail the count of marked
    /// pixels below. A new pattern has to be added here to be compared.
    /// </summary>
    public static TheoryData<SurfacePattern> BoxPatterns => [SurfacePattern.Stripes, SurfacePattern.Checker, SurfacePattern.Dots, SurfacePattern.Seams];

    [WindowTheory]
    [MemberData(nameof(BoxPatterns))]
    public void A_patterned_box_looks_the_same_drawn_on_its_own_and_baked_into_its_cell(SurfacePattern pattern)
    {
        window.Load(s =>
        {
            TestScenes.AddCamera(s, ambient: new Color(0.4f, 0.4f, 0.4f));
            TestScenes.AddSun(s);
            var look = new Material("Tiles") { Color = Color.Red, Pattern = pattern, PatternColor = Color.White, PatternScale = 3f };

            // Stretched and turned, so that a pattern taken from the world instead of the box's own coordinates
            // shows; a kinematic body keeps each out of the bake until it has stood still a while.
            var shapes = new[] { (MeshShape.Cube, new Vector3(-1.8f, 0, 0), new Vector3(2f, 1.2f, 1.5f)), (MeshShape.Cube, new Vector3(1.8f, 0.3f, 1), new Vector3(1.2f, 2.2f, 1f)), (MeshShape.Plane, new Vector3(0, -1.6f, 1), new Vector3(7f, 1f, 4f)) };
            foreach (var (shape, at, size) in shapes)
            {
                var r = TestScenes.AddShape(s, shape, Color.Red, at);
                r.Transform.LocalScale = size;
                r.SharedMaterial = look;
                r.GameObject.AddComponent<Rollway.Platform.Physics.Body>().IsKinematic = true;
            }
        });
        // Read before the settle frames have passed, while the boxes are still drawn on their own.
        int callsOnTheirOwn = window.Host.DrawCalls;
        var onTheirOwn = window.Screenshot(_shots.File($"{pattern}-instanced.png"));

        window.Frames(Rollway.Platform.Desktop.Rendering.RenderList.DefaultSettleFrames + 5);
        int callsBaked = window.Host.DrawCalls;
        var baked = window.Screenshot(_shots.File($"{pattern}-baked.png"));

        // Fewer calls prove that the bake took place. Without this check, two pictures of unbaked
        // boxes would match and the test would pass for nothing.
        Assert.True(callsBaked < callsOnTheirOwn, $"{pattern}: {callsOnTheirOwn} draw calls on their own, {callsBaked} baked");
        int differ = 0;
        int marks = 0;
        for (int y = 0; y < onTheirOwn.Height; y++)
        {
            for (int x = 0; x < onTheirOwn.Width; x++)
            {
                var (a, b) = (onTheirOwn[x, y], baked[x, y]);
                // A pixel differs when its worst channel is more than 24 levels apart: green 40
                // against 70 counts, 40 against 60 does not.
                differ += Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))) > 24 ? 1 : 0;
                marks += b.G > 150 && b.B > 150 ? 1 : 0;
            }
        }

        Assert.True(marks > 300, $"{pattern}: the pattern shows on {marks} pixels");
        // In a 640x360 picture this allows at most 460 differing pixels, room for small
        // differences along edges but not for a shifted pattern.
        Assert.True(differ < onTheirOwn.Width * onTheirOwn.Height / 500, $"{pattern}: {differ} pixels differ between the two");
    }

    [WindowFact]
    public void A_see_through_box_blends_over_what_stands_behind_it()
    {
        window.Load(s =>
        {
            TestScenes.AddCamera(s, ambient: Color.White);

            // Drawn first but nearer: the opaque box behind must still show through it.
            var glass = TestScenes.AddShape(s, MeshShape.Cube, new Color(0, 0, 1, 0.5f), new Vector3(0, 0, -1f), scale: 1f, faceOn: true);
            TestScenes.AddShape(s, MeshShape.Cube, Color.Red, new Vector3(0, 0, 1f), scale: 3f, faceOn: true);
            // Confirms that the alpha of 0.5 made the material transparent, so a failure here is
            // told apart from one in the blending.
            Assert.True(glass.SharedMaterial!.IsTransparent);
        });
        var centre = window.Screenshot(_shots.File("glass.png"))[WindowFixture.Width / 2, WindowFixture.Height / 2];
        // Half of full blue over full red gives about 127 in each of the two channels; the range
        // leaves some 17 levels either way.
        Assert.InRange(centre.R, 110, 145);
        Assert.InRange(centre.B, 110, 145);
        Assert.True(centre.G < 10, centre.ToString());
    }

    [WindowFact]
    public void A_panel_shows_the_view_of_the_camera_it_names()
    {
        var scene = window.Load(s =>
        {
            TestScenes.AddCamera(s);

            // Behind the main camera, seen only by the mirror camera looking back at it.
            TestScenes.AddShape(s, MeshShape.Cube, Color.Red, new Vector3(0, 0, -12), scale: 4f);
            // The light travels towards -Z, so it falls on the side of the red box that faces the
            // mirror camera.
            TestScenes.AddSun(s).Transform.Rotation = Transform.LookRotation(Vector3.Normalize(new Vector3(0.2f, -0.4f, -1f)), Vector3.UnitY);
            var mirror = TestScenes.AddCamera(s, background: Color.Blue, name: "Mirror Camera", main: false);
            mirror.Transform.Rotation = Transform.LookRotation(-Vector3.UnitZ, Vector3.UnitY);
            var panel = s.CreateObject("Mirror").AddComponent<Panel>();
            // Anchor and pivot both at the middle of the top edge centre the panel: 600 wide on a
            // canvas of 1920, it starts at 960 - 300 = 660.
            panel.Anchor = new Vector2(0.5f, 0);
            panel.Pivot = new Vector2(0.5f, 0);
            panel.Offset = new Vector2(0, 30);
            panel.Size = new Vector2(600, 300);
            panel.CameraView = "Mirror Camera";
        });
        var picture = window.Screenshot(_shots.File("mirror.png"));
        float k = WindowFixture.Width / UiElement.ReferenceWidth;

        // Panel from (660, 30) to (1260, 330) on the canvas: the red box in its middle, the mirror camera's blue sky at its edge.
        Assert.True(Pixels.IsReddish(picture[(int)(960 * k), (int)(180 * k)]), picture[(int)(960 * k), (int)(180 * k)].ToString());
        // With a 640-pixel window k is a third, so this is pixel (226, 20) and the panel's corner
        // is (220, 10). The sky is therefore asked for at (6, 10) within a view of 200x100.
        var (x, y) = ((int)(680 * k), (int)(60 * k));
        var (left, top) = ((int)MathF.Round(660 * k), (int)MathF.Round(30 * k));
        var mirror = scene.FindByName("Mirror Camera")!.GetComponent<Camera>()!;
        var sky = TestScenes.SkyAt(scene, x - left, y - top, mirror, (int)MathF.Round(600 * k), (int)MathF.Round(300 * k));
        // Makes sure the expected colour is blue in itself, so that the match below cannot succeed
        // on some other colour.
        Assert.True(sky.B > 0.3f && sky.R < 0.05f && sky.G < 0.05f, sky.ToString());
        Assert.True(Pixels.Near(picture[x, y], sky, 4), $"{picture[x, y]}, sky {sky}");

        // The main view does not see the box.
        Assert.True(Pixels.Near(picture[WindowFixture.Width / 2, WindowFixture.Height * 3 / 4], TestScenes.Sky));
    }

    [WindowFact]
    public void Two_thousand_equal_boxes_draw_in_a_few_batches_and_boxes_out_of_view_are_skipped()
    {
        window.Load(s =>
        {
            var camera = TestScenes.AddCamera(s).Transform;
            camera.Position = new Vector3(0, 30, -60);
            camera.LookAt(Vector3.Zero);
            var material = new Material("Track") { Color = Color.Gray };
            for (int i = 0; i < 2000; i++)
            {
                var go = s.CreateObject($"Box {i}");
                // Fifty boxes to a row and forty rows: x runs from -25 to 24 and, by integer
                // division, z from -20 to 19. At a scale of 0.8 neighbours do not touch.
                go.Transform.Position = new Vector3((i % 50) - 25, 0, (i / 50) - 20);
                go.Transform.LocalScale = new Vector3(0.8f);
                go.AddComponent<Renderer>().SharedMaterial = material;
            }

            var behind = s.CreateObject("Behind");
            // The camera stands at z = -60 and looks towards the origin, so this box is behind it
            // and must be missing from the visible count.
            behind.Transform.Position = new Vector3(0, 30, -200);
            behind.AddComponent<Renderer>().SharedMaterial = new Material("Other") { Color = Color.Red };
        });
        Assert.Equal(2000, window.Host.VisibleObjects);

        // The grid stands still: baked, one call for each baking cell it spans (z -20..19 crosses z = 0: two);
        // the box behind is baked apart and not drawn.
        Assert.Equal(2, window.Host.DrawCalls);
    }

    [WindowFact]
    public void Boxes_that_stand_still_cost_no_upload_and_a_moved_one_is_drawn_where_it_went()
    {
        var material = new Material("Crate") { Color = Color.Red };
        // Ends up as the last box made, the one at x = 4.
        Renderer? mover = null;
        window.Load(
            s =>
            {
                TestScenes.AddCamera(s, ambient: Color.White);
                // All in one floor cell, so in one batch.
                for (int i = 0; i < 5; i++)
                {
                    var r = TestScenes.AddShape(s, MeshShape.Cube, Color.Red, new Vector3(i, 1.5f, 0), scale: 0.8f, faceOn: true);
                    r.SharedMaterial = material;
                    mover = r;
                }
            },
            frames: 3);
        Assert.Equal(0, window.Host.InstanceUploads);
        Assert.Equal(1, window.Host.DrawCalls);

        // Moves the box below the row at y = 1.5, to a place where no other box could turn the
        // tested pixel red.
        mover!.Transform.Position = new Vector3(0.5f, -1.5f, 0);
        window.Frames(1);
        // Read after exactly one frame, because the count covers only the latest one: the move
        // costs a single upload.
        Assert.Equal(1, window.Host.InstanceUploads);
        var picture = window.Screenshot(_shots.File("moved.png"));

        // (0.5, -1.5, -0.4) seen from z = -5 with a 60-degree view lands at (351, 273) of 640x360.
        Assert.True(Pixels.IsReddish(picture[351, 273]), picture[351, 273].ToString());
        // The screenshot drew the scene again with the box at rest, so the count is back to zero.
        Assert.Equal(0, window.Host.InstanceUploads);
    }

    public void Dispose() => _shots.Dispose();
}
