/*
 * Drives a level from scene start to restart, result screen and pause by running GameManager in a
 * simulated world backed by a key-value store. Tests build a few small level scenes, load one,
 * write HUD labels or fields directly, then call GameOver, Advance, SetHighScore or
 * PauseBtnPressed. Outcomes are read from the store, the labels and panels, and LoadedIndices,
 * which gains a build index for each scene load. Delays are pinned by stepping time to just before
 * and just after the moment. BATmessage, levelCompleted and BonusScore are static and outlive a
 * world, so whether a test sets them before or after loading matters.
 */
using Rollway.Game.Flow;
using Rollway.Game.Player;
using Rollway.Game.Tests.Support;
using Rollway.Platform.UI;

namespace Rollway.Game.Tests.LevelFlow;

/// <summary>
/// The level lifecycle on the headless host with a real store: scene start, training skip, game over
/// and restart, the level result, pause. The ball is a stand-in body, so no physics step is needed.
/// </summary>
public sealed class GameManagerTests
{
    /// <summary>
    /// Gives a fresh TestLevel on each read, so two scenes or two tests never share one instance.
    /// </summary>
    private static TestLevel Level => new() { WithBall = false, WithTrack = false };

    private static Label LabelOf(GameWorld world, string name) => world.Get<Label>(name);

    [Fact]
    public void Scene_start_shows_the_stored_high_score_and_clears_the_last_level_flags()
    {
        using var world = GameWorld.WithLevelAt(1, Level, sceneCount: 3);
        world.Store.SetInt("HIGHSCORE", 4321);
        // These statics are dirtied before the load on purpose: the assertions below can then hold
        // only if scene start resets them.
        EndTrigger.levelCompleted = true;
        GameManager.BATmessage = "You won 2 BowlingBall PowerUps!";

        world.Load(1);

        Assert.Equal("4321", LabelOf(world, "High Score Text").Text);
        Assert.False(EndTrigger.levelCompleted);
        Assert.Equal("", GameManager.BATmessage);
        Assert.False(world.Object("Level Complete Panel").ActiveSelf);
        Assert.Equal(1, world.Find<GameManager>().level);
        Assert.Equal("1", LabelOf(world, "Level Text").Text);
    }

    /// <summary>
    /// The skip needs both a training scene (2 or 3) and stored progress of at least 4, and it
    /// lands on scene 4 however high the progress is: 2 with 9 stored gives 4, not 9. Progress 3 is
    /// just too low, scene 1 is not skipped even with 9 stored, and null stands for a store with no
    /// progress key, which reads as 0.
    /// </summary>
    [Theory]
    [InlineData(2, 4, 4)]
    [InlineData(3, 4, 4)]
    [InlineData(2, 9, 4)]
    [InlineData(2, 3, 2)]
    [InlineData(3, 3, 3)]
    [InlineData(2, null, 2)]
    [InlineData(1, 9, 1)]
    [InlineData(4, 9, 4)]
    [InlineData(5, 30, 5)]
    public void Training_levels_are_skipped_once_progress_reaches_four(int entered, int? stored, int expectedScene)
    {
        // Six scenes give build indices 0 to 5, enough for the highest entered level. The cast is
        // needed because the array holds scene-building delegates, not TestLevel objects.
        using var world = GameWorld.Of(Enumerable.Range(0, 6).Select(_ => (Action<Rollway.Platform.Scenes.Scene>)Level).ToArray());
        if (stored is int progress)
        {
            world.Store.SetInt("levelsComplete", progress);
        }

        world.Load(entered);

        // A skip shows up as a different build index from the one asked for, since Load(entered)
        // itself is the same in both cases.
        Assert.Equal(expectedScene, world.Scene.BuildIndex);
        Assert.Equal(stored ?? 0, world.Find<GameManager>().trainComplete);
    }

