/*
 * Times two ways of drawing the same scenes and prints their median frame times. Run opens one
 * window and, for each scene, loads it into the engine, measures the host's frames, then lets
 * PlainLoop draw the loaded renderers straight through Raylib. Both go through Measure, so warm-up
 * and median are taken alike. PlainLoop opens no window and reads live transforms, so it needs the
 * host open and the scene loaded first. Stress and Boxes only fill the scenes.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Rollway.Platform.Desktop;
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Hosting;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;
using Camera = Rollway.Platform.Rendering.Camera;
using Color = Rollway.Platform.Mathematics.Color;
using Material = Rollway.Platform.Rendering.Material;

/// <summary>
/// `rollway-bench render [frames]`: frame times of our renderer in a real window against a plain Raylib
/// loop that draws the same boxes one draw call each. Run under Xvfb at 1280x720 with vsync off.
/// </summary>
internal static class RenderBench
{
    private const int Width = 1280;
    private const int Height = 720;

    /// <summary>
    /// Returns 3 when DisplayCheck reports a problem, before any window is opened, and 0 after a
    /// full run.
    /// </summary>
    public static int Run(string[] args)
    {
        // A missing or unreadable count falls back to 300.
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 300;
        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 3;
        }

        var catalog = new SceneCatalog();
        // The order of these calls fixes the scene indexes used below: 0 is stress, 1 is boxes.
        catalog.Add("stress", Stress);
        catalog.Add("boxes", Boxes);
        var engine = new Engine(catalog, new Log(), seed: 1);
        // With vsync on, frame times would follow the display's refresh rate instead of the
        // drawing work.
        using var host = DesktopHost.Open(engine, new DesktopOptions { Width = Width, Height = Height, Vsync = false, Audio = false });
        Console.WriteLine($"{Width}x{Height}, {frames} frames each, median frame time");
        foreach (int scene in new[] { 0, 1 })
        {
            engine.LoadScene(scene);
            var ours = Measure(frames, () => host.RunFrame());
            var plain = PlainLoop(engine.ActiveScene!, frames);
            // Times are in milliseconds, so 4 ms prints as 250 fps. A ratio above 1 means our
            // renderer was the slower one.
            Console.WriteLine(
                $"{catalog[scene].Name,-8} {engine.ActiveScene!.FindAll<Renderer>().Count,5} objects, {host.DrawCalls} draw calls: " +
                $"ours {ours:0.00} ms ({1000 / ours:0} fps), plain loop {plain:0.00} ms ({1000 / plain:0} fps), ratio {ours / plain:0.00}");
        }

        return 0;
    }

    /// <summary>
    /// Needs at least one frame, because the median is read by index from the array of times.
    /// </summary>
    private static double Measure(int frames, Action frame)
    {
        // Sixty untimed frames keep first-run costs such as JIT compilation out of the figures.
        for (int i = 0; i < 60; i++)
        {
            frame();
        }

        var times = new double[frames];
        var watch = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            watch.Restart();
            frame();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }

        Array.Sort(times);
        // After sorting, the middle entry is the median (index 150 of 300), so a few stalled
        // frames hardly move it, as they would an average.
        return times[frames / 2];
    }

    // The same boxes, one DrawMesh each with Raylib's default material (unlit, one colour) and its own camera.
    private static double PlainLoop(Scene scene, int frames)
    {
        // Renderers, mesh, material and camera are gathered once, outside the timed frames. Each
        // renderer is drawn with this unit cube whatever its shape, the ball of the stress scene
        // included.
        var renderers = scene.FindAll<Renderer>();
        var mesh = Raylib.GenMeshCube(1, 1, 1);
        var material = Raylib.LoadMaterialDefault();
        var cam = scene.FindFirst<Camera>()!.Transform;
        // Raylib wants a point to look at, not a direction, so the forward vector is added to the
        // position. 60 is the vertical field of view in degrees.
        var camera = new Camera3D(cam.Position, cam.Position + cam.Forward, cam.Up, 60, CameraProjection.Perspective);
        double median = Measure(frames, () =>
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
            Raylib.BeginMode3D(camera);
            foreach (var r in renderers)
            {
                var t = r.Transform;
                // System.Numerics multiplies row vectors, so the leftmost matrix applies first:
                // scale, then rotate, then move. Another order would skew or displace the boxes.
                var world = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
                // Raylib expects the translation in the last column while System.Numerics keeps it
                // in the last row, hence the transpose.
                Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(world));
            }

            Raylib.EndMode3D();
            Raylib.EndDrawing();
        });
        // Has to happen while the window's graphics context is open; the host is disposed only
        // when Run returns.
        Raylib.UnloadMesh(mesh);
        return median;
    }

    private static void AddCamera(Scene s, Vector3 at, Vector3 lookAt)
    {
        var go = s.CreateObject("Main Camera");
        go.Transform.Position = at;
        // The position is set first because the aim depends on where the camera stands.
        go.Transform.LookAt(lookAt);
        go.AddComponent<Camera>();
    }

    private static Renderer Add(Scene s, string name, MeshShape shape, Vector3 at, Vector3 scale, Material material)
    {
        var go = s.CreateObject(name);
        go.Transform.Position = at;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<Renderer>();
        r.Shape = shape;
        r.SharedMaterial = material;
        return r;
    }

    // A level at its busiest: one ball, 800 track pieces, 300 obstacle boxes, 8 lamps, seen from behind the ball.
    private static void Stress(Scene s)
    {
        AddCamera(s, new Vector3(0, 6, -12), new Vector3(0, 0, 20));
        // Materials are made once and shared, so the 800 track pieces use two instances between
        // them.
        var track = new[] { new Material("Track A") { Color = new Color(0.5f, 0.5f, 0.55f) }, new Material("Track B") { Color = new Color(0.35f, 0.4f, 0.45f) } };
        var obstacle = new[]
        {
            new Material("Red") { Color = new Color(0.85f, 0.2f, 0.2f) },
            new Material("Yellow") { Color = new Color(0.9f, 0.8f, 0.2f) },
            new Material("Glass") { Color = new Color(0.6f, 0.8f, 1f, 0.4f) },
        };
        Add(s, "Ball", MeshShape.Sphere, new Vector3(0, 0.5f, 0), Vector3.One, new Material("Ball") { Color = Color.White, Pattern = SurfacePattern.Panels });
        for (int i = 0; i < 800; i++)
        {
            // Four columns at x -3.75, -1.25, 1.25 and 3.75, in 200 rows 2.5 apart; i / 4 is a
            // whole-number division. Each slab is 0.5 high and centred at -0.25, which puts its
            // top at y = 0. As 4 is even, i % 2 gives each column a single colour.
            Add(s, $"Track {i}", MeshShape.Cube, new Vector3(((i % 4) - 1.5f) * 2.5f, -0.25f, (i / 4) * 2.5f), new Vector3(2.5f, 0.5f, 2.5f), track[i % 2]);
        }

        // Boxes, like the plain loop's, a third of them see-through.
        for (int i = 0; i < 300; i++)
        {
            // Five columns from x -4 to 4, with z running from 8 to 486.4, still over the track,
            // which ends near 499. Half the height of 1.5 is 0.75, so the boxes stand on y = 0.
            Add(s, $"Obstacle {i}", MeshShape.Cube, new Vector3(((i % 5) - 2) * 2f, 0.75f, 8 + (i * 1.6f)), new Vector3(1, 1.5f, 1), obstacle[i % 3]);
        }

        for (int i = 0; i < 8; i++)
        {
            var go = s.CreateObject($"Lamp {i}");
            // Lamps alternate between the two sides, 12 apart along z, from 0 to 84.
            go.Transform.Position = new Vector3(i % 2 == 0 ? -5 : 5, 3, i * 12);
            var l = go.AddComponent<Light>();
            l.Intensity = 1.5f;
            l.Range = 15;
            l.Color = new Color(1, 0.9f, 0.7f);
        }
    }

    // Two thousand equal boxes on a grid, in full view, under one sun.
    private static void Boxes(Scene s)
    {
        AddCamera(s, new Vector3(0, 35, -55), Vector3.Zero);
        var material = new Material("Box") { Color = new Color(0.7f, 0.6f, 0.5f) };
        for (int i = 0; i < 2000; i++)
        {
            // Fifty columns by forty rows: x runs from -25 to 24 and z from -20 to 19. At a size
            // of 0.8 on a spacing of 1, neighbours keep a gap of 0.2.
            Add(s, $"Box {i}", MeshShape.Cube, new Vector3((i % 50) - 25, 0, (i / 50) - 20), new Vector3(0.8f), material);
        }

        var sun = s.CreateObject("Sun");
        // No position is set, so the target alone decides the direction, which is mostly
        // downwards.
        sun.Transform.LookAt(new Vector3(0.3f, -1, 0.5f));
        var light = sun.AddComponent<Light>();
        light.Kind = LightKind.Directional;
    }
}
