/*
 * Runs the command line through AppRun on a data folder private to each test and judges the JSON
 * that `simulate` and `options` print. That folder ties the steps together: one run saves an
 * option in it, and later runs given the same folder act on it. One test sets the jump key with
 * `options set`, then checks the ball's height, the hurdle hint and the help text. The other
 * clicks through the settings screens from a script, then lists what was saved.
 */
using System.Text.Json.Nodes;
using Rollway.Platform.Tests.App;
using Rollway.Platform.Tests.Storage;

namespace Rollway.Platform.Tests.Settings;

/// <summary><c>simulate</c> with a rebinding in the options table: the new key acts, the old one does not, the prompts say so.</summary>
[Collection(Rollway.Platform.Tests.App.InProcessGameCollection.Name)]
public sealed class RebindingSimulateTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private JsonNode Simulate(string scene, double seconds, string script)
    {
        // A test makes several runs in one folder, so the GUID gives each script a file of its
        // own.
        string file = _folder.File($"run{Guid.NewGuid():N}.input");
        File.WriteAllText(file, script);
        // The invariant culture writes 1.8 with a point on any machine, where some locales would
        // write "1,8".
        var run = AppRun.Of("simulate", "--scene", scene, "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--input", file, "--trace", "0.1", "--data-dir", _folder.Path);
        Assert.True(run.ExitCode == 0, run.ToString());
        return JsonNode.Parse(run.Out)!;
    }

    private static double HighestBall(JsonNode run) => run["trace"]!.AsArray().Max(t => (double)t!["position"]![1]!);

    [Fact]
    public void Jump_on_J_jumps_with_J_and_not_with_Space_and_the_hint_names_J()
    {
        Assert.Equal(0, AppRun.Of("options", "set", "keys.jump", "J", "--data-dir", _folder.Path).ExitCode);

        Assert.True(HighestBall(Simulate("2", 1.8, "0 hold Up\n1 hold J\n1.3 release J\n")) > 2, "J did not jump");
        // The same timeline with only the key changed, so the gap between 0.8 and 2 separates
        // rolling from jumping.
        Assert.True(HighestBall(Simulate("2", 1.8, "0 hold Up\n1 hold Space\n1.3 release Space\n")) < 0.8, "Space still jumped");

        // Training 1's keyboard run, its jumps on J, up to the hurdle's hint.
        string level2 = File.ReadAllText(Path.Combine(FindRepo(), "tests", "Rollway.Game.Tests", "Levels", "level2.input")).Replace("Space", "J", StringComparison.Ordinal);
        var atHurdle = Simulate("2", 13.3, level2);
        // Single also fails when the hint is missing or shown twice.
        var hint = atHurdle["ui"]!.AsArray().Single(u => (string?)u!["name"] == "Track Hint")!;
        Assert.Equal("Press J or JUMP to leap the hurdle", (string?)hint["text"]);

        var help = Simulate("Help", 0.2, "");
        Assert.Contains(help["ui"]!.AsArray(), u => (string?)u!["text"] == "J: jump");
    }

    [Fact]
    public void The_settings_screens_save_a_choice_and_a_rebinding_made_from_a_script()
    {
        var menu = Simulate("0", 5.5, """
            3.3 click HouseAdvertClose
            3.5 click Menu.SettingsMenu
            3.7 click SettingsScreens.ShowSound
            3.9 select SoundMasterVolumeChoice 3
            4 click SettingsScreens.ShowControls
            4.2 click KeyJumpButton
            4.5 press K
            4.7 click KeyLeftButton
            5 press K
            """);
        var ui = menu["ui"]!.AsArray();
        Assert.Contains(ui, u => (string?)u!["name"] == "Key Conflict" && (string?)u["text"] == "Shared keys: K: LEFT and JUMP");

        // Only options marked as set are kept, so the comparison below also proves that the script
        // saved nothing beyond its three choices. Both keys stay K: the conflict is reported, not
        // refused.
        var options = JsonNode.Parse(AppRun.Of("options", "list", "--data-dir", _folder.Path).Out)!.AsArray()
            .Where(o => (bool)o!["set"]!).ToDictionary(o => (string)o!["name"]!, o => (string)o!["value"]!);
        Assert.Equal(new Dictionary<string, string> { ["sound.master"] = "30", ["keys.jump"] = "K", ["keys.left"] = "K" }, options);
    }

    private static string FindRepo()
    {
        // Climbs from the test binaries to the folder holding Rollway.slnx; Parent is null at the
        // root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Rollway.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("no checkout above the test binaries");
    }
}
