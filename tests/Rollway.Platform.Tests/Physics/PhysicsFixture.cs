/*
 * Gives the physics tests a running scene and short ways to fill and query it. The constructor
 * hands the build callback to a TestWorld; afterwards a test looks objects up by name, changes
 * them and calls Steps. Dispose ends the world, so each fixture belongs in a using.
 */
using System.Numerics;
using Rollway.Platform.Physics;
using Rollway.Platform.Physics.Simulation;
using Rollway.Platform.Scenes;
using Rollway.Platform.Tests.Support;

namespace Rollway.Platform.Tests.Physics;

/// <summary>A scene on the headless host with the real Jitter2 world, one physics step per frame.</summary>
public sealed class PhysicsFixture : IDisposable
{
    /// <summary>
    /// In seconds: 50 steps make one simulated second.
    /// </summary>
    public const float Step = 0.02f;

    private readonly TestWorld _world;

    public PhysicsFixture(Action<Scene> build)
    {
        _world = new TestWorld(Step, build);
    }

    public Scene Scene => _world.Scene;

    public PhysicsWorld Physics => (PhysicsWorld)Scene.Physics!;

    public IEnumerable<string> Errors => _world.Errors;

    /// <summary>
    /// Finds inactive objects too, and throws for an unknown name so that a typo fails at the
    /// lookup.
    /// </summary>
    public GameObject this[string name] => Scene.FindByNameIncludingInactive(name) ?? throw new KeyNotFoundException(name);

    public T Get<T>(string name)
        where T : class => this[name].GetComponent<T>() ?? throw new KeyNotFoundException($"{name} has no {typeof(T).Name}");

    public void Steps(int count) => _world.Frames(count);

    public void Dispose() => _world.Dispose();

    public static GameObject Ball(Scene scene, string name, Vector3 position, float radius = 0.5f, float mass = 1f)
    {
        var go = scene.CreateObject(name);
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = radius;
        go.AddComponent<Body>().Mass = mass;
        return go;
    }

    /// <summary>
    /// Without a Body the box is static; callers add one to make it move.
    /// </summary>
    public static GameObject Box(Scene scene, string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var go = scene.CreateObject(name);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    /// <summary>
    /// Here y is the height of the top surface: the box is 1 thick and centred 0.5 below it.
    /// </summary>
    public static GameObject Floor(Scene scene, string name = "floor", float y = 0) =>
        Box(scene, name, new Vector3(0, y - 0.5f, 0), new Vector3(40, 1, 40));

    /// <summary>
    /// Reuses a log already there, so a second call does not record events twice.
    /// </summary>
    public static EventLog Log(GameObject go) => go.GetComponent<EventLog>() ?? go.AddComponent<EventLog>();
}
