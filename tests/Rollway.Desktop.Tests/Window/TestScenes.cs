using System.Numerics;
using Rollway.Platform.Desktop.Rendering;
using Rollway.Platform.Mathematics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;

namespace Rollway.Desktop.Tests.Window;

/// <summary>Pieces of the tiny scenes the window tests build in code.</summary>
internal static class TestScenes
{
    public static readonly Color Sky = new(0.2f, 0.55f, 0.3f);

    /// <summary>A main camera at z = -5 looking along +z at the origin, with a dim ambient light.</summary>
    public static Camera AddCamera(Scene scene, Color? background = null, string name = "Main Camera", bool main = true, Color? ambient = null)
    {
        var go = scene.CreateObject(name);
        go.Transform.Position = new Vector3(0, 0, -5);
        var camera = go.AddComponent<Camera>();
        camera.BackgroundColor = background ?? Sky;
        camera.Ambient = ambient ?? new Color(0.15f, 0.15f, 0.15f);
        camera.IsMain = main;
        return camera;
    }

    /// <summary>
    /// The sky <paramref name="camera"/> (by default the scene's main camera) shows at pixel (x, y) of a view of
    /// the given size, the window by default: the horizon colour at and below the horizon, deeper above it.
    /// </summary>
    public static Color SkyAt(Scene scene, int x, int y, Camera? camera = null, int width = WindowFixture.Width, int height = WindowFixture.Height) =>
        SkyBackdrop.At(scene, camera ?? scene.FindAll<Camera>().First(c => c.IsMain), width, height, x, y);

    /// <param name="faceOn">Square to the camera instead of turned to show three faces.</param>
    public static Renderer AddShape(Scene scene, MeshShape shape, Color color, Vector3 position, float scale = 1.5f, bool faceOn = false)
    {
        var go = scene.CreateObject(shape.ToString());
        go.Transform.Position = position;
        go.Transform.LocalScale = new Vector3(scale);
        go.Transform.Rotation = faceOn ? Quaternion.Identity : Quaternion.CreateFromYawPitchRoll(0.5f, 0.4f, 0);
        var r = go.AddComponent<Renderer>();
        r.Shape = shape;
        r.SharedMaterial = new Material(shape + " material") { Color = color };
        return r;
    }

    /// <summary>A white directional light shining from behind the camera, a little from above and the left.</summary>
    public static Light AddSun(Scene scene, float intensity = 1f)
    {
        var go = scene.CreateObject("Sun");
        go.Transform.Rotation = Transform.LookRotation(Vector3.Normalize(new Vector3(0.3f, -0.5f, 1f)), Vector3.UnitY);
        var light = go.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Intensity = intensity;
        return light;
    }
}
