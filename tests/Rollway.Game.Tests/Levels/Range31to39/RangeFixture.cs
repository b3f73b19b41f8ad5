using System.Numerics;
using Rollway.Game.Levels;
using Rollway.Game.Obstacles;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Tests.Levels.Range31to39;

/// <summary>
/// A small levels 31-39 scene made in code: the toolkit, the controller at a given difficulty, a ball that
/// keeps whatever velocity a test gives it, and templates of every tag the controller works on, hand-placed
/// well outside the boxes the controller scatters them into.
/// </summary>
public static class RangeFixture
{
    public const float WallHeight = 12;

    /// <summary>Where the templates stand before the controller moves them: behind the start, off the track.</summary>
    public static readonly Vector3 HandPlaced = new(40, 7, -60);

    public static GameWorld Load(int difficulty, Action<Scene>? extra = null)
    {
        var world = GameWorld.Of(scene => Build(scene, difficulty, extra));
        world.Load(0);
        return world;
    }

    public static void Build(Scene scene, int difficulty, Action<Scene>? extra)
    {
        scene.CreateObject("PlayingField").AddComponent<dynamicMovingObstacles>();
        scene.CreateObject("Controller").AddComponent<level31to39>().DifficultyLevel = difficulty;

        var ball = scene.CreateObject("Ball");
        ball.Tag = "Player";
        ball.Layer = GameLayers.Player;
        ball.AddComponent<SphereCollider>().Radius = TestLevel.BallRadius;
        var body = ball.AddComponent<Body>();
        body.IsKinematic = true;
        body.UseGravity = false;

        for (int i = 0; i < 2; i++)
        {
            var bump = Template(scene, "movingSpeedbumps", i);
            bump.AddComponent<CapsuleCollider>();
            var b = bump.AddComponent<Body>();
            b.UseGravity = false;
            b.IsKinematic = i == 0;
        }

        Template(scene, "popUps", 0).AddComponent<BoxCollider>();
        for (int i = 0; i < 2; i++)
        {
            Template(scene, "speedBumps", i).AddComponent<BoxCollider>();
        }

        foreach (float z in new[] { 300f, 800f })
        {
            var wall = scene.CreateObject($"Glass Wall {z}");
            wall.Tag = "glassWall";
            wall.Transform.Position = new Vector3(0, WallHeight, z);
            wall.AddComponent<BoxCollider>().Size = new Vector3(30, 6, 0.3f);
        }

        for (int i = 0; i < 2; i++)
        {
            var lamp = scene.CreateObject($"Lamp {i}");
            lamp.Transform.Position = new Vector3(0, 20, 400 * i);
            lamp.AddComponent<Light>().Intensity = 1.3f;
        }

        extra?.Invoke(scene);
    }

    private static GameObject Template(Scene scene, string tag, int i)
    {
        var go = scene.CreateObject($"{tag} template {i}");
        go.Tag = tag;
        go.Transform.Position = HandPlaced + new Vector3(i, 0, 0);
        return go;
    }
}
