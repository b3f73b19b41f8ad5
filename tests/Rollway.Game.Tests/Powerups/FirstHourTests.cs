/*
 * Plays through situations that span several systems: adverts, pausing, steering, rails, the kill
 * zone and the gear bag's messages. Each test loads the fixture scene, acts through PowerUps,
 * GameManager or the ball's Body, steps the world and then reads time scale, positions, labels or
 * the store. Play can be held by the advert, the open bag and the player's own pause, and the
 * tests check that letting go of one does not release another. Pause state and push factors are
 * static, so they outlive a single scene.
 */
using System.Numerics;
using Rollway.Game.Flow;
using Rollway.Game.Player;
using Rollway.Game.Powerups;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Adverts;
using Rollway.Platform.Input;
using Rollway.Platform.Physics;
using Rollway.Platform.UI;

namespace Rollway.Game.Tests.Powerups;

/// <summary>
/// Where a new player trips over the power-ups: adverts closed at once, shopping while the ball rolls on,
/// the bowling ball, the basketball on a rail, and buys or uses that do nothing without a word.
/// </summary>
public sealed class FirstHourTests : IDisposable
{
    private readonly PowerUpsContent _content = new();

    public void Dispose()
    {
        _content.Dispose();
        // The pause flag is static; a test that ends paused would hand that state to the next one.
        GameManager.GamePaused = false;
    }

