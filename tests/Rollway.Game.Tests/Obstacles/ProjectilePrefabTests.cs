/*
 * Runs the homing projectile and kill trigger prefabs as the content folder defines them, so wrong
 * values in the JSON show up here. The first test follows a full cycle: parked, moved near the
 * ball, fired, hit, parked again. The second puts both prefabs in one scene and sends a projectile
 * and the ball through the curtain from opposite sides. Firing and hits are reported through
 * static flags on directedFireControl.
 */
using System.Numerics;
using Rollway.Game.Obstacles;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Content;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Tests.Obstacles;

/// <summary>The homing projectile and the projectile kill trigger from the content folder.</summary>
public class ProjectilePrefabTests
{
    private static readonly Vector3 ParkingPoint = new(5, 5, 1300);
    /// <summary>
    /// Loaded once for the class; each test compiles the prefabs it needs from it.
    /// </summary>
    private static readonly ContentLibrary Content = ContentLibrary.Load(Path.Combine(AppContext.BaseDirectory, "content"), typeof(GameAssembly).Assembly);

    [Fact]
    public void Projectile_StandsParked_ThenFiredHitsTheBallAndParksAgain()
    {
        using var world = ObstacleFixture.Load(scene => Content.CompileFile("prefabs/obstacles/homing-projectile.json").Instantiate(scene));
        var projectile = world.Scene.FindWithTag("projectile")!;
        world.Frames(10);
        Assert.Equal(ParkingPoint, projectile.Transform.Position);
        Assert.False(directedFireControl.playerHit);

        // Brought near the ball, as a level would before firing it.
        projectile.Transform.Position = new Vector3(5, 5, 60);
        directedFireControl.fired = true;
        // The ball is about 60 units away, so the prefab's speed must be at least some 20 units a
        // second to arrive in time.
        Assert.True(world.RunUntil(() => directedFireControl.playerHit, 3), $"the projectile is at {projectile.Transform.Position}");
        Assert.Equal(ParkingPoint, projectile.Transform.Position);
        Assert.False(directedFireControl.fired);
    }

    [Fact]
    public void KillTrigger_ReplacesAProjectileFlyingIntoItsCurtain_AndLetsTheBallThrough()
    {
        using var world = ObstacleFixture.Load(scene =>
        {
            Content.CompileFile("prefabs/obstacles/projectile-kill-trigger.json").Instantiate(scene);
            scene.FindByName("Projectile Kill Trigger")!.Transform.Position = new Vector3(0, 5, 20);
            Content.CompileFile("prefabs/obstacles/homing-projectile.json").Instantiate(scene);
            var projectile = scene.FindWithTag("projectile")!;
            // Starts 20 units beyond the curtain and flies at 20 units a second, so it arrives
            // after about one second.
            projectile.Transform.Position = new Vector3(3, 3, 40);
            projectile.GetComponent<Body>()!.Velocity = new Vector3(0, 0, -20);
        });
        var original = world.Scene.FindWithTag("projectile")!;
        var ball = world.Ball();
        ball.Velocity = new Vector3(0, 0, 12);

        Assert.True(world.RunUntil(() => original.IsDestroyed, 3), $"the projectile is at {original.Transform.Position}");
        var copy = Assert.Single(world.Scene.FindAllWithTag("projectile"));
        Assert.Equal(ParkingPoint, copy.Transform.Position);

        // The ball passes the curtain at z = 20 on its way to 22, and must neither be destroyed
        // nor cause another copy.
        Assert.True(world.RunUntil(() => ball.Position.Z > 22, 4), $"the ball is at {ball.Position}");
        Assert.False(ball.GameObject.IsDestroyed);
        Assert.Single(world.Scene.FindAllWithTag("projectile"));
    }
}
