/*
 * Tests the settings a DesignedLevel component carries into a level, using small worlds built in
 * code instead of content files. Each test adds the component and the obstacle it governs through
 * TestLevel.Extra, loads the scene and steps time. The results are read partly from static fields,
 * which outlive a world, so each test puts them into a known state before it builds one.
 */
using System.Numerics;
using Rollway.Game.Levels;
using Rollway.Game.Obstacles;
using Rollway.Game.Tests.Obstacles;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Input;
using Rollway.Platform.Physics;

namespace Rollway.Game.Tests.Levels;

public class DesignedLevelTests
{
    [Fact]
    public void The_wall_pace_is_in_place_when_a_wall_later_in_the_file_is_activated_and_the_last_scenes_projectile_and_traffic_are_stopped()
    {
        // Both flags start out true, as a previous scene could leave them, so the False assertions
        // below pass only if something has cleared them.
        directedFireControl.fired = true;
        Rollway.Game.Player.PlayerCollision.startTraffic = true;
        using var world = GameWorld.Of(new TestLevel
        {
            Extra = scene =>
            {
                // Created before the wall, since the order of creation is what this test is about:
                // the pace must already be set when attackWall comes to life.
                scene.CreateObject("Designed Level").AddComponent<DesignedLevel>().wallDifficulty = 3;
                var wall = scene.CreateObject("Chasing Wall");
                wall.Transform.Position = new Vector3(0, 2, -20);
                var trigger = wall.AddComponent<BoxCollider>();
                (trigger.Size, trigger.IsTrigger) = (new Vector3(20, 4, 1), true);
                wall.AddComponent<attackWall>();
                var finish = scene.CreateObject("Finish");
                (finish.Tag, finish.Transform.Position) = ("Finish", new Vector3(0, 2, 500));
            },
        });
        world.Load(0);

        Assert.Equal(3, attackWall.difficultyLevel);
        Assert.False(directedFireControl.fired);
        Assert.False(Rollway.Game.Player.PlayerCollision.startTraffic);

        // 7.5 s of waiting, then 12 units a second.
        world.Seconds(7.4);
        Assert.Equal(-20, world.Object("Chasing Wall").Transform.Position.Z, 0.01f);
        world.Seconds(1.1);
        // 8.5 s have passed in all, 1 s of it moving, so the wall should be near -20 + 12 = -8;
        // the range allows -9.2 to -5.6.
        Assert.InRange(world.Object("Chasing Wall").Transform.Position.Z, -20 + 12 * 0.9f, -20 + 12 * 1.2f);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_jump_fires_the_homing_projectile_only_where_the_level_asks_for_it(bool fireOnJump, bool fires)
    {
        // Clears what an earlier test left in the statics; a leftover fired flag would break the
        // check made before the jump.
        ObstacleFixture.ResetStatics();
        using var world = GameWorld.Of(new TestLevel
        {
            Extra = scene =>
            {
                scene.CreateObject("Designed Level").AddComponent<DesignedLevel>().fireOnJump = fireOnJump;
                var projectile = scene.CreateObject("Homing Projectile");
                projectile.Transform.Position = new Vector3(0, 5, 200);
                projectile.AddComponent<SphereCollider>().Radius = 0.5f;
                var body = projectile.AddComponent<Body>();
                (body.IsKinematic, body.UseGravity) = (true, false);
                projectile.AddComponent<directedFireControl>().speed = 45;
            },
        });
        world.Load(0);
        world.Seconds(0.5);
        // Rules out a projectile that fires on its own, so that the later result can only come
        // from the tap.
        Assert.False(directedFireControl.fired);

        world.Tap(Key.Space);
        world.Seconds(0.5);

        Assert.Equal(fires, directedFireControl.fired);
        // At 45 units a second, half a second covers up to 22.5, so a fired projectile has time to
        // come the 10 units from z = 200 to below 190.
        Assert.Equal(fires, world.Object("Homing Projectile").Transform.Position.Z < 190);
    }
}
