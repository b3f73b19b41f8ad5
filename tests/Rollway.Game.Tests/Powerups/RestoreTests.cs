/*
 * Checks which state survives a scene start and which is rebuilt. The chosen type is kept in the
 * store under CurrentPowerUp, while flags and push factors are static and mass and material belong
 * to the scene's ball. Each test chooses or stores a type, causes a new start by game over, a
 * second world on the same folder, level completion or a plain Load, and then compares all of
 * these. Restoring must not touch the stock, since the ball was paid for when it was first used.
 */
using System.Numerics;
using Rollway.Game.Flow;
using Rollway.Game.Player;
using Rollway.Game.Powerups;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Input;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.UI;

namespace Rollway.Game.Tests.Powerups;

/// <summary>A chosen type comes back free at every scene start until the level is completed.</summary>
public sealed class RestoreTests : IDisposable
{
    private readonly PowerUpsContent _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_game_over_brings_the_type_back_without_taking_another_ball()
    {
        using var world = _content.World();
        world.Store.SetInt("BasketBalls", 2);
        world.Load(0);
        world.Get<PowerUps>("PowerUps").UseBasketBall();
        world.Frames(1);

        world.Find<GameManager>().GameOver();
        int loads = world.LoadedIndices.Count();
        // The restart comes some time after the game over, so the test waits for one more load
        // than it counted before, for at most three seconds.
        Assert.True(world.RunUntil(() => world.LoadedIndices.Count() > loads, 3));
        world.Frames(1);

        Assert.True(PowerUps.BasketBallbool);
        Assert.False(PowerUps.NormalBallbool);
        // The jump factor shows that the basketball's effect is back, not only its flag.
        Assert.Equal(1.5f, PowerUps.PowerUpJump);
        // Two balls less the one used leaves 1; a restart that charged again would leave 0.
        Assert.Equal(1, world.Store.GetInt("BasketBalls"));
        Assert.Equal("1", world.Get<Label>("BasketBallCountText").Text);
        Assert.Equal("basketball", world.Store.GetString("CurrentPowerUp"));
        Assert.Equal("BasketBall", world.Get<Renderer>("Ball").DrawnMaterial?.Name);
    }

    [Fact]
    public void A_stored_bowling_ball_is_back_at_the_next_program_start_from_the_first_frame()
    {
        string folder = Path.Combine(Path.GetTempPath(), "rollway-powerups-restart-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first world is disposed before the second opens the same folder, which plays the
            // part of closing and starting the program.
            using (var first = _content.World(folder))
            {
                first.Store.SetInt("BowlingBalls", 3);
                first.Load(0);
                first.Get<PowerUps>("PowerUps").UseBowlingBall();
                first.Frames(1);
                Assert.Equal(1500f, first.Get<Body>("Ball").Mass);
            }

            using var second = _content.World(folder);
            // The flag is static and could have stayed set from the first world. Seeing it false
            // here proves that the later true comes from the store.
            Assert.False(PowerUps.BowlingBallbool);
            second.Load(0);
            second.Frames(1);

            Assert.True(PowerUps.BowlingBallbool);
            Assert.Equal(1500f, second.Get<Body>("Ball").Mass);
            Assert.Equal(250f, PowerUps.PowerUpForward);
            Assert.Equal(2, second.Store.GetInt("BowlingBalls"));
            Assert.Equal("2", second.Get<Label>("BowlingBallCountText").Text);
            Assert.Equal("BowlingBall", second.Get<Renderer>("Ball").DrawnMaterial?.Name);
        }
        finally
        {
            // The second world is declared inside the try block, so it is disposed before this
            // deletes its folder.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Completing_the_level_stores_none_and_the_next_level_starts_with_the_plain_ball()
    {
        using var world = _content.World(
            extra: scene =>
            {
                // The finish stands at z 12, a short roll away, and is a trigger so the ball
                // passes through it. Both scenes get it, together with the traffic.
                var finish = TestLevel.Box(scene, "Finish Line", "Finish", new Vector3(0, 1, 12), new Vector3(14, 2, 1), trigger: true);
                finish.AddComponent<EndTrigger>();
                BallTypeEffectTests.AddTraffic(scene);
            },
            scenes: 2);
        world.Store.SetInt("SoccerBalls", 1);
        world.Load(0);
        world.Get<PowerUps>("PowerUps").UseSoccerBall();
        world.Hold(Key.W);
        Assert.True(world.RunUntil(() => EndTrigger.levelCompleted, 5));
        world.Release(Key.W);

        Assert.True(world.RunUntil(() => world.Store.GetString("CurrentPowerUp") == "none", 2));
        // The store is cleared first while the flag stays: the soccer ball remains active in the
        // finished level, and only the next scene start turns it plain.
        Assert.True(PowerUps.SoccerBallbool);
        Assert.True(world.RunUntil(() => world.Scene.BuildIndex == 1, 6));
        world.Frames(1);

        Assert.True(PowerUps.NormalBallbool);
        Assert.DoesNotContain(true, BallType.Flags());
        Assert.Equal((1f, 1f, 1f), (PowerUps.PowerUpForward, PowerUps.PowerUpSide, PowerUps.PowerUpJump));
        Assert.Equal(1.5f, world.Get<Body>("Ball").Mass);
        // The new level's traffic must show its plain values, a kinematic obstacle and a vehicle
        // of mass 15, with nothing carried over from the soccer ball.
        Assert.True(world.Get<Body>("ObstacleNegative 0").IsKinematic);
        Assert.Equal(15f, world.Get<Body>("HugeVehicle 1").Mass);
        Assert.Equal("BallBase", world.Get<Renderer>("Ball").DrawnMaterial?.Name);
        Assert.Equal(0, world.Store.GetInt("SoccerBalls"));
    }

    [Fact]
    public void An_unknown_stored_type_changes_no_flag_and_the_ball_wears_its_skin()
    {
        using var world = _content.World();
        world.Store.SetString("CurrentPowerUp", "basketball");
        world.Store.SetString("playerMaterial", "Option2");
        world.Load(0);
        Assert.Equal("BasketBall", world.Get<Renderer>("Ball").DrawnMaterial?.Name);

        // The static flags still hold the basketball from the first load. An unknown name matches
        // no type, so they stay as they were, while the look falls back to the stored skin, Skin2.
        world.Store.SetString("CurrentPowerUp", "rocketball");
        world.Load(0);
        world.Frames(1);

        Assert.True(PowerUps.BasketBallbool);
        Assert.False(PowerUps.NormalBallbool);
        Assert.Equal("Skin2", world.Get<Renderer>("Ball").DrawnMaterial?.Name);
        Assert.Empty(world.Errors);
    }
}