    [Fact]
    public void Game_over_saves_at_once_and_reloads_the_same_scene_one_and_a_half_seconds_later()
    {
        // The stored values are chosen so that both must change: 250 beats the best of 100, and
        // progress 7 has to drop to the level just lost, 1.
        using var world = GameWorld.WithLevelAt(1, Level, sceneCount: 3);
        world.Store.SetInt("HIGHSCORE", 100);
        world.Store.SetInt("levelsComplete", 7);
        world.Load(1);
        LabelOf(world, "Score Text").Text = "250";
        var firstScene = world.Scene;

        world.Find<GameManager>().GameOver();

        Assert.Equal(250, world.Store.GetInt("HIGHSCORE", 0));
        Assert.Equal(1, world.Store.GetInt("levelsComplete", 0));
        // 1.4 seconds is short of the 1.5 second delay and 1.4 + 0.2 = 1.6 is past it. Scenes are
        // compared by reference because the restart keeps build index 1, so the index alone could
        // not show a reload.
        world.Seconds(1.4);
        Assert.Same(firstScene, world.Scene);
        world.Seconds(0.2);
        Assert.NotSame(firstScene, world.Scene);
        Assert.Equal(new[] { 1, 1 }, world.LoadedIndices);
    }

    [Fact]
    public void A_second_game_over_in_the_same_scene_schedules_nothing_and_saves_nothing()
    {
        using var world = GameWorld.WithLevelAt(1, Level, sceneCount: 3);
        world.Load(1);
        var manager = world.Find<GameManager>();
        // This first call does its save and starts the restart delay before the store is altered
        // below.
        manager.GameOver();
        world.Seconds(0.5);

        // The score keeps moving and game over keeps being asked for, as with exhausted damage points.
        world.Store.SetInt("HIGHSCORE", 3);
        // The 3 written to the store acts as a marker: a repeated save would work from the HUD
        // labels, which know nothing of it, and so would overwrite it.
        manager.GameOver();
        world.Frames(1);
        manager.GameOver();
        Assert.Equal(3, world.Store.GetInt("HIGHSCORE", 0));

        // Just over 1.6 seconds have now passed since the first game over, so its restart has run.
        // A second one, scheduled half a second later, would fall within the next two seconds and
        // add a third index.
        world.Seconds(1.1);
        Assert.Equal(new[] { 1, 1 }, world.LoadedIndices);
        world.Seconds(2);
        Assert.Equal(new[] { 1, 1 }, world.LoadedIndices);
    }