    /// <summary>
    /// Both rows start with 40 credits: closing the advert early leaves 40, watching it makes 40 +
    /// 25 = 65.
    /// </summary>
    [Theory]
    [InlineData(false, 40)]
    [InlineData(true, 65)]
    public void A_rewarded_advert_pays_only_when_watched_to_the_end_and_play_stands_still_behind_it(bool watch, int credits)
    {
        using var world = _content.World(adverts: true);
        world.Store.SetInt("AvailableCredits", 40);
        world.Load(0);
        var service = (HouseAdvertService)world.Engine.GetService<IAdvertService>()!;
        Assert.True(world.RunUntil(() => service.IsReady("rewardedVideo"), 3));
        var powerUps = world.Get<PowerUps>("PowerUps");
        powerUps.OpenCloseGearBagUI();
        powerUps.GetCredits();
        Assert.Equal("rewardedVideo", service.ShowingPlacement);
        Assert.Equal(40, world.Store.GetInt("AvailableCredits"));

        // The gear bag shut behind the advert: still nothing moves.
        powerUps.OpenCloseGearBagUI();
        // Only one of the advert's four seconds passes here, so it is still showing and must hold
        // the time scale at 0 by itself now that the bag is shut.
        world.Seconds(1);
        Assert.Equal(0f, world.Engine.Time.TimeScale);
        if (watch)
        {
            // With the second already spent this makes five, past the advert's four. The countdown
            // has to run although the time scale is 0, or the advert would never end.
            world.Seconds(PowerUpsContent.Adverts.ShowSeconds);
        }
        else
        {
            Assert.True(world.Object("HouseAdvertClose").GetComponent<Button>()!.Click());
            // One frame lets the early close reach the message and the time scale before they are
            // checked.
            world.Frames(1);
        }

        Assert.Null(service.ShowingPlacement);
        Assert.Equal(credits, world.Store.GetInt("AvailableCredits"));
        Assert.Equal(credits.ToString(System.Globalization.CultureInfo.InvariantCulture), world.Get<Label>("AvailableCredits").Text);
        Assert.Equal(watch ? "+25 credits" : "Advert closed early: no credits", world.Get<Label>("Gear Bag Message").Text);
        Assert.False(AdManager.rewardSuccessful);
        Assert.Equal(1f, world.Engine.Time.TimeScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_gear_bag_stops_play_while_open_and_leaves_a_pause_of_the_players_own(bool pausedFirst)
    {
        using var world = _content.World();
        world.Load(0);
        var ball = world.Get<Body>("Ball");
        var powerUps = world.Get<PowerUps>("PowerUps");
        world.Hold(Key.Up);
        world.Seconds(1);
        if (pausedFirst)
        {
            world.Find<GameManager>().PauseGame();
        }

        powerUps.OpenCloseGearBagUI();
        float z = ball.Position.Z;
        world.Seconds(2);
        Assert.Equal(z, ball.Position.Z);
        Assert.Equal(0f, world.Engine.Time.TimeScale);

        // A resume behind the open bag does not set the ball rolling again (one step may pass before the bag holds it).
        world.Find<GameManager>().ResumeGame();
        world.Seconds(1);
        Assert.InRange(ball.Position.Z - z, 0f, 0.5f);
        // The ball may have moved by up to half a unit since the first reading, so the last check
        // needs a new starting point.
        z = ball.Position.Z;
        if (pausedFirst)
        {
            // The resume above ended the player's pause. It is set again so that closing the bag
            // has a pause to leave alone.
            world.Find<GameManager>().PauseGame();
        }

        powerUps.OpenCloseGearBagUI();
        world.Seconds(1);
        Assert.Equal(pausedFirst ? 0f : 1f, world.Engine.Time.TimeScale);
        // Checks both ways at once: with the player's pause the ball must not have moved at all,
        // without it the position must have changed.
        Assert.Equal(pausedFirst, ball.Position.Z == z);
    }

    [Fact]
    public void The_bowling_ball_steers_about_as_far_as_the_plain_ball()
    {
        // Measures the sideways travel of one ball type in a world of its own. The type is stored
        // before Load, which restores it, and two frames pass before the first reading. Holding
        // left lowers X, so start minus end is positive.
        float Drift(string type)
        {
            using var world = _content.World();
            world.Store.SetString("CurrentPowerUp", type);
            world.Load(0);
            world.Frames(2);
            var ball = world.Get<Body>("Ball");
            float x = ball.Position.X;
            world.Hold(Key.Left);
            world.Seconds(1);
            return x - ball.Position.X;
        }

        float plain = Drift("none");
        float bowling = Drift("bowlingball");
        Assert.InRange(plain, 1f, 3f);
        // The allowed range follows the plain result: a plain drift of 2 accepts 1 to 4 for the
        // bowling ball. Its mass is 1500 against 1.5, so its push has to be scaled up to stay in
        // that range.
        Assert.InRange(bowling, plain * 0.5f, plain * 2f);
    }

    [Fact]
    public void The_basketball_push_does_not_grow_while_time_stands_still_and_a_new_scene_starts_from_one()
    {
        using var world = _content.World(scenes: 2);
        world.Store.SetString("CurrentPowerUp", "basketball");
        world.Load(0);
        var ball = world.Get<Body>("Ball");
        world.Frames(1);
        // Puts the ball straight onto the rail piece, whose origin is at z 60, so the push starts
        // to grow within the next three frames without a roll up to it.
        ball.Position = new Vector3(0, 0.75f, PowerUpsContent.RailZ);
        world.Frames(3);
        float onRail = PowerUps.PowerUpForward;
        Assert.True(onRail > 1f);

        world.Find<GameManager>().PauseGame();
        // Frames still run while paused. Growth tied to frames instead of game time would show up
        // here, which is why the comparison is exact.
        world.Frames(100);
        Assert.Equal(onRail, PowerUps.PowerUpForward);

        world.Find<GameManager>().ResumeGame();
        world.Load(1);
        // The push is static and would carry over into the next scene, so the scene start has to
        // put it back to 1, while the basketball itself is restored from the store.
        Assert.Equal(1f, PowerUps.PowerUpForward);
        Assert.True(PowerUps.BasketBallbool);
    }

    [Fact]
    public void A_ball_that_leaves_the_track_far_behind_dies_and_the_level_restarts()
    {
        using var world = _content.World();
        world.Load(0);
        var ball = world.Get<Body>("Ball");
        world.Frames(1);

        // Launched as the runaway basketball was: far too fast for any kill trigger between two steps.
        ball.Position = new Vector3(0, -30, 100);
        // At 5000 units a second the ball drops from y -30 to y -80, where the zone no longer
        // reaches, in 0.01 seconds. Tripping must not depend on a step that happens to end inside
        // the zone.
        ball.Velocity = new Vector3(0, -5000, 3000);
        world.Frames(3);

        Assert.True(world.Get<CatchAllKillZone>("Catch-All Kill Zone").Tripped);
        Assert.True(world.Get<BallMovement>("Ball").dead);
        // The count is taken once the ball is dead but before the restart, so the later check also
        // fails if the level loads twice.
        int loads = world.Engine.Loads.Count;
        world.Seconds(2);
        Assert.Equal(loads + 1, world.Engine.Loads.Count);
    }

    [Theory]
    [InlineData(100f, true)]
    [InlineData(1900f, true)]
    [InlineData(-250f, false)]
    [InlineData(2400f, false)]
    public void The_catch_all_zone_spans_every_track_up_to_z_2000(float z, bool inside)
    {
        using var world = _content.World();
        world.Load(0);
        var zone = world.Get<CatchAllKillZone>("Catch-All Kill Zone");
        Assert.Equal(inside, zone.Contains(new Vector3(95, -40, z)));
        // The zone also holds a point 100 units to the side at y 0.75, the height at which another
        // test sets the ball on the rail, but it ends above y -80.
        Assert.True(zone.Contains(new Vector3(-100, 0.75f, 1000)));
        Assert.False(zone.Contains(new Vector3(0, -80, 1000)));
    }

    [Fact]
    public void A_buy_without_credits_and_a_use_without_stock_say_why_nothing_happened()
    {
        using var world = _content.World();
        world.Store.SetInt("AvailableCredits", 30);
        world.Load(0);
        var powerUps = world.Get<PowerUps>("PowerUps");
        var message = world.Get<Label>("Gear Bag Message");
        powerUps.OpenCloseGearBagUI();

        foreach (var type in BallType.All.Values)
        {
            // The refusal text is the same for each type, so without clearing it the message of
            // the previous round would satisfy the check.
            message.Text = "";
            type.Buy(powerUps);
            Assert.Equal("Not enough credits: a ball costs 50, you have 30", message.Text);

            message.Text = "";
            type.Use(powerUps);
            Assert.StartsWith("No ", message.Text);
            Assert.EndsWith(" left: buy one for 50 credits", message.Text);
        }

        // A refused use leaves the bag open, unlike a successful one, so the player can read the
        // message and buy.
        Assert.True(world.Object("GearBagUI").ActiveSelf);
        Assert.Equal(30, world.Store.GetInt("AvailableCredits"));
    }
}
