/*
 * Records attempts by running the game's command line in child processes, then plays each
 * recording back in another process and compares what the two report. A test makes its own data
 * folder, writes a timed input script and calls Simulate, which fails the test on a non-zero exit
 * code and returns the printed JSON. Recordings are picked up from replays/best or replays/recent
 * under that folder, so the recording process must have ended first, normally or by a kill. The
 * verdict of a playback is the same flag in its replay node. Tests that need an exit code, the
 * error text or a live process go to HelperProcess directly.
 */
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Rollway.Platform.Records;
using Rollway.Platform.Tests.Storage;

namespace Rollway.Platform.Tests.Records;

/// <summary>Attempts recorded by real <c>simulate</c> processes and played back by others.</summary>
public sealed class ReplayRunTests : IDisposable
{
    /// <summary>
    /// Holds the data folders, scripts and damaged replays of one test case. xUnit builds a new
    /// instance of the class for each case, so cases share no files.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_finished_run_of_level_1_replays_to_the_same_scenes_store_and_ball_pose_bits()
    {
        string data = Folder("data");
        var original = Simulate("simulate", "--scene", "1", "--seconds", "20", "--input", Script("0 hold Up\n"), "--data-dir", data);
        string best = Path.Combine(data, "replays", "best", "level-1.replay");
        // Checked before the playback, so a run that never completed the level fails with this
        // message rather than with an error about a missing file.
        Assert.True(File.Exists(best), "no best run kept");

        // The recording run's data folder is not passed, so the equal store checked below has to
        // come out of the replay itself.
        var replayed = Simulate("simulate", "--replay", best);

        var replay = replayed["replay"]!;
        Assert.True((bool)replay["same"]!, replay.ToJsonString());
        Assert.True((bool)replay["recorded"]!["finished"]!);
        // Compared as JSON text, so the order of properties and the way numbers are written must
        // match as well as the values.
        Assert.Equal(original["scenes"]!.ToJsonString(), replayed["scenes"]!.ToJsonString());
        Assert.Equal(original["store"]!.ToJsonString(), replayed["store"]!.ToJsonString());

        // The recorded run's own end is the one the player saw: the same result.
        Assert.Equal(Replay.Load(best).Outcome!.Result, (int)replay["replayed"]!["result"]!);
    }

    // One level of each range, a seed of their own, steering until the ball falls and the level restarts:
    // the attempt after a restart starts from the seed and clocks the recorder gave it.
    [Theory]
    [InlineData("30", "5")]
    [InlineData("31", "11")]
    [InlineData("41", "3")]
    [InlineData("51", "8")]
    [InlineData("70", "2")]
    public void Every_attempt_at_a_seeded_level_replays_to_the_same_ball_pose_bits(string scene, string seed)
    {
        string data = Folder("data");
        // Up stays held for all 14 seconds and Left from 0.4 to 3, with one jump at 4. A fall
        // restarts the level, so one run can leave several files in the recent folder.
        Simulate("simulate", "--scene", scene, "--seed", seed, "--seconds", "14", "--input", Script("0 hold Up\n0.4 hold Left\n3 release Left\n4 press Space\n"), "--data-dir", data);
        var attempts = Directory.GetFiles(Path.Combine(data, "replays", "recent"), "*.replay").Order(StringComparer.Ordinal).ToList();
        // An empty folder would let the loop below pass without checking anything.
        Assert.NotEmpty(attempts);

        foreach (var attempt in attempts)
        {
            var replay = Simulate("simulate", "--replay", attempt)["replay"]!;
            Assert.True((bool)replay["same"]!, $"{Path.GetFileName(attempt)}: {replay.ToJsonString()}");
            // A playback that stopped early would report fewer frames than the file holds.
            Assert.Equal(Replay.Load(attempt).FrameCount, (int)replay["frames"]!);
        }
    }

