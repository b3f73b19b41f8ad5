/*
 * Checks what the Score component writes to the HUD from the ball's position, speed and remaining
 * damage points. Tests load a small level, move the ball or set its velocity directly, step a
 * frame and read the labels back. Damage points, levelFailed and the special level flag are
 * static, and a level start refills the points to 100, so tests that need another amount set it
 * after LevelOne has returned. Exhausted points are followed through to the restart of the scene.
 */
using System.Numerics;
using Rollway.Game.Flow;
using Rollway.Game.Player;
using Rollway.Game.Powerups;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Mathematics;
using Rollway.Platform.Physics;
using Rollway.Platform.UI;

namespace Rollway.Game.Tests.LevelFlow;

/// <summary>The heads-up display: distance score, speed and top speed, damage colours and failure.</summary>
public sealed class ScoreTests
{
    private static TestLevel Level => new() { WithBall = false, WithTrack = false };

    /// <summary>
    /// Uses build index 1 because the scene at index 0 never writes the score. The caller owns the
    /// returned world and must dispose it.
    /// </summary>
    private static GameWorld LevelOne()
    {
        var world = GameWorld.WithLevelAt(1, Level, sceneCount: 3);
        world.Load(1);
        return world;
    }

    /// <summary>
    /// Only a positive deduction counts: 93.6 - 20 = 73.6 shows 74, while a deduction of -5 leaves
    /// 93.6, shown as 94. The score may go below zero, as 10 - 30 = -20 does, but 0.2 - 0.5 = -0.3
    /// has to read "0" and not "-0".
    /// </summary>
    [Theory]
    [InlineData(93.6f, 20f, "74")]
    [InlineData(93.6f, -5f, "94")]
    [InlineData(93.6f, 0f, "94")]
    [InlineData(10f, 30f, "-20")]
    [InlineData(0.2f, 0f, "0")]
    [InlineData(0.2f, 0.5f, "0")]
    [InlineData(-3.6f, 0f, "-4")]
    public void Score_is_the_distance_less_the_positive_deduction(float z, float deduction, string shown)
    {
        using var world = LevelOne();
        world.Object("Ball").Transform.Position = new Vector3(3, 1, z);
        world.Get<PlayerCollision>("Ball").collisionDeduction = deduction;

        world.Frames(1);

        Assert.Equal(shown, world.Get<Label>("Score Text").Text);
        // The location is the plain z position, without rounding or deduction; x and y play no
        // part in it.
        Assert.Equal(z, world.Find<Score>().locationValue);
    }

    [Fact]
    public void A_dead_ball_scores_zero_for_the_rest_of_the_scene_and_keeps_its_last_location()
    {
        using var world = LevelOne();
        var ball = world.Object("Ball");
        ball.Transform.Position = new Vector3(0, 1, 120);
        // Records 120 as the location while the ball is still alive, so there is a last value to
        // keep.
        world.Frames(1);

        // Not stepped here: only its dead flag is read.
        var movement = ball.AddComponent<BallMovement>();
        movement.Enabled = false;
        movement.dead = true;
        ball.Transform.Position = new Vector3(0, 1, 300);
        // The ball now stands at 300, so a location still at 120 shows that it is no longer
        // updated once the dead flag is set, and is not reset to 0 either.
        world.Frames(3);

        Assert.Equal("0", world.Get<Label>("Score Text").Text);
        Assert.Equal(0f, world.Find<Score>().score);
        Assert.Equal(120f, world.Find<Score>().locationValue);
    }

    [Fact]
    public void The_scene_with_build_index_zero_never_writes_the_score()
    {
        using var world = GameWorld.WithLevelAt(0, Level, sceneCount: 2);
        world.Load(0);
        world.Get<Label>("Score Text").Text = "untouched";
        world.Object("Ball").Transform.Position = new Vector3(0, 1, 50);

        // The ball is at distance 50, so a single score update in these frames would have replaced
        // the text.
        world.Frames(5);

        Assert.Equal("untouched", world.Get<Label>("Score Text").Text);
    }

    [Fact]
    public void Speed_follows_the_body_until_posted_and_the_top_speed_keeps_climbing_after()
    {
        using var world = LevelOne();
        var body = world.Get<Body>("Ball");
        var score = world.Find<Score>();
        Assert.Equal("CURRENT SPEED", world.Get<Label>("Speed Caption").Text);

        // The speed is the length of the whole vector: the root of 9 + 1474.56 is about 38.5,
        // shown as 39. Taking z alone would show 38.
        body.Velocity = new Vector3(3, 0, 38.4f);
        world.Frames(1);
        Assert.Equal("39", world.Get<Label>("Speed Text").Text);
        body.Velocity = new Vector3(0, 0, 12);
        world.Frames(1);
        Assert.Equal("12", world.Get<Label>("Speed Text").Text);
        // The slower frame changed the speed label to 12 but must not lower the top speed.
        Assert.Equal(new Vector3(3, 0, 38.4f).Length(), score.topspeed, 3);

        score.PostTopSpeed();
        Assert.Equal("Top Speed", world.Get<Label>("Speed Caption").Text);
        Assert.Equal("39", world.Get<Label>("Speed Text").Text);

        // After posting, the label stays at 39 while the topspeed field still rises to 70, so the
        // two may differ from here on.
        body.Velocity = new Vector3(0, 0, 70);
        world.Frames(2);
        Assert.Equal("39", world.Get<Label>("Speed Text").Text);
        Assert.Equal(70f, score.topspeed, 3);
    }

