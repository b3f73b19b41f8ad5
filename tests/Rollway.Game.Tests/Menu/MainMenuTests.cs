/*
 * Clicks the buttons of a menu built by the MenuWorld constructor and checks the scene each one
 * loads, what it leaves in the store and what it logs. Progress is the stored "levelsComplete";
 * tests that need a value write it before OpenMenu, so the menu starts with it in place.
 */
namespace Rollway.Game.Tests.Menu;

public class MainMenuTests
{
    /// <summary>Button, stored "levelsComplete" before (null: never written), scene loaded, stored value after.</summary>
    public static TheoryData<string, int?, int, int?> StoreCases => new()
    {
        { "New Game", null, 1, null },
        { "New Game", 7, 1, 7 },
        { "Continue", null, 2, null },
        { "Continue", 5, 5, 5 },
        { "Continue", 0, 0, 0 },
        { "Reset", null, 1, 0 },
        { "Reset", 5, 1, 0 },
    };

    /// <summary>
    /// Continue loads the stored number as a build index, so 5 opens scene 5 and 0 opens the menu's
    /// own scene. With nothing stored it opens scene 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreCases))]
    public void MenuButton_LoadsItsScene_AndLeavesTheStoredProgressAsExpected(string button, int? storedBefore, int expectedScene, int? storedAfter)
    {
        using var world = new MenuWorld(sceneCount: 8);
        if (storedBefore is { } before)
        {
            world.Store.SetInt("levelsComplete", before);
        }

        world.OpenMenu();
        // Opening the menu loads scenes too, so these are counted first and skipped below.
        // Comparing the remaining list also rejects a second load from the same click.
        int loadsBefore = world.LoadedIndices.Count();
        world.Click(button);

        Assert.Equal([expectedScene], world.LoadedIndices.Skip(loadsBefore));
        // A null expectation means the key must still be missing: Continue falls back to scene 2
        // without writing that number to the store.
        Assert.Equal(storedAfter.HasValue, world.Store.HasKey("levelsComplete"));
        if (storedAfter is { } after)
        {
            // The default of -1 keeps a missing key from passing as a stored 0.
            Assert.Equal(after, world.Store.GetInt("levelsComplete", -1));
        }
    }

    [Fact]
    public void Reset_KeepsEverythingButTheProgress()
    {
        using var world = new MenuWorld();
        // Each key gets a value that differs from an empty store's, so a reset that wiped the
        // whole store would fail the checks below.
        world.Store.SetInt("levelsComplete", 6);
        world.Store.SetInt("HIGHSCORE", 950);
        world.Store.SetInt("AvailableCredits", 75);
        world.Store.SetString("playerMaterial2", "unlocked");
        world.Store.SetString("controlLayout", "right");
        world.OpenMenu();

        world.Click("Reset");

        Assert.Equal(0, world.Store.GetInt("levelsComplete", -1));
        Assert.Equal(950, world.Store.GetInt("HIGHSCORE"));
        Assert.Equal(75, world.Store.GetInt("AvailableCredits"));
        Assert.Equal("unlocked", world.Store.GetString("playerMaterial2"));
        Assert.Equal("right", world.Store.GetString("controlLayout"));
    }

    [Fact]
    public void Help_OpensTheHelpScene_AndItsBackButtonReturnsToTheMenuWithoutSplash()
    {
        using var world = new MenuWorld().OpenMenu();
        world.Click("Help");
        Assert.Equal("Help", world.Scene.Name);

        world.Click("Back");
        Assert.Equal(0, world.Scene.BuildIndex);
        Assert.True(world.Shown("Main Menu"));
        // The splash belongs to the first opening of a run; coming back from another scene goes
        // straight to the menu.
        Assert.False(world.Shown("Splash Page"));
    }

    [Theory]
    [InlineData("Quit")]
    [InlineData("Credits Quit")]
    public void Quit_EndsTheRun_AndSaysSo(string button)
    {
        using var world = new MenuWorld().OpenMenu();
        world.Click(button);
        Assert.True(world.Engine.QuitRequested);
        Assert.Single(world.Infos, l => l == "Quit Game");
    }

    [Fact]
    public void Settings_TogglesItsPanel()
    {
        using var world = new MenuWorld().OpenMenu();
        Assert.False(world.Shown("Settings Panel"));
        world.Click("Settings");
        Assert.True(world.Shown("Settings Panel"));
        world.Click("Settings");
        Assert.False(world.Shown("Settings Panel"));
    }
}