    [Fact]
    public void A_run_played_with_the_players_own_keys_replays_with_those_keys()
    {
        string data = Folder("data");
        // The rebinding must be stored in the same data folder before the run starts, since the
        // run reads its keys from there. Simulate serves here because this command too prints JSON
        // and exits with 0.
        Simulate("options", "set", "keys.jump", "J", "--data-dir", data);
        Simulate("simulate", "--scene", "1", "--seconds", "8", "--input", Script("0 hold Up\n2 press J\n4 press J\n"), "--data-dir", data);
        // Single demands exactly one recorded attempt, so this also fails if the ball falls and
        // the level restarts within the 8 seconds.
        string attempt = Directory.GetFiles(Path.Combine(data, "replays", "recent"), "*.replay").Single();
        // The bindings are texts indexed by the action's number, with keys parted by spaces.
        // Splitting matches the whole key J, not a letter J inside some longer key name.
        Assert.Contains("J", Replay.Load(attempt).Bindings[(int)Rollway.Platform.Input.PlayerAction.Jump].Split(' '));

        // No data folder is passed, so the playback can know of J only through the recording.
        var replay = Simulate("simulate", "--replay", attempt)["replay"]!;

        Assert.True((bool)replay["same"]!, replay.ToJsonString());
    }

    [Fact]
    public void A_run_paused_and_resumed_by_the_buttons_replays_the_same()
    {
        string data = Folder("data");
        Simulate("simulate", "--scene", "1", "--seconds", "9", "--input", Script("0 hold Up\n3 click GameManager.PauseBtnPressed\n5 click GameManager.ResumeGame\n"), "--data-dir", data);
        string attempt = Directory.GetFiles(Path.Combine(data, "replays", "recent"), "*.replay").Single();
        // Both button clicks, the pause at 3 and the resume at 5, must be in the recording as
        // events of their own.
        Assert.Equal(2, Replay.Load(attempt).Events.Count(e => e.Kind == ReplayEventKind.Click));

        var replay = Simulate("simulate", "--replay", attempt)["replay"]!;

        Assert.True((bool)replay["same"]!, replay.ToJsonString());
    }

    [Fact]
    public void A_run_steered_by_the_on_screen_stick_replays_the_same()
    {
        string data = Folder("data");
        Simulate("simulate", "--scene", "1", "--seconds", "12", "--input", Script("0 joystick ControlJoystickLeft 0 1\n0.5 joystick ControlJoystickLeft -0.6 1\n1.5 joystick ControlJoystickLeft 0.4 0.8\n"), "--data-dir", data);
        var attempts = Directory.GetFiles(Path.Combine(data, "replays", "recent"), "*.replay").Order(StringComparer.Ordinal).ToList();

        // The script's three joystick lines, at 0, 0.5 and 1.5, must be three stick events in the
        // file that sorts first. Later files, if the level restarted, are only checked for a
        // faithful playback.
        Assert.Equal(3, Replay.Load(attempts[0]).Events.Count(e => e.Kind == ReplayEventKind.Stick));
        foreach (var attempt in attempts)
        {
            Assert.True((bool)Simulate("simulate", "--replay", attempt)["replay"]!["same"]!, Path.GetFileName(attempt));
        }
    }

