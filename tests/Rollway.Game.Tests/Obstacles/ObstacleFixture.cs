using System.Numerics;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Tests.Obstacles;

/// <summary>
/// The small level of <see cref="TestLevel"/> (ball at the origin resting on a track whose surface is y = 0)
/// with the obstacles a test adds, and the obstacle statics back at their start values.
/// </summary>
public static class ObstacleFixture
{
    public static GameWorld Load(Action<Scene> obstacles, float trackLength = 600)
    {
        ResetStatics();
        var world = GameWorld.Of(new TestLevel { TrackLength = trackLength, Extra = obstacles });
        world.Load(0);
        return world;
    }

    public static void ResetStatics() => GameStatics.Reset();

    /// <summary>A box with a body: no gravity and no drag unless asked, so a push shows as a clean change of velocity.</summary>
    public static Body Vehicle(Scene scene, string name, string tag, Vector3 position, Vector3 size, float mass, bool gravity = false)
    {
        var go = scene.CreateObject(name);
        go.Tag = tag;
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
        var body = go.AddComponent<Body>();
        body.Mass = mass;
        body.UseGravity = gravity;
        body.AngularDrag = 0;
        return body;
    }

    /// <summary>The ball of the loaded level.</summary>
    public static Body Ball(this GameWorld world) => world.Get<Body>("Ball");
}
