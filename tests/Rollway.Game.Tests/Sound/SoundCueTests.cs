/*
 * Checks the SoundCues service by putting a Recorder in place of the real player, so that clip
 * names are collected instead of heard. Play runs a whole level from its input script and returns
 * the end state, the names and the bonus, while Listen connects the recorder to a world. The level
 * test compares a run with cues to one without, and the other test covers the two ways a game can
 * end.
 */
using Rollway.Game.Flow;
using Rollway.Game.Player;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Audio;
using Rollway.Platform.Hosting;

namespace Rollway.Game.Tests.Sound;

/// <summary>The one-shot cues (jump, ring, bonus, finish, fail) are for the ear only, and heard once per event.</summary>
public sealed class SoundCueTests
{
    [Theory]
    [InlineData(1, "level1.input")]
    [InlineData(2, "level2.input")]
    [InlineData(3, "level3.input")]
    public void A_level_plays_the_same_with_or_without_cues_and_each_event_is_heard_once(int level, string script)
    {
        var (silent, _, _) = Play(level, script, cues: false);
        var (heard, played, bonus) = Play(level, script, cues: true);

        // The summaries are compared as JSON text, so a cue that altered the simulated state they
        // record would show up here.
        Assert.Equal(silent, heard);
        // Each script line that ends in "hold Space" must give one jump cue, so a script may not
        // press Space where the ball cannot jump.
        int jumps = File.ReadAllLines(GameContent.LevelFile(script)).Count(l => l.EndsWith("hold Space", StringComparison.Ordinal));
        Assert.Equal(jumps, played.Count(c => c == "jump"));

        // 100 points a ring, 500 for the parkour boards: every point of the bonus was heard.
        Assert.Equal(bonus, (100 * played.Count(c => c == "coin")) + (500 * played.Count(c => c == "bonus")));
        Assert.Equal(1, played.Count(c => c == "finish"));
        Assert.DoesNotContain("fail", played);
        Assert.All(played, name => Assert.Contains(name, GameContent.Library.Sounds.Keys));
    }

    [Fact]
    public void A_game_over_by_a_fall_leaves_the_fail_sting_to_the_falling_sound_and_any_other_plays_it_once()
    {
        using (var world = GameWorld.FromContent())
        {
            var played = Listen(world);
            world.Store.SetInt("levelsComplete", 3);
            world.Load(1);
            world.Play("0 hold Up\n1 hold Left\n");
            Assert.True(world.RunUntil(() => world.Find<BallMovement>().dead, maxSeconds: 20));
            // Another half second gives a late cue time to appear before its absence is asserted.
            world.Seconds(0.5);
            Assert.DoesNotContain("fail", played);
        }

        using (var world = GameWorld.FromContent())
        {
            var played = Listen(world);
            world.Load(1);
            world.Frames(5);
            var manager = world.Find<GameManager>();

            // Caught by the wall or out of damage: the ball is not falling, so the sting is all there is.
            manager.GameOver();
            // The second call must add no second sting.
            manager.GameOver();
            world.Frames(5);
            Assert.Equal(["fail"], played);
        }
    }

    private static (string Summary, List<string> Played, int Bonus) Play(int level, string script, bool cues)
    {
        // Frames last 1/60 s here instead of the GameWorld default of 0.02 s, and both runs must
        // use the same length for their summaries to match.
        using var world = GameWorld.FromContent(frameLength: 1f / 60);
        // Listening starts before the load so that cues from the first frame on are caught.
        var played = cues ? Listen(world) : [];
        world.Load(level);
        world.Play(File.ReadAllText(GameContent.LevelFile(script)));
        Assert.True(world.RunUntil(() => EndTrigger.levelCompleted, maxSeconds: 50), $"the ball never reached the finish of scene {level}");
        world.Seconds(1.5);
        string summary = SimulationSummary.Build(world.Engine, [typeof(GameAssembly).Assembly]).ToJsonString();
        // The bonus is static and the next GameWorld sets it back to 0, so it is read out before
        // this method returns.
        return (summary, played, PlayerCollision.BonusScore);
    }

    private static List<string> Listen(GameWorld world)
    {
        var player = new Recorder();
        world.Engine.AddService(new SoundCues(GameContent.Library.Sounds, player));
        return player.Played;
    }

    private sealed class Recorder : IOneShotPlayer
    {
        public List<string> Played { get; } = [];

        public void PlayOnce(AudioClip clip, float volume) => Played.Add(clip.Name);
    }
}