    [Theory]
    [InlineData("changed", "changed")]
    [InlineData("truncated", "cut short")]
    public void A_changed_or_truncated_replay_is_refused_and_no_store_changes(string damage, string reason)
    {
        string data = Folder("data");
        Simulate("simulate", "--scene", "1", "--seconds", "20", "--input", Script("0 hold Up\n"), "--data-dir", data);
        string best = Path.Combine(data, "replays", "best", "level-1.replay");
        string text = File.ReadAllText(best);
        string bad = _folder.File("bad.replay");
        // One case turns the recorded press of Up into Down, the other keeps the first two thirds,
        // so 1000 characters become 666. If the replaced text were not in the file, the replay
        // would stay intact and the refusal expected below would not come.
        File.WriteAllText(bad, damage == "changed" ? text.Replace("0 + Up", "0 + Down", StringComparison.Ordinal) : text[..(text.Length * 2 / 3)]);
        byte[] storeBefore = File.ReadAllBytes(Path.Combine(data, "rollway.db"));

        // Simulate would fail the test on the exit code 1 that is expected here, so the process is
        // run directly.
        var (code, _, error) = HelperProcess.Finish(HelperProcess.Game("simulate", "--replay", bad, "--data-dir", data));

        Assert.Equal(1, code);
        Assert.Contains("refused", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.Equal(storeBefore, File.ReadAllBytes(Path.Combine(data, "rollway.db")));
    }

    [Fact]
    public void A_replay_plays_on_a_scratch_store_and_leaves_the_given_data_folder_alone()
    {
        string data = Folder("data");
        Simulate("simulate", "--scene", "1", "--seconds", "20", "--input", Script("0 hold Up\n"), "--data-dir", data);
        byte[] before = File.ReadAllBytes(Path.Combine(data, "rollway.db"));
        // The list of names catches an added or removed file, such as a second recording, which
        // comparing the store's bytes would miss.
        var files = Directory.GetFiles(data, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();

        Simulate("simulate", "--replay", Path.Combine(data, "replays", "best", "level-1.replay"), "--data-dir", data);

        Assert.Equal(before, File.ReadAllBytes(Path.Combine(data, "rollway.db")));
        Assert.Equal(files, Directory.GetFiles(data, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList());
    }

    [Fact]
    public void The_record_and_the_best_run_survive_a_kill_right_after_the_level_is_completed()
    {
        string data = Folder("data");
        string best = Path.Combine(data, "replays", "best", "level-1.replay");
        // Asks for 3600 seconds, against 20 in the tests that complete the same level, so the
        // process still has work left when the file appears and the kill lands on a running game.
        using (var game = HelperProcess.Game("simulate", "--scene", "1", "--seconds", "3600", "--input", Script("0 hold Up\n"), "--data-dir", data))
        {
            // The best run is written just after the record is committed, inside the completing frame.
            SpinWait.SpinUntil(() => File.Exists(best) || game.HasExited, TimeSpan.FromSeconds(120));
            // Killed without a chance to close its store, then waited for, so that the process is
            // gone before the database is opened below.
            game.Kill();
            game.WaitForExit();
        }

        Assert.True(File.Exists(best), "the level was not completed in time");
        // Without pooling the file is released as soon as the connection is disposed, so the later
        // playback and the folder's clean-up do not meet an open handle.
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(data, "rollway.db")};Pooling=False"))
        {
            connection.Open();
            using var select = connection.CreateCommand();
            select.CommandText = $"SELECT best_result, finishes FROM {LevelRecords.Table} WHERE level = 1";
            using var reader = select.ExecuteReader();
            Assert.True(reader.Read(), "no record of level 1");
            // The database row and the replay file are written separately, so both must tell of
            // the same run: equal results, and one finish counted.
            Assert.Equal(Replay.Load(best).Outcome!.Result, reader.GetInt32(0));
            Assert.Equal(1, reader.GetInt32(1));
        }

        Assert.True((bool)Simulate("simulate", "--replay", best)["replay"]!["same"]!);
    }

    /// <summary>
    /// Adds six hex digits of a new GUID to the name, as in data-3fa91c, and creates the folder, so
    /// two calls with one name do not share a folder.
    /// </summary>
    private string Folder(string name)
    {
        string path = _folder.File(name + "-" + Guid.NewGuid().ToString("N")[..6]);
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>
    /// Writes the text to a new file and returns its path, because the --input argument takes a
    /// file and not the script itself.
    /// </summary>
    private string Script(string text)
    {
        string path = _folder.File(Guid.NewGuid().ToString("N")[..8] + ".input");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Waits for the process to end and parses its whole standard output as one JSON document. A
    /// non-zero exit code fails the test here with the error text, so callers may read nodes
    /// without checking the code.
    /// </summary>
    private static JsonNode Simulate(params string[] args)
    {
        var (code, output, error) = HelperProcess.Finish(HelperProcess.Game(args));
        Assert.True(code == 0, $"exit {code}: {error}");
        return JsonNode.Parse(output)!;
    }
}
