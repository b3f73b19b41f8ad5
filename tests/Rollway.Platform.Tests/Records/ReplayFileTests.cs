/*
 * Checks the text form of a replay and the rules for accepting one. Sample builds the same attempt
 * afresh on each call, and the tests write it out, read it back, damage the text or compare it
 * with another game version. Replay.Parse judges the text itself, its check line and the order of
 * its events, while ReplayPlayer.Check decides whether a sound replay fits the running game.
 */
using Rollway.Platform.Hosting;
using Rollway.Platform.Input;
using Rollway.Platform.Records;

namespace Rollway.Platform.Tests.Records;

public sealed class ReplayFileTests
{
    /// <summary>
    /// Filled with values that a careless text format would lose: quotes and a line break in a key,
    /// negative zero, the smallest float, and several events in the same frame. Events stay in
    /// frame order and below FrameCount, here frames 0 to 9 of 10, or Parse would refuse the sample
    /// itself.
    /// </summary>
    private static Replay Sample() => new()
    {
        Version = "1.2.3",
        Commit = "abc",
        Content = "0123456789abcdef",
        Level = 4,
        SceneName = "Level 4",
        Seed = -77,
        Ball = "GolfBall",
        Skin = "Option2",
        SideForce = "0.75",
        Clock = new ReplayClock(12.345678901, 12.34, 0.0123, 1f),
        Store = [["HIGHSCORE", "int", "42"], ["odd key \"quoted\"\nand a line", "string", "x y"]],
        Statics = [["Some.Type.flag", "bool", "true"]],
        HeldAtStart = [Key.Up],
        Events =
        [
            new ReplayEvent(0, ReplayEventKind.FrameTime, Key.None, 1f / 60),
            new ReplayEvent(3, ReplayEventKind.Down, Key.Space, 0),
            new ReplayEvent(4, ReplayEventKind.Up, Key.Space, 0),
            new ReplayEvent(9, ReplayEventKind.Tap, Key.D7, 0),
            new ReplayEvent(9, ReplayEventKind.Stick, Key.None, 0, "Control Stick \"left\"", -0.6f, 1f),
            new ReplayEvent(9, ReplayEventKind.FrameTime, Key.None, 0.0173f),
        ],
        FrameCount = 10,
        Outcome = new ReplayOutcome(true, 1262, 23.3f, [1f, -0f, float.Epsilon, 0.5f, 0.5f, 0.5f, 0.5f]),
    };

    [Fact]
    public void A_written_replay_reads_back_to_the_same_attempt_bit_for_bit()
    {
        var read = Replay.Parse(Sample().Write());

        Assert.Equal(Sample().Write(), read.Write());
        Assert.Equal(Sample().Events, read.Events);
        Assert.Equal(Sample().Clock, read.Clock);
        Assert.Equal("odd key \"quoted\"\nand a line", read.Store[1][0]);
        // Negative zero equals zero in a float comparison, so only the bits show whether its sign
        // survived.
        Assert.Equal(BitConverter.SingleToUInt32Bits(-0f), BitConverter.SingleToUInt32Bits(read.Outcome!.BallPose[1]));
        Assert.Equal((4, "Level 4", -77, "GolfBall", "Option2", "0.75"), (read.Level, read.SceneName, read.Seed, read.Ball, read.Skin, read.SideForce));
    }

    /// <summary>
    /// Each row has a label, the damage, and a part of the message it must cause. Text that still
    /// ends in its check line but no longer matches it is "changed"; text that has lost that line
    /// is "cut short". The frame time is written as the bits of the float, 3c888889 for 1/60, so
    /// the row alters just the lowest one. The replacements rely on the exact written form: if that
    /// changes they alter nothing, and the test fails because nothing is thrown.
    /// </summary>
    public static TheoryData<string, Func<string, string>, string> Damaged => new()
    {
        { "a key changed", t => t.Replace("3 + Space", "3 + Up", StringComparison.Ordinal), "changed" },
        { "a frame time changed", t => t.Replace("0 dt 3c888889", "0 dt 3c888888", StringComparison.Ordinal), "changed" },
        { "cut in half", t => t[..(t.Length / 2)], "cut short" },
        { "last line cut", t => t[..^3], "cut short" },
        { "a line dropped", t => t.Replace("4 - Space\n", string.Empty, StringComparison.Ordinal), "changed" },
        { "its check removed", t => t[..t.LastIndexOf("check ", StringComparison.Ordinal)], "cut short" },
        { "empty", _ => string.Empty, "not a Rollway replay" },
        { "another format", t => t.Replace("rollway replay 1", "rollway replay 2", StringComparison.Ordinal), "not a Rollway replay" },
        { "a script, not a replay", _ => "0 hold Up\n", "not a Rollway replay" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_changed_or_cut_replay_is_refused_with_why(string what, Func<string, string> damage, string reason)
    {
        var e = Assert.Throws<ReplayException>(() => Replay.Parse(damage(Sample().Write())));
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void A_well_formed_file_with_events_past_its_frames_is_refused()
    {
        var bad = Sample();
        // Written by Write itself, so its check line is right and the event at frame 50 of only 10
        // is what gets it refused.
        var text = new Replay
        {
            Version = bad.Version, Content = bad.Content, Level = bad.Level, SceneName = bad.SceneName, Seed = bad.Seed, Clock = bad.Clock,
            Events = [new ReplayEvent(50, ReplayEventKind.Down, Key.Up, 0)], FrameCount = 10,
        }.Write();
        Assert.Contains("frame order", Assert.Throws<ReplayException>(() => Replay.Parse(text)).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row differs from the sample in one thing only, so the message shows which comparison
    /// refused it. For the version it must name the one the replay was made with.
    /// </summary>
    [Theory]
    [InlineData("9.9.9", "0123456789abcdef", "version 1.2.3")]
    [InlineData("1.2.3", "ffffffffffffffff", "other content")]
    public void A_replay_of_another_version_or_content_is_refused(string version, string content, string reason)
    {
        var catalog = new SceneCatalog();
        // Puts "Level 4" at index 4, as in the sample, so that the scene fits and cannot be the
        // reason for the refusal.
        for (int i = 0; i <= 4; i++)
        {
            catalog.Add(i == 4 ? "Level 4" : $"Scene {i}", _ => { });
        }

        var source = new ReplaySource(version, "x", () => content, []);
        var e = Assert.Throws<ReplayException>(() => ReplayPlayer.Check(Sample(), source, catalog));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }
}
