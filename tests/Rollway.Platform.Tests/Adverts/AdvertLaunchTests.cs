/*
 * Launches the simulate and check commands in-process over a small content folder and reads the
 * JSON summary or the problem list to see how the advert configuration reaches a run. The
 * constructor writes one scene holding an AdManager; each test then writes the configuration file,
 * or leaves it out, before it launches. Test mode ends up in a process-wide static, which is why
 * Dispose resets it and why the class belongs to a collection that does not run in parallel.
 */
using System.Text.Json.Nodes;
using Rollway.Platform.Adverts;
using Rollway.Platform.Tests.App;
using Rollway.Platform.Tests.Content;
using Rollway.Platform.Tests.Storage;

namespace Rollway.Platform.Tests.Adverts;

/// <summary>The advert configuration as a run of the program reads it, and --test-mode on top of it.</summary>
[Collection(AdvertLaunchCollection.Name)]
public sealed class AdvertLaunchTests : IDisposable
{
    /// <summary>
    /// The theory below searches for the text "testMode": false exactly as spaced here. If the
    /// spacing changed, its replace would find nothing and the file would keep test mode off.
    /// </summary>
    private const string Config = """{ "playStoreGameId": "111", "appStoreGameId": "222", "testMode": false }""";

    private readonly TempFolder _data = new();
    private readonly ContentFolder _content = new();

    public AdvertLaunchTests()
    {
        _content.WithBasics(scenes: """{ "scene": "scenes/menu.json", "name": "Menu" }""");
        _content.Write("scenes/menu.json", """{ "objects": [ { "name": "Adverts", "components": [ { "type": "AdManager" } ] } ] }""");
    }

    public void Dispose()
    {
        // The run left its test mode in the game's static; put it back as other runs in this process expect.
        Rollway.Game.Flow.Menu.testMode = false;
        _data.Dispose();
        _content.Dispose();
    }

    [Theory]
    [InlineData(false, false, "adverts initialised for game 222")]
    [InlineData(false, true, "adverts initialised for game 222 in test mode")]
    [InlineData(true, false, "adverts initialised for game 222 in test mode")]
    public void Simulate_InitialisesTheAdvertsFromTheConfiguration_TestModeFromFileOrFlag(bool fileTestMode, bool flag, string line)
    {
        _content.Write(AdvertSettings.FileName, Config.Replace("\"testMode\": false", $"\"testMode\": {(fileTestMode ? "true" : "false")}", StringComparison.Ordinal));

        var run = Simulate(flag ? ["--test-mode"] : []);

        Assert.True(run.ExitCode == 0, run.ToString());
        var summary = JsonNode.Parse(run.Out)!;
        Assert.Contains(line, summary["log"]!.AsArray().Select(l => (string?)l!["text"]));
        // Either source is enough: file false with the flag given yields true, and only false with
        // no flag yields false.
        Assert.Equal(fileTestMode || flag, (bool)summary["statics"]!["Menu.testMode"]!);
    }

    [Fact]
    public void TestModeFlag_LastsOneRun()
    {
        _content.Write(AdvertSettings.FileName, Config);
        // This run leaves the static true, so the next one passes only if a run without the flag
        // writes false over it.
        Assert.Equal(0, Simulate(["--test-mode"]).ExitCode);

        var run = Simulate([]);

        Assert.False((bool)JsonNode.Parse(run.Out)!["statics"]!["Menu.testMode"]!);
    }

    [Fact]
    public void ContentWithoutConfiguration_RunsWithAdvertsOff()
    {
        var run = Simulate([]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("no advert service in this host: adverts are off", JsonNode.Parse(run.Out)!["log"]!.AsArray().Select(l => (string?)l!["text"]));
    }

    [Fact]
    public void BrokenConfiguration_IsAContentProblem_ThatCheckNames()
    {
        _content.Write(AdvertSettings.FileName, """{ "playStoreGameId": "111", "appStoreGameId": "two" }""");

        var run = AppRun.Of("check", "--data-dir", _data.Path, "--content", _content.Root);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains(AdvertSettings.FileName + ": appStoreGameId must be a numeric text", run.Out, StringComparison.Ordinal);
        // The configuration that check reports must stop a simulate run as well.
        Assert.NotEqual(0, Simulate([]).ExitCode);
    }

    /// <summary>
    /// The extra arguments go last; an empty array gives a run with no flag.
    /// </summary>
    private AppRun Simulate(string[] extra) =>
        AppRun.Of(["simulate", "--scene", "0", "--seconds", "0.1", "--data-dir", _data.Path, "--content", _content.Root, .. extra]);
}
