using System.Numerics;
using System.Security.Cryptography;
using Rollway.Platform.Hosting;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.PhysicsReplay;

/// <summary>
/// A pile of boxes hit by a pushed ball, with random draws from the engine's generator, stepped on the
/// headless host; the digest covers the exact bits of every body's pose and velocity.
/// </summary>
public static class ReplayScene
{
    public const int Seed = 11;

    public static string Digest(int steps)
    {
        var catalog = new SceneCatalog();
        catalog.Add("replay", Build);
        using var host = new HeadlessHost(catalog, seed: Seed, frameLength: 0.02f);
        host.Engine.LoadScene(0);
        var scene = host.Engine.ActiveScene ?? throw new InvalidOperationException("the replay scene did not load");
        host.RunFrames(steps);

        var bits = new List<byte>();
        foreach (var body in scene.FindAll<Body>())
        {
            foreach (float f in Floats(body))
            {
                bits.AddRange(BitConverter.GetBytes(f));
            }
        }

        return $"{scene.FindAll<Body>().Count} {Convert.ToHexString(SHA256.HashData(bits.ToArray()))}";
    }

    private static IEnumerable<float> Floats(Body body)
    {
        var (p, q, v, w) = (body.Position, body.Rotation, body.Velocity, body.AngularVelocity);
        return [p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, v.X, v.Y, v.Z, w.X, w.Y, w.Z];
    }

    private static void Build(Scene scene)
    {
        var floor = scene.CreateObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);

        for (int i = 0; i < 60; i++)
        {
            var box = scene.CreateObject($"box{i}");
            box.Transform.Position = new Vector3((i % 5) - 2, 0.5f + (i / 5 * 1.05f), (i % 3) - 1);
            box.AddComponent<BoxCollider>().Size = new Vector3(0.9f, 0.9f, 0.9f);
            box.AddComponent<Body>().Mass = 0.5f + (i % 4 * 0.25f);
            box.AddComponent<Jostle>();
        }

        var ball = scene.CreateObject("ball");
        ball.Transform.Position = new Vector3(-12, 0.5f, 0.3f);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        ball.AddComponent<Body>().Mass = 5;
        ball.AddComponent<Shove>();
    }

    /// <summary>Pushes the ball into the pile every step.</summary>
    private sealed class Shove : Component
    {
        protected override void OnPhysicsStep() => GetComponent<Body>()!.AddForce(new Vector3(60, 0, 4));
    }

    /// <summary>Now and then nudges its box by a random amount from the engine's generator.</summary>
    private sealed class Jostle : Component
    {
        protected override void OnPhysicsStep()
        {
            if (Random.Range(0, 50) == 0)
            {
                GetComponent<Body>()!.AddForce(new Vector3(Random.Range(-20f, 20f), Random.Range(0f, 30f), Random.Range(-20f, 20f)));
            }
        }
    }
}
