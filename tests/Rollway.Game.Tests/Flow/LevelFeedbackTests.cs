/*
 * Checks the messages that end an attempt, using the game's own scenes: the counted result on the
 * complete panel, the way back to the menu after the last level, and the reason shown for a
 * restart. Most tests load a level, let it settle for a few frames, set score, top speed and bonus
 * by hand, then call GameManager.Advance. LevelFeedback then reveals the result over CountSeconds,
 * and its Counting flag tells the tests when the text is final. The score label and the store are
 * expected to hold the total from the start of that count. The last test reads label texts from
 * two scene files instead.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Rollway.Game.Flow;
using Rollway.Game.Player;
using Rollway.Game.Powerups;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Physics;
using Rollway.Platform.UI;

namespace Rollway.Game.Tests.LevelFlow;

/// <summary>
/// What the player is told at the end of an attempt, on the game's own level scenes and HUD: the result
/// on the complete panel, the way out after the final level, and why the ball restarts.
/// </summary>
public sealed partial class LevelFeedbackTests
{
    private static string Text(GameWorld world, string name) => world.Get<Label>(name).Text;

    /// <summary>Stored high score before the finish; whether the result is a new one.</summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(951, true)]
    [InlineData(952, false)]
    [InlineData(5000, false)]
    public void The_complete_panel_makes_up_the_result_line_by_line_and_names_a_new_high_score(int? storedBest, bool isNew)
    {
        using var world = GameWorld.FromContent();
        // With null the key is never written, which is the case of a player who has no best yet.
        if (storedBest is { } best)
        {
            world.Store.SetInt("HIGHSCORE", best);
        }

        world.Load(1);
        world.Frames(2);
        // These inputs are set after the frames above, and Advance follows with no frame between,
        // so the running score cannot overwrite 812 first.
        world.Get<Label>("Score Text").Text = "812";
        world.Find<Score>().topspeed = 40.5f;
        PlayerCollision.BonusScore = 100;

        world.Find<GameManager>().Advance();
        var feedback = world.Find<LevelFeedback>();
        Assert.True(feedback.Counting);
        // The half second of slack makes a count that never ends fail here instead of hanging the
        // test.
        Assert.True(world.RunUntil(() => !feedback.Counting, LevelFeedback.CountSeconds + 0.5), "the result never stopped counting");

        Assert.True(world.Object("Level Complete Panel").ActiveInHierarchy);
        Assert.Equal("LEVEL COMPLETE", Text(world, "Complete Title"));
        // 40.5 is shown as 40 because halves round to the even number, so the lines add up to 812
        // + 40 + 100 = 952.
        Assert.Equal("812\n+ 40\n+ 100\n= 952", Text(world, "Result Values"));
        Assert.Equal("Distance\nTop speed\nBonus\nScore", Text(world, "Result Captions"));

        // The running score no longer writes over the result, and the HUD's best follows a new one.
        Assert.Equal("952", Text(world, "Score Text"));
        // A result that only equals the stored best is not new: 951 is beaten by 952, but a stored
        // 952 is not.
        Assert.Equal(isNew, world.Object("New High Score").ActiveInHierarchy);
        string bestShown = Math.Max(952, storedBest ?? 0).ToString(CultureInfo.InvariantCulture);
        Assert.Equal(bestShown, Text(world, "High Score Text"));
        // The way to the menu belongs to the final level; after level 1 the next scene loads by
        // itself.
        Assert.False(world.Object("Game Complete Menu Button").ActiveInHierarchy);
        Assert.Empty(world.Errors);
    }

    public static TheoryData<string, int, int, int> Results => new()
    {
        // name, distance shown at the finish, top speed, bonus
        { "a usual finish", 812, 40, 100 },
        { "no bonus, a crawl", 57, 3, 0 },
        { "a long run", 123456, 219, 2500 },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void The_result_counts_up_line_by_line_only_ever_up_and_ends_exactly_at_the_values_while_the_save_has_them_at_once(string name, int distance, int topSpeed, int bonus)
    {
        using var world = GameWorld.FromContent();
        world.Load(1);
        world.Frames(2);
        world.Get<Label>("Score Text").Text = distance.ToString(CultureInfo.InvariantCulture);
        world.Find<Score>().topspeed = topSpeed;
        PlayerCollision.BonusScore = bonus;
        int total = distance + topSpeed + bonus;
        // Same order as the lines on the panel, so index i means the same line in final, shown and
        // the split text.
        var final = new[] { distance, topSpeed, bonus, total };

        world.Find<GameManager>().Advance();

        // The score and the stored best are final from the finish on; only the panel's text counts.
        Assert.Equal(total.ToString(CultureInfo.InvariantCulture), Text(world, "Score Text"));
        Assert.Equal(total, world.Store.GetInt("HIGHSCORE", -1));

        // Holds what each line showed in the previous frame; null means that the line was still
        // blank.
        var shown = new int?[4];
        var seen = new List<string>();
        var feedback = world.Find<LevelFeedback>();
        for (int frame = 0; feedback.Counting; frame++)
        {
            // A cap on the loop, so that a count which never finishes fails with a message.
            Assert.True(frame < 200, $"{name}: still counting after {frame} frames");
            string text = Text(world, "Result Values");
            seen.Add(text);
            var lines = text.Split('\n');
            Assert.Equal(4, lines.Length);
            for (int i = 0; i < 4; i++)
            {
                // A line that has not started is blank but still takes its place, which keeps the
                // split at four parts. Stripping the sign and space turns "+ 40" into 40.
                int? value = lines[i].Length == 0 ? null : int.Parse(lines[i].TrimStart('+', '=', ' '), CultureInfo.InvariantCulture);
                if (value is { } v)
                {
                    // A line starts only once the one above is whole, and never passes its value or goes back.
                    Assert.True(i == 0 || shown[i - 1] == final[i - 1], $"{name}: line {i} started early in \"{text}\"");
                    // The previous value is the lower bound and the final value the upper one. For
                    // a finish at 812, a line that showed 300 may next show anything from 300 to
                    // 812. The line above was already updated in this pass, so a line may start in
                    // the very frame in which the one above completes.
                    Assert.InRange(v, shown[i] ?? 0, final[i]);
                }
                else
                {
                    // Once a line has shown a number it must not go blank again.
                    Assert.Null(shown[i]);
                }

                // Must come after the checks, which compare against the previous frame's value for
                // this line.
                shown[i] = value;
            }

            world.Frames(1);
        }

        Assert.Equal($"{distance}\n+ {topSpeed}\n+ {bonus}\n= {total}", Text(world, "Result Values"));

        // It takes about a second and a half, and the player sees it on the way: every line partly counted at some frame.
        Assert.InRange(seen.Count * GameWorld.FrameLength, LevelFeedback.CountSeconds - 0.05, LevelFeedback.CountSeconds + 0.05);
        // Rules out a count that waits out its time and then jumps, which the checks on order and
        // range would let through.
        Assert.True(seen.Distinct().Count() > 20, $"{name}: only {seen.Distinct().Count()} different texts");
        Assert.Equal(total, world.Store.GetInt("HIGHSCORE", -1));
    }

    /// <summary>
    /// Each way of skipping is a delegate taking the world, because the data is built before the
    /// test has created one.
    /// </summary>
    public static TheoryData<string, Action<GameWorld>> Skips => new()
    {
        { "jump", w => w.Tap(Platform.Input.Key.Space) },
        { "Enter", w => w.Tap(Platform.Input.Key.Enter) },
        { "a click on the panel", w => w.Get<Panel>("Level Complete Panel").Press() },
    };

    [Theory]
    [MemberData(nameof(Skips))]
    public void A_press_of_jump_or_Enter_or_a_click_on_the_panel_shows_the_whole_result_at_once(string name, Action<GameWorld> skip)
    {
        using var world = GameWorld.FromContent();
        world.Load(1);
        world.Frames(2);
        world.Get<Label>("Score Text").Text = "812";
        world.Find<Score>().topspeed = 40.5f;
        PlayerCollision.BonusScore = 100;
        world.Find<GameManager>().Advance();
        // Five frames put the count under way but not at its end. The two assertions below confirm
        // this, so that the finished text later can be credited to the skip.
        world.Frames(5);
        var feedback = world.Find<LevelFeedback>();
        Assert.True(feedback.Counting);
        Assert.NotEqual("812\n+ 40\n+ 100\n= 952", Text(world, "Result Values"));

        skip(world);
        // The press is handled when a frame runs, so the result is checked one frame later.
        world.Frames(1);

        Assert.False(feedback.Counting, name);
        Assert.Equal("812\n+ 40\n+ 100\n= 952", Text(world, "Result Values"));
        Assert.Equal("952", Text(world, "Score Text"));
    }

    [Fact]
    public void The_count_runs_on_the_real_clock_so_a_pause_on_the_panel_does_not_hold_it()
    {
        using var world = GameWorld.FromContent();
        world.Load(1);
        world.Frames(2);
        world.Get<Label>("Score Text").Text = "812";
        world.Find<Score>().topspeed = 40.5f;
        PlayerCollision.BonusScore = 100;
        world.Find<GameManager>().Advance();
        world.Find<GameManager>().PauseGame();
        Assert.Equal(0f, world.Engine.Time.TimeScale);

        // Enough frames to cover CountSeconds, rounded up, plus one to spare. With time scale 0 a
        // count on game time would not have moved at all.
        world.Frames((int)MathF.Ceiling(LevelFeedback.CountSeconds / GameWorld.FrameLength) + 1);

        Assert.False(world.Find<LevelFeedback>().Counting);
        Assert.Equal("812\n+ 40\n+ 100\n= 952", Text(world, "Result Values"));
        world.Find<GameManager>().ResumeGame();
    }

    [Fact]
    public void After_the_final_level_the_panel_reads_GAME_COMPLETE_and_its_button_leads_to_the_menu()
    {
        using var world = GameWorld.FromContent();
        // Taken from the catalog, so the test keeps pointing at the highest build index when
        // levels are added.
        int last = world.Engine.Catalog.Count - 1;
        world.Load(last);
        world.Frames(2);
        world.Find<GameManager>().Advance();
        // Longer than the 5 seconds after which other levels load the next scene, so staying on
        // this index shows that nothing was scheduled.
        world.Seconds(5.2);

        Assert.Equal(last, world.Scene.BuildIndex);
        Assert.Equal("GAME", Text(world, "Level Word"));
        Assert.Equal("GAME COMPLETE", Text(world, "Complete Title"));
        Assert.True(world.Get<Panel>("Level Complete Panel").Modal);
        var button = world.Get<Button>("Game Complete Menu Button");
        Assert.True(button.Visible);
        // Click reports whether the button took the press; the menu, build index 0, is in place a
        // frame later.
        Assert.True(button.Click());
        world.Frames(1);
        Assert.Equal(0, world.Scene.BuildIndex);
    }

    /// <summary>
    /// The key is the exact text expected on the notice. The fall is brought about by moving the
    /// ball far to the side, the capture by calling GameOver directly. Running out of damage points
    /// needs the special level flag as well, since the points are ignored without it.
    /// </summary>
    public static TheoryData<string, Action<GameWorld>> Causes => new()
    {
        { "Fell off", w => w.Find<BallMovement>().GetComponent<Body>()!.Position = new Vector3(60, 0, 60) },
        { "Captured", w => w.Find<GameManager>().GameOver() },
        {
            "Out of damage", w =>
            {
                PowerUps.specialLevelBool = true;
                Score.damagePoints = 0;
            }
        },
    };

    [Theory]
    [MemberData(nameof(Causes))]
    public void A_game_over_says_why_until_the_restart(string cause, Action<GameWorld> end)
    {
        using var world = GameWorld.FromContent();
        world.Load(1);
        world.Frames(5);
        var firstScene = world.Scene;
        Assert.False(world.Object("Game Over Notice").ActiveInHierarchy);

        end(world);
        // Up to 5 seconds are allowed because a cause may need time to take effect, such as a ball
        // that first has to fall.
        Assert.True(world.RunUntil(() => world.Object("Game Over Notice").ActiveInHierarchy, 5), "no message");
        Assert.Equal(cause, Text(world, "Game Over Text"));

        // The restart loads the same level again, so the new scene is told apart by reference. Two
        // seconds leave room for the 1.5 second delay.
        Assert.True(world.RunUntil(() => !ReferenceEquals(firstScene, world.Scene), 2), "no restart");
        Assert.False(world.Object("Game Over Notice").ActiveInHierarchy);
    }

    /// <summary>
    /// Both ways of ending an attempt, game over and completion, are tried here, as either would
    /// normally write these two keys. The manager is looked up again after the wait because a
    /// restart would have replaced the scene.
    /// </summary>
    [Fact]
    public void The_obstacle_test_scene_never_writes_progress_or_a_high_score()
    {
        using var world = GameWorld.FromContent();
        world.Store.SetInt("levelsComplete", 5);
        world.Store.SetInt("HIGHSCORE", 40);
        world.Engine.LoadScene("Obstacle Test");
        world.Frames(2);
        world.Hold(Platform.Input.Key.Up);
        world.Seconds(4);
        world.Release(Platform.Input.Key.Up);

        world.Find<GameManager>().GameOver();
        world.Seconds(2);
        world.Find<GameManager>().Advance();

        // The -99 default tells a deleted key apart from one left at its value.
        Assert.Equal(5, world.Store.GetInt("levelsComplete", -99));
        Assert.Equal(40, world.Store.GetInt("HIGHSCORE", -99));
    }

    /// <summary>
    /// Matches "Lv 12", "level 3" or "Levels 1, 2, 3" in any case, with group 2 holding the first
    /// number. Space is required before the number. The body is generated at compile time from the
    /// attribute, hence the partial method and class.
    /// </summary>
    [GeneratedRegex(@"(?i)\b(lv|levels?)\s+(\d+)(\s*,\s*\d+)*")]
    private static partial Regex LevelNumber();

    [Fact]
    public void Help_and_the_skins_row_name_no_level_by_a_number_kept_by_hand()
    {
        // Only the training levels have fixed places in the build; any other number goes stale as it grows.
        foreach (string file in new[] { "scenes/help.json", "scenes/menu.json" })
        {
            // The file is compiled and made the sole scene of its own world, which is why index 0
            // is loaded for both files.
            var scene = GameContent.Library.CompileFile(file);
            using var world = GameWorld.Of(scene.Instantiate);
            world.Engine.LoadScene(0);
            foreach (var label in world.Scene.Objects.SelectMany(o => o.Components.OfType<Label>()))
            {
                foreach (Match m in LevelNumber().Matches(label.Text))
                {
                    // "Level 3" passes and "Lv 12" fails, with the file and the whole label text
                    // in the message.
                    Assert.True(int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) <= 3, $"{file}: \"{label.Text}\"");
                }
            }
        }
    }
}
