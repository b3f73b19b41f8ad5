using System.Numerics;
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Mathematics;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;

namespace Rollway.Platform.Hosting;

/// <summary>
/// A tiny scene of what every level has (a floor, a ball that lands and rolls into a trigger, a kinematic
/// block, every shape, opaque and see-through, sun and lamp) run on its own engine for a few frames, so that
/// the code of the physics and the scene is compiled before the first level needs it rather than in its
/// first frames.
/// </summary>
public static class WarmUpScene
{
    private const int Frames = 12;

    /// <summary>Runs the scene; the host is the caller's to draw from and then dispose.</summary>
    public static HeadlessHost Run()
    {
        var catalog = new SceneCatalog();
        catalog.Add("warm-up", Build);
        var host = new HeadlessHost(catalog, new Log());
        host.Engine.LoadScene(0);
        host.RunFrames(Frames);
        return host;
    }

    private static void Build(Scene scene)
    {
        var camera = scene.CreateObject("Camera");
        camera.Transform.Position = new Vector3(0, 3, -8);
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, 0.3f, 0);
        camera.AddComponent<Camera>();

        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.9f, 0);
        sun.AddComponent<Light>().Kind = LightKind.Directional;
        scene.CreateObject("Lamp").AddComponent<Light>().Range = 8;

        var floor = Shape(scene, "Floor", MeshShape.Cube, new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), Color.Gray);
        floor.AddComponent<BoxCollider>();

        var ball = Shape(scene, "Ball", MeshShape.Sphere, new Vector3(0, 1.5f, 0), Vector3.One, Color.White);
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Body>().Velocity = new Vector3(0, 0, 6);

        var gate = scene.CreateObject("Gate");
        gate.Transform.Position = new Vector3(0, 0.5f, 3);
        gate.AddComponent<BoxCollider>().IsTrigger = true;

        var block = Shape(scene, "Block", MeshShape.Cylinder, new Vector3(3, 0.5f, 2), Vector3.One, Color.Red);
        block.AddComponent<BoxCollider>();
        block.AddComponent<Body>().IsKinematic = true;

        Shape(scene, "Post", MeshShape.Capsule, new Vector3(-3, 1, 2), Vector3.One, Color.Blue);
        Shape(scene, "Sign", MeshShape.Plane, new Vector3(0, 2, 6), Vector3.One, Color.Yellow);
        Shape(scene, "Glass", MeshShape.Cube, new Vector3(-1, 1, 4), Vector3.One, new Color(1, 1, 1, 0.4f));
    }

    private static GameObject Shape(Scene scene, string name, MeshShape shape, Vector3 position, Vector3 scale, Color color)
    {
        var go = scene.CreateObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        var renderer = go.AddComponent<Renderer>();
        renderer.Shape = shape;
        renderer.SharedMaterial = new Material(name) { Color = color };
        return go;
    }
}
