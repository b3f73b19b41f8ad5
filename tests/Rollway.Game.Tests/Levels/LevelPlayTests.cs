/*
 * Plays shipped levels from input scripts until a static completion flag or a death is seen, then
 * checks the loads, the stored values and the on-screen texts that follow. Scripts come from
 * files, from short inline strings, or from a keyboard file rewritten line by line as touch input.
 * Delays are measured on the host's run time, from the moment the wait for the event ended to the
 * recorded time of the next load. Each wait has a time limit and is itself asserted, so a run that
 * stalls fails there.
 */
using Rollway.Game.Flow;
using Rollway.Game.Player;
using Rollway.Game.Tests.Support;
using Rollway.Platform.UI;

namespace Rollway.Game.Tests.Levels;

/// <summary>
/// The shipped levels played on the headless host with real physics and the recorded keyboard scripts
/// kept beside these tests.
/// </summary>
public sealed class LevelPlayTests
{
    /// <summary>At the physics rate and at the 60 frames a second of <c>rollway simulate</c>.</summary>
    [Theory]
    [InlineData(1, "level1.input", 50)]
    [InlineData(2, "level2.input", 50)]
    [InlineData(3, "level3.input", 50)]
    [InlineData(1, "level1.input", 60)]
    [InlineData(2, "level2.input", 60)]
    [InlineData(3, "level3.input", 60)]
    public void Recorded_keyboard_script_finishes_the_level(int buildIndex, string script, int framesPerSecond)
    {
        using var world = GameWorld.FromContent(frameLength: 1f / framesPerSecond);
        world.Load(buildIndex);
        world.Play(File.ReadAllText(GameContent.LevelFile(script)));

        Assert.True(world.RunUntil(() => EndTrigger.levelCompleted, maxSeconds: 50), $"the ball never reached the finish of scene {buildIndex}");

        // A single load shows that the ball got through at the first try, since a death would have
        // loaded the level again.
        Assert.Equal(new[] { buildIndex }, world.LoadedIndices);
        Assert.False(world.Find<BallMovement>().dead);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void The_on_screen_stick_and_jump_button_drive_the_ball_like_the_keys()
    {
        using var world = GameWorld.FromContent(frameLength: 1f / 60);
        world.Load(2);
        // Training 1 by touch: the stick pushed forward and steered, the jump button clicked.
        world.Play(string.Join('\n', KeysToTouch(File.ReadAllLines(GameContent.LevelFile("level2.input")))));

        Assert.True(world.RunUntil(() => EndTrigger.levelCompleted, maxSeconds: 50), "the ball never reached the finish by touch");
        Assert.Equal(new[] { 2 }, world.LoadedIndices);
    }

    /// <summary>The keyboard script as stick moves (full travel) and jump-button clicks.</summary>
    private static IEnumerable<string> KeysToTouch(IEnumerable<string> lines)
    {
        // The last steering value is carried from line to line, because every stick move written
        // must give both axes.
        string side = "0";
        foreach (string line in lines.Where(l => l.Length > 0 && l[0] != '#'))
        {
            // Blank and # lines are already filtered out; each line left must hold a time, an
            // action and a key, parted by single spaces.
            string[] p = line.Split(' ');
            (string time, string action, string key) = (p[0], p[1], p[2]);
            if (key == "Space")
            {
                // A click is one event, so the release of Space yields nothing.
                if (action == "hold")
                {
                    yield return $"{time} click jumpButtonRight";
                }

                continue;
            }

            // Only Left and Right change the steering. "1.0 hold Left" becomes "1.0 joystick
            // ControlJoystickLeft -1 1", while "0 hold Up" keeps side 0 and gives "0 joystick
            // ControlJoystickLeft 0 1". The forward value is 1 on every line, whatever the key,
            // and releasing either side key centres the stick.
            side = (action, key) switch
            {
                ("hold", "Left") => "-1",
                ("hold", "Right") => "1",
                ("release", "Left" or "Right") => "0",
                _ => side,
            };
            yield return $"{time} joystick ControlJoystickLeft {side} 1";
        }
    }

    [Fact]
    public void Holding_up_in_the_opening_level_finishes_it_and_loads_the_next_six_seconds_later()
    {
        using var world = GameWorld.FromContent();
        // A power-up is set beforehand so that "none" after the run shows it was cleared.
        world.Store.SetString("CurrentPowerUp", "soccerball");
        world.Load(1);
        world.Play(File.ReadAllText(GameContent.LevelFile("level1.input")));

        Assert.True(world.RunUntil(() => EndTrigger.levelCompleted, maxSeconds: 50));
        double finishedAt = world.Host.RunTime;
        // Fetched now and kept, so the wait below watches this level's own panel, due one second
        // after the finish.
        var completePanel = world.Object("Level Complete Panel");
        Assert.True(world.RunUntil(() => completePanel.ActiveSelf, maxSeconds: 2));
        Assert.InRange(world.Host.RunTime - finishedAt, 0.95, 1.05);
        // Read before the next level loads, as the stored high score is compared with it later.
        string shownResult = world.Get<Label>("Score Text").Text;
        int result = int.Parse(shownResult, System.Globalization.CultureInfo.InvariantCulture);

        Assert.True(world.RunUntil(() => world.Engine.Loads.Count > 1, maxSeconds: 7));
        Assert.Equal(new[] { 1, 2 }, world.LoadedIndices);
        // Six seconds from the finish, so about five after the panel appeared.
        Assert.InRange(world.Engine.Loads[1].Time - finishedAt, 5.95, 6.05);
        Assert.Equal("none", world.Store.GetString("CurrentPowerUp", ""));
        Assert.Equal(result, world.Store.GetInt("HIGHSCORE", -1));
        Assert.Equal(1, world.Store.GetInt("levelsComplete", -1));
        // The distance alone is under 720 at the finish; the top speed and the centre-line rings add to it.
        Assert.InRange(result, 700 + 40 + 400, 720 + 60 + 500);
        Assert.Equal(result.ToString(System.Globalization.CultureInfo.InvariantCulture), world.Get<Label>("High Score Text").Text);
    }

    [Fact]
    public void Steering_off_the_track_kills_the_ball_and_reloads_the_level_a_second_and_a_half_later()
    {
        using var world = GameWorld.FromContent();
        // Starts at 3 so that the 1 found at death proves the count was set back.
        world.Store.SetInt("levelsComplete", 3);
        world.Load(1);
        world.Play("0 hold Up\n1 hold Left\n");
        var movement = world.Find<BallMovement>();

        Assert.True(world.RunUntil(() => movement.dead, maxSeconds: 20));
        double diedAt = world.Host.RunTime;
        Assert.Equal(1, world.Store.GetInt("levelsComplete", -1));
        Assert.Equal("0", world.Get<Label>("Score Text").Text);
        Assert.True(world.Get<Rollway.Platform.Audio.AudioSource>("Ball Falling Sound").IsPlaying);

        Assert.True(world.RunUntil(() => world.Engine.Loads.Count > 1, maxSeconds: 3));
        Assert.Equal(new[] { 1, 1 }, world.LoadedIndices);
        Assert.InRange(world.Engine.Loads[1].Time - diedAt, 1.45, 1.55);
        // Looked up afresh, because the variable above still refers to the ball of the scene that
        // died.
        Assert.False(world.Find<BallMovement>().dead);
        // Compared to one decimal place: the ball is back at the start of the track.
        Assert.Equal(0f, world.Object("Ball").Transform.Position.Z, 1);
    }
}