    /// <summary>
    /// The load copies the stored best onto the HUD, and SetHighScore then compares that label with
    /// the score label. Negative values count as ordinary numbers: a score of -20 leaves a best of
    /// 0, while a score of 0 beats a best of -5.
    /// </summary>
    [Theory]
    [InlineData("500", 300, 500)]
    [InlineData("300", 500, 500)]
    [InlineData("500", 500, 500)]
    [InlineData("-20", 0, 0)]
    [InlineData("0", -5, 0)]
    public void High_score_keeps_the_larger_of_the_shown_best_and_the_current_score(string shown, int storedBest, int expected)
    {
        using var world = GameWorld.WithLevelAt(1, Level, sceneCount: 3);
        world.Store.SetInt("HIGHSCORE", storedBest);
        world.Load(1);
        LabelOf(world, "Score Text").Text = shown;

        world.Find<GameManager>().SetHighScore();

        // The int.MinValue default cannot equal an expected value, so a missing key fails the test
        // instead of passing as 0.
        Assert.Equal(expected, world.Store.GetInt("HIGHSCORE", int.MinValue));
        Assert.Equal(expected, world.Find<GameManager>().highScore);
        // The HUD's best follows a new high score at once.
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), LabelOf(world, "High Score Text").Text);
    }

    [Fact]
    public void Dying_in_an_earlier_level_lowers_the_stored_progress_to_that_level()
    {
        // Progress of 9 is beyond the level being played, so this shows that the save overwrites
        // the stored number and does not keep the larger one, unlike the high score.
        using var world = GameWorld.WithLevelAt(1, Level, sceneCount: 12);
        world.Store.SetInt("levelsComplete", 9);
        world.Load(1);

        world.Find<GameManager>().GameOver();

        Assert.Equal(1, world.Store.GetInt("levelsComplete", 0));
    }

    /// <summary>
    /// Either label can break the save, since both are parsed as whole numbers. The failure is
    /// logged as an error and comes before both writes, so neither key appears, yet the restart
    /// still runs on its usual delay.
    /// </summary>
    [Theory]
    [InlineData("Score Text", "12a")]
    [InlineData("Score Text", "")]
    [InlineData("Score Text", "12.5")]
    [InlineData("High Score Text", "best")]
    public void Unreadable_score_text_stops_the_save_but_not_the_restart(string label, string text)
    {
        using var world = GameWorld.WithLevelAt(1, Level, sceneCount: 3);
        world.Load(1);
        LabelOf(world, label).Text = text;

        world.Find<GameManager>().GameOver();

        Assert.Contains(world.Errors, e => e.Contains("not a whole number", StringComparison.Ordinal));
        Assert.Equal(-1, world.Store.GetInt("HIGHSCORE", -1));
        Assert.Equal(-1, world.Store.GetInt("levelsComplete", -1));
        world.Seconds(1.6);
        Assert.Equal(new[] { 1, 1 }, world.LoadedIndices);
    }

    /// <summary>
    /// Top speed is rounded to the nearest whole number with halves going to the even one: 40.5
    /// gives 40, so 812 + 40 + 100 = 952, while 41.5 gives 42 and 954. Likewise 0.5 gives 0, and
    /// -30 + 12 + 200 = 182.
    /// </summary>
    [Theory]
    [InlineData(812, 40.5f, 100, 952)]
    [InlineData(812, 41.5f, 100, 954)]
    [InlineData(812, 40.49f, 0, 852)]
    [InlineData(0, 0.5f, 0, 0)]
    [InlineData(-30, 12.5f, 200, 182)]
    public void Level_result_adds_the_rounded_top_speed_and_the_bonus_points(int shown, float topSpeed, int bonus, int expected)
    {
        using var world = GameWorld.WithLevelAt(1, Level, sceneCount: 3);
        world.Load(1);
        LabelOf(world, "Score Text").Text = shown.ToString(System.Globalization.CultureInfo.InvariantCulture);
        world.Find<Score>().topspeed = topSpeed;
        PlayerCollision.BonusScore = bonus;

        world.Find<GameManager>().Advance();

        string result = expected.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(result, LabelOf(world, "Score Text").Text);
        Assert.Equal(expected, world.Find<GameManager>().currentScore);
        Assert.Equal(expected, world.Store.GetInt("HIGHSCORE", -1));
        Assert.Equal(1, world.Store.GetInt("levelsComplete", -1));
        // Advance reads the bonus without using it up.
        Assert.Equal(bonus, PlayerCollision.BonusScore);
    }

    [Fact]
    public void Level_result_uses_up_the_ball_type_shows_the_panel_and_loads_the_next_scene_five_seconds_later()
    {
        using var world = GameWorld.WithLevelAt(1, Level, sceneCount: 3);
        world.Store.SetString("CurrentPowerUp", "golfball");
        world.Load(1);
        // Set after the load, because scene start empties this message.
        GameManager.BATmessage = "You won 3 BowlingBall PowerUps!";
        world.Find<Score>().topspeed = 38.7f;

        world.Find<GameManager>().Advance();

        Assert.Equal("none", world.Store.GetString("CurrentPowerUp", ""));
        Assert.True(world.Object("Level Complete Panel").ActiveSelf);
        Assert.Equal("You won 3 BowlingBall PowerUps!", LabelOf(world, "Bonus Award Text").Text);
        Assert.Equal("Top Speed", LabelOf(world, "Speed Caption").Text);
        Assert.Equal("39", LabelOf(world, "Speed Text").Text);
        // The next scene is due 5 seconds after Advance: it must still be absent at 4.9 and
        // present at 5.1.
        world.Seconds(4.9);
        Assert.Equal(1, world.Scene.BuildIndex);
        world.Seconds(0.2);
        Assert.Equal(2, world.Scene.BuildIndex);
    }

    [Fact]
    public void The_saved_result_and_progress_are_there_when_the_game_is_started_again()
    {
        string folder = Path.Combine(Path.GetTempPath(), "rollway-test-" + Guid.NewGuid().ToString("N"));
        var scenes = new Action<Rollway.Platform.Scenes.Scene>[] { Level, Level, Level };
        try
        {
            // The first world must be disposed before the second opens the same folder, so that
            // what the second reads has come from disk and not from memory.
            using (var first = GameWorld.Of(folder, scenes))
            {
                first.Load(1);
                LabelOf(first, "Score Text").Text = "640";
                first.Find<Score>().topspeed = 47.6f;
                PlayerCollision.BonusScore = 300;
                first.Find<GameManager>().Advance();
            }

            using var second = GameWorld.Of(folder, scenes);
            second.Load(1);

            // 47.6 rounds to 48, so the saved result is 640 + 48 + 300 = 988.
            Assert.Equal("988", LabelOf(second, "High Score Text").Text);
            Assert.Equal(1, second.Find<GameManager>().trainComplete);
            Assert.Equal("none", second.Store.GetString("CurrentPowerUp", ""));
        }
        finally
        {
            // The second world is disposed on leaving the try block, before this runs, so the
            // folder is no longer in use when it is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Empty_bonus_message_leaves_the_award_label_empty()
    {
        using var world = GameWorld.WithLevelAt(1, Level, sceneCount: 3);
        world.Load(1);
        // The message is already empty after the load, so the old text can vanish only if Advance
        // writes the label even when there is nothing to award.
        LabelOf(world, "Bonus Award Text").Text = "stale";

        world.Find<GameManager>().Advance();

        Assert.Equal("", LabelOf(world, "Bonus Award Text").Text);
    }

    [Fact]
    public void Unreadable_score_stops_the_result_after_the_panel_but_the_next_scene_still_loads()
    {
        using var world = GameWorld.WithLevelAt(1, Level, sceneCount: 3);
        world.Load(1);
        LabelOf(world, "Score Text").Text = "lots";

        // The steps that do not need the score, which are using up the ball type, showing the
        // panel and scheduling the next scene, survive the failed parse. The total and the saves
        // depend on it and do not happen.
        world.Find<GameManager>().Advance();

        Assert.Contains(world.Errors, e => e.Contains("Advance", StringComparison.Ordinal));
        Assert.Equal("none", world.Store.GetString("CurrentPowerUp", ""));
        Assert.True(world.Object("Level Complete Panel").ActiveSelf);
        Assert.Equal("lots", LabelOf(world, "Score Text").Text);
        Assert.Equal(-1, world.Store.GetInt("HIGHSCORE", -1));
        world.Seconds(5.1);
        Assert.Equal(2, world.Scene.BuildIndex);
    }

    [Fact]
    public void Completing_the_final_level_reads_GAME_and_loads_nothing()
    {
        using var world = GameWorld.WithLevelAt(2, Level, sceneCount: 3);
        world.Load(2);

        world.Find<GameManager>().Advance();
        // Well past the usual 5 second delay, so a scheduled load would have shown up in
        // LoadedIndices.
        world.Seconds(8);

        Assert.Equal("GAME", LabelOf(world, "Level Word").Text);
        Assert.Equal(new[] { 2 }, world.LoadedIndices);
        Assert.True(world.Object("Level Complete Panel").ActiveSelf);
    }

    [Fact]
    public void Pause_twice_returns_to_play_and_a_pending_restart_waits_while_paused()
    {
        using var world = GameWorld.WithLevelAt(1, Level, sceneCount: 3);
        world.Load(1);
        var manager = world.Find<GameManager>();
        manager.GameOver();

        manager.PauseBtnPressed();
        Assert.True(GameManager.GamePaused);
        Assert.Equal(0f, world.Engine.Time.TimeScale);
        Assert.True(world.Object("Pause Panel").ActiveSelf);
        // Five seconds of frames at time scale 0 do not move the 1.5 second restart on, which
        // shows that it runs on scaled game time. It resumes when the scale is 1 again.
        world.Seconds(5);
        Assert.Equal(new[] { 1 }, world.LoadedIndices);

        manager.PauseBtnPressed();
        Assert.False(GameManager.GamePaused);
        Assert.Equal(1f, world.Engine.Time.TimeScale);
        Assert.False(world.Object("Pause Panel").ActiveSelf);
        world.Seconds(1.6);
        Assert.Equal(new[] { 1, 1 }, world.LoadedIndices);
    }
}
