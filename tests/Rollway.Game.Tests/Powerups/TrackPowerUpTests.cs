/*
 * Drives the game's power-up code over trigger strips laid by Piece into the scene that
 * PowerUpsContent builds. Each test makes a world, stores a ball type or static it needs, loads
 * scene 0, runs frames and then reads the results. These are the static PowerUps.PowerUpForward
 * and PlayerCollision.BonusScore, the ball's velocity and the panels. The two statics outlive a
 * scene load, which the restart test relies on.
 */
using System.Numerics;
using Rollway.Game.Player;
using Rollway.Game.Powerups;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Input;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Tests.Powerups;

/// <summary>Rail slides, speed lanes and parkour boards around the ball, each on its own layer.</summary>
public sealed class TrackPowerUpTests : IDisposable
{
    private readonly PowerUpsContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The expected push is the type's own value plus 5 for a rail and 3 for a lane. With "none"
    /// that is 1 + 5 + 3 = 9, and with "baseball" 3 + 5 + 3 = 11.
    /// </summary>
    [Theory]
    [InlineData("none", true, false, 6f)]
    [InlineData("none", false, true, 4f)]
    [InlineData("none", true, true, 9f)]
    [InlineData("baseball", true, false, 8f)]
    [InlineData("baseball", false, true, 6f)]
    [InlineData("baseball", true, true, 11f)]
    public void Rail_and_lane_add_to_the_forward_push_of_the_type(string value, bool rail, bool lane, float forward)
    {
        using var world = _content.World(extra: scene =>
        {
            if (rail)
            {
                Piece(scene, "Test Rail", "RailSlide", y: 0.05f);
            }

            if (lane)
            {
                Piece(scene, "Test Lane", "SpeedLane", y: 0.05f);
            }
        });
        world.Store.SetString("CurrentPowerUp", value);
        world.Load(0);
        var ball = world.Get<Body>("Ball");
        world.Frames(1);
        ball.Velocity = new Vector3(4, 2, 10);
        world.Frames(1);

        Assert.Equal(forward, PowerUps.PowerUpForward);
        var v = ball.Velocity;
        if (rail)
        {
            // One frame on a rail sets sideways and vertical speed to exactly zero, so plain
            // equality holds. Off the rail a sideways speed of 4 falls to about 2 in that frame
            // and is not cleared.
            Assert.Equal((0f, 0f), (v.X, v.Y));
        }
        else
        {
            Assert.InRange(v.X, 1.5f, 2.5f);
            Assert.NotEqual(0f, v.Y);
        }

        Assert.InRange(v.Z, 9f, 11f);
        Assert.Equal(rail, world.Object("RailslideUI").ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rail_above_the_ball_gives_nothing_and_leaves_its_panel_until_no_rail_is_near(bool panelShown)
    {
        // At 1.4 the rail hangs over the ball instead of under it at 0.05, so the push stays 1 and
        // the panel keeps whichever state the test gave it. Both states are tried, because a panel
        // that is hidden or shown by the rail would pass one of them.
        using var world = _content.World(extra: scene => Piece(scene, "High Rail", "RailSlide", y: 1.4f));
        world.Load(0);
        world.Object("RailslideUI").SetActive(panelShown);
        var ball = world.Get<Body>("Ball");
        world.Frames(1);
        ball.Velocity = new Vector3(3, 0, 5);
        world.Frames(2);

        Assert.Equal(1f, PowerUps.PowerUpForward);
        Assert.NotEqual(0f, ball.Velocity.X);
        Assert.Equal(panelShown, world.Object("RailslideUI").ActiveSelf);

        world.Object("High Rail").SetActive(false);
        world.Frames(1);
        Assert.False(world.Object("RailslideUI").ActiveSelf);
    }

    [Fact]
    public void With_the_basketball_nothing_resets_the_forward_push_so_every_frame_on_a_rail_adds_five()
    {
        using var world = _content.World(extra: scene => Piece(scene, "Test Rail", "RailSlide", y: 0.05f));
        world.Store.SetString("CurrentPowerUp", "basketball");
        world.Load(0);
        world.Frames(3);
        // The push starts at 1 and gains 5 in each of three frames: 1 + 3 * 5 = 16. With the rail
        // gone it stays at 16.
        Assert.Equal(16f, PowerUps.PowerUpForward);

        world.Object("Test Rail").SetActive(false);
        world.Frames(2);
        Assert.Equal(16f, PowerUps.PowerUpForward);
    }

    [Fact]
    public void Three_parkour_boards_pay_once_a_scene_and_again_after_a_restart()
    {
        static void Boards(Scene scene)
        {
            foreach (float z in new[] { 15f, 30f, 45f })
            {
                Piece(scene, $"Board {z}", "Parkour", y: 0.1f, z: z, length: 4);
            }
        }

        using var world = _content.World(extra: Boards);
        // A start value other than zero shows that the bonus is added to the score: 100 + 500 =
        // 600.
        PlayerCollision.BonusScore = 100;
        world.Load(0);
        var ball = world.Get<Body>("Ball");
        world.Hold(Key.W);
        Assert.True(world.RunUntil(() => PlayerCollision.BonusScore != 100, 5));
        Assert.Equal(600, PlayerCollision.BonusScore);
        Assert.True(world.Object("ParkourUI").ActiveSelf);
        // The panel is up only in the frame that pays, so one more frame must hide it.
        world.Frames(1);
        Assert.False(world.Object("ParkourUI").ActiveSelf);

        // Past 50 the ball has left the last board, centred at 45, and a second payment would have
        // shown by now.
        Assert.True(world.RunUntil(() => ball.Position.Z > 50, 5));
        Assert.Equal(600, PlayerCollision.BonusScore);

        world.Release(Key.W);
        world.Load(0);
        world.Hold(Key.W);
        // The ball is looked up again because the reload made a new scene, and the earlier
        // variable belongs to the old one. The score carries over, so the second run ends at 600 +
        // 500 = 1100.
        Assert.True(world.RunUntil(() => world.Get<Body>("Ball").Position.Z > 50, 5));
        Assert.Equal(1100, PlayerCollision.BonusScore);
    }

    /// <summary>A trigger strip under the ball's start (or at <paramref name="z"/>) on a track power-up layer.</summary>
    private static GameObject Piece(Scene scene, string name, string layer, float y, float z = 0, float length = 10)
    {
        var piece = TestLevel.Box(scene, name, "Untagged", new Vector3(0, y, z), new Vector3(1.4f, 0.1f, length), trigger: true);
        piece.Layer = scene.Engine.Layers.IndexOf(layer);
        return piece;
    }
}