    /// <summary>
    /// The values sit on the edges of the bands: green from 50 up, yellow from 49 down to 21, red
    /// from 19 down to 2. The values 20 and 1 fall in no band and have their own test below.
    /// </summary>
    [Theory]
    [InlineData(100, "green")]
    [InlineData(50, "green")]
    [InlineData(49, "yellow")]
    [InlineData(21, "yellow")]
    [InlineData(19, "red")]
    [InlineData(2, "red")]
    public void Damage_points_are_coloured_by_what_is_left(int points, string colour)
    {
        using var world = LevelOne();
        PowerUps.specialLevelBool = true;
        Score.damagePoints = points;

        world.Frames(1);

        var label = world.Get<Label>("Damage Text");
        Assert.Equal(points.ToString(System.Globalization.CultureInfo.InvariantCulture), label.Text);
        var expected = colour switch
        {
            "green" => Color.Green,
            "yellow" => Color.Yellow,
            _ => Color.Red,
        };
        Assert.Equal(expected, label.Color);
        Assert.False(Score.levelFailed);
    }

    [Fact]
    public void Colour_safe_cues_show_plenty_and_little_left_in_colours_apart_from_red_and_green()
    {
        using var world = LevelOne();
        var settings = new Rollway.Platform.Settings.PlayerSettings(null);
        Assert.True(settings.TrySet("access.colourSafe", "on", out _));
        // Added after the level has loaded, so the setting has to be picked up by a running HUD.
        world.Engine.AddService(settings);
        PowerUps.specialLevelBool = true;

        Score.damagePoints = 100;
        world.Frames(1);
        var plenty = world.Get<Label>("Damage Text").Color;
        Score.damagePoints = 19;
        world.Frames(1);
        var little = world.Get<Label>("Damage Text").Color;

        Assert.DoesNotContain(plenty, new[] { Color.Green, Color.Red, Color.Yellow });
        Assert.DoesNotContain(little, new[] { Color.Green, Color.Red, Color.Yellow });
        // Comparing channels fixes the hue without tying the test to exact shades.
        Assert.True(plenty.B > plenty.R && little.R > little.B, "plenty should read blue and little orange");
    }

    [Theory]
    [InlineData(20)]
    [InlineData(1)]
    public void At_twenty_and_at_one_the_colour_stays_as_it_was(int points)
    {
        using var world = LevelOne();
        PowerUps.specialLevelBool = true;
        // 49 first turns the label yellow, giving a known colour to keep. The frame is needed for
        // it to be applied before the points change; the number still follows the new value.
        Score.damagePoints = 49;
        world.Frames(1);

        Score.damagePoints = points;
        world.Frames(1);

        Assert.Equal(Color.Yellow, world.Get<Label>("Damage Text").Color);
        Assert.Equal(points.ToString(System.Globalization.CultureInfo.InvariantCulture), world.Get<Label>("Damage Text").Text);
    }

    /// <summary>
    /// Zero is already exhausted, and a single large loss may go far below it, as -150 does; both
    /// take the same path.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-150)]
    public void Exhausted_damage_points_fail_the_level_and_restart_it_once(int points)
    {
        using var world = LevelOne();
        PowerUps.specialLevelBool = true;
        Score.damagePoints = points;

        world.Frames(1);

        Assert.True(Score.levelFailed);
        Assert.True(world.Object("Level Failed Panel").ActiveSelf);
        // Nothing is reloaded after 1.0 second, and the restart has come by 1.6 seconds, which
        // fits the 1.5 second delay of a game over.
        world.Seconds(1.0);
        Assert.Equal(new[] { 1 }, world.LoadedIndices);
        world.Seconds(0.6);
        Assert.Equal(new[] { 1, 1 }, world.LoadedIndices);
        // The reload refilled the points. Without that, the new scene would fail at once and keep
        // restarting, which the last wait would reveal.
        Assert.Equal(100, Score.damagePoints);
        world.Seconds(3);
        Assert.Equal(new[] { 1, 1 }, world.LoadedIndices);
    }

    [Fact]
    public void Outside_special_levels_damage_is_neither_shown_nor_fatal()
    {
        using var world = LevelOne();
        world.Get<Label>("Damage Text").Text = "hidden";
        Score.damagePoints = -300;

        // Twice the restart delay, so a failure would have had time to reload the scene. The
        // special level flag is not set here, and the test depends on it being off.
        world.Seconds(3);

        Assert.Equal("hidden", world.Get<Label>("Damage Text").Text);
        Assert.False(Score.levelFailed);
        Assert.Equal(new[] { 1 }, world.LoadedIndices);
    }

    [Fact]
    public void Every_level_start_refills_the_damage_points()
    {
        using var world = GameWorld.WithLevelAt(1, Level, sceneCount: 3);
        // Set before the load, unlike in the other tests, because the refill at level start is
        // itself what is checked.
        Score.damagePoints = -40;

        world.Load(1);

        Assert.Equal(100, Score.damagePoints);
    }
}
