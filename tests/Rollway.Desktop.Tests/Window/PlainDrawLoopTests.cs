/*
 * Draws one frame of a small scene with PlainDrawLoop, saves it as an image and reads it back to
 * check the object count and two pixels. Drawing, loading and pixel reads go through Invoke to run
 * on the window thread.
 */
using System.Numerics;
using Raylib_cs;
using Rollway.Platform.Desktop.Bench;
using Rollway.Platform.Mathematics;
using Rollway.Platform.Rendering;
using Color = Rollway.Platform.Mathematics.Color;

namespace Rollway.Desktop.Tests.Window;

/// <summary>The frame bench's yardstick draws the scene's objects where they stand, as the camera pose saw them.</summary>
[Collection(WindowCollection.Name)]
public sealed class PlainDrawLoopTests(WindowFixture window) : IDisposable
{
    private readonly ShotFolder _shots = new();

    [WindowTheory]
    [InlineData(0f, true)]
    [InlineData(3f, false)]
    public void The_plain_loop_draws_the_objects_the_camera_pose_looks_at(float cubeX, bool inTheMiddle)
    {
        var scene = window.Load(s =>
        {
            TestScenes.AddCamera(s);
            TestScenes.AddShape(s, MeshShape.Cube, Color.Red, new Vector3(cubeX, 0, 0), faceOn: true);
            // Inactive, so the count must stay at one.
            TestScenes.AddShape(s, MeshShape.Sphere, Color.Blue, new Vector3(0, 0, 3)).GameObject.SetActive(false);
        });

        string path = _shots.File("plain.png");
        // Written out by hand, not read from the scene's camera: looking along +z from z = -5, it
        // has a cube at x = 0 in the middle and one at x = 3 off to the side.
        var pose = new CameraPose(new Vector3(0, 0, -5), Quaternion.Identity, 60, 0.3f, 1000, TestScenes.Sky);
        var (objects, ms) = window.Invoke(() =>
        {
            using var plain = new PlainDrawLoop(scene);
            return (plain.Objects, plain.DrawFrame(pose, path));
        });

        Assert.Equal(1, objects);
        Assert.True(ms > 0);
        var image = window.Invoke(() => Raylib.LoadImage(path));
        try
        {
            var centre = window.Invoke(() => Raylib.GetImageColor(image, image.Width / 2, image.Height / 2));
            var corner = window.Invoke(() => Raylib.GetImageColor(image, 3, 3));
            Assert.True(Pixels.Near(corner, TestScenes.Sky), $"corner {corner}");
            Assert.Equal(inTheMiddle, Pixels.IsReddish(centre));
        }
        finally
        {
            // The image is unmanaged memory, so it is released even when an assertion throws.
            window.Invoke(() => Raylib.UnloadImage(image));
        }
    }

    public void Dispose() => _shots.Dispose();
}
