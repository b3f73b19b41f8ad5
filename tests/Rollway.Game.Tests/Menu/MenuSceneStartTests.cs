/*
 * Runs the scene start of `Flow.Menu` on a headless host and checks what it leaves behind: test
 * panel, level list, skin controls, control layout and damage meter. Each test builds its own
 * `MenuWorld`, puts store entries, statics or scene tweaks in place, and only then loads a scene,
 * because scene start reads them on its first frame. Results are read back by object name through
 * `Shown` and `Widget`, and failures inside the game code through `world.Errors`, which lists the
 * logged errors.
 */
using System.Globalization;
using Rollway.Game.Flow;
using Rollway.Platform.Scenes;
using Rollway.Platform.UI;

namespace Rollway.Game.Tests.Menu;

public class MenuSceneStartTests
{
    /// <summary>
    /// Either switch is enough: the advert settings or the `isTestAd` field of the scene's
    /// `AdManager`.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void TestPanel_ShownOnlyInTestMode(bool configTestMode, bool sceneTestSwitch, bool shown)
    {
        using var world = new MenuWorld(
            adverts: MenuWorld.TestAdverts with { TestMode = configTestMode },
            tweakAdverts: a => a.isTestAd = sceneTestSwitch);
        world.OpenMenu();

        // The three must agree. With only the scene switch on, the service was installed with
        // `TestMode` false, so its true value shows that the switch reaches the service as well.
        Assert.Equal(shown, Flow.Menu.testMode);
        Assert.Equal(shown, world.Shown("Test Panel"));
        Assert.Equal(shown, world.Adverts!.TestMode);
    }

    [Fact]
    public void WithoutAnAdvertService_TheMenuStillRuns_OutOfTestMode()
    {
        using var world = new MenuWorld(withAdverts: false).OpenMenu();
        Assert.False(world.Shown("Test Panel"));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void TestModeFromTheMenu_ShowsTheTestPanelInLevelsToo()
    {
        using var world = new MenuWorld(adverts: MenuWorld.TestAdverts with { TestMode = true }).OpenMenu();
        // `BuildLevel` adds no `AdManager`, so test mode has to carry over from the menu scene
        // opened before.
        world.Engine.LoadScene(3);
        world.Host.RunFrame();
        Assert.True(world.Shown("Test Panel"));
    }

    /// <summary>Scenes in the build, the entry chosen (-1: none), what the Load button then opens.</summary>
    public static TheoryData<int, int, string> LevelListCases => new()
    {
        { 40, -1, "Level 1" },
        { 40, 0, "Level 1" },
        { 40, 37, "Level 38" },
        { 40, 38, "Level 39" },
        { 40, 39, "Obstacle Test" },
        { 40, 40, "Ramp Test" },
        { 6, 4, "Level 5" },
        { 6, 5, "Obstacle Test" },
    };

    /// <summary>
    /// Entries count from 0 and levels from 1, so entry k opens "Level k+1" until the levels run
    /// out. With 40 scenes there are 39 levels at entries 0 to 38, which puts the two test scenes
    /// at 39 and 40; with 6 scenes the first test scene is already entry 5.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelListCases))]
    public void LevelList_ShowsEveryLevelOfTheBuild_ThenTheTestScenes_AndLoadsTheChosenOne(int sceneCount, int chosenEntry, string loaded)
    {
        using var world = new MenuWorld(sceneCount, adverts: MenuWorld.TestAdverts with { TestMode = true }, testScenes: ["Obstacle Test", "Ramp Test"]);
        world.OpenMenu();
        var list = world.Widget<Dropdown>("Level List");
        var expected = Enumerable.Range(1, sceneCount - 1).Select(k => k.ToString(CultureInfo.InvariantCulture)).Concat(["Obstacle Test", "Ramp Test"]);
        Assert.Equal(expected, list.Options);
        Assert.Equal(sceneCount - 1, world.Menu.levelCount);
        // Unlike the visible list, `levels` includes build index 0, the menu itself, so it is one
        // longer than `levelCount`.
        Assert.Equal(Enumerable.Range(0, sceneCount), world.Menu.levels);

        // A chosen entry of -1 leaves the list untouched, so Load Level has to work from the
        // initial selection and open "Level 1".
        if (chosenEntry >= 0)
        {
            // Picking the entry already selected is no change, so pass through another one first.
            if (chosenEntry == list.Value)
            {
                // For entry 0 the selection goes 0, 1, 0. The step to the next entry needs one to
                // exist, so this would not do for the last entry of the list.
                world.Select("Level List", chosenEntry + 1);
            }

            world.Select("Level List", chosenEntry);
        }

        world.Click("Load Level");
        Assert.Equal(loaded, world.Scene.Name);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void LevelList_IsRebuiltOnEveryEntry_NotAppended()
    {
        using var world = new MenuWorld(sceneCount: 5, adverts: MenuWorld.TestAdverts with { TestMode = true }).OpenMenu();
        // `OpenMenu` has already entered scene 0 once. Numbers kept from that first entry would
        // make the list longer than the four levels of a five-scene build.
        world.Engine.LoadScene(0);
        world.Host.RunFrame();
        Assert.Equal(["1", "2", "3", "4"], world.Widget<Dropdown>("Level List").Options);
    }

    public static TheoryData<int[]> UnlockCases => new() { Array.Empty<int>(), new[] { 1 }, new[] { 2, 5 }, new[] { 1, 2, 3, 4, 5 } };

    [Theory]
    [MemberData(nameof(UnlockCases))]
    public void SkinControls_ShownExactlyForTheUnlockedSkins(int[] unlocked)
    {
        using var world = new MenuWorld();
        foreach (int k in unlocked)
        {
            // Written before `OpenMenu`, since the unlock entries are read when the scene starts.
            world.Store.SetString("playerMaterial" + k.ToString(CultureInfo.InvariantCulture), "unlocked");
        }

        // When skin 4 is not in the case it gets "Unlocked" with a capital, which must count as
        // locked: the comparison is case-sensitive.
        world.Store.SetString("playerMaterial4", unlocked.Contains(4) ? "unlocked" : "Unlocked");
        world.OpenMenu();

        // Both sides run in skin order. For { 2, 5 } they are false, true, false, false, true.
        Assert.Equal(Enumerable.Range(1, 5).Select(unlocked.Contains), MenuScenes.SkinControls.Select(world.Shown));
        // Levels get the same controls through `AddMenu`, so their own scene start has to show the
        // same skins.
        world.Engine.LoadScene(2);
        world.Host.RunFrame();
        Assert.Equal(Enumerable.Range(1, 5).Select(unlocked.Contains), MenuScenes.SkinControls.Select(world.Shown));
    }

    /// <summary>
    /// Scene start only switches controls on. Skin 2 is made visible by the tweak and has no store
    /// entry, yet it stays visible.
    /// </summary>
    [Fact]
    public void SkinControlOfALockedSkin_IsLeftAsTheSceneHasIt()
    {
        using var world = new MenuWorld(tweakMenu: m => m.PS2UI!.SetActive(true));
        world.OpenMenu();
        Assert.Equal([false, true, false, false, false], MenuScenes.SkinControls.Select(world.Shown));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DamageMeter_FollowsDisplayDamage(bool displayDamage)
    {
        using var world = new MenuWorld();
        // Set after the constructor, which resets the statics, and before `Start`, whose frame
        // applies the value to the meter.
        Flow.Menu.displayDamage = displayDamage;
        world.Start(2);
        Assert.Equal(displayDamage, world.Shown("Damage Meter"));
    }

    /// <summary>The reference left unset, and what scene start got done before it stopped.</summary>
    public static TheoryData<string, bool, bool, bool> UnsetCases => new()
    {
        // reference, level list filled, layout applied, damage meter applied
        { nameof(Flow.Menu.testPanel), false, false, false },
        { nameof(Flow.Menu.dropdown), false, false, false },
        { nameof(Flow.Menu.ControlJoystickLeft), true, false, false },
        { nameof(Flow.Menu.PS3UI), true, true, false },
        { nameof(Flow.Menu.DamageMeterUI), true, true, false },
        { nameof(Flow.Menu.LevelFailUI), true, true, true },
    };

    /// <summary>
    /// The rows pin down the order of scene start: test panel and level list, control layout, skins
    /// by number, damage meter. A null reference ends the run at its step, while the effects of
    /// earlier steps remain. `LevelFailUI` is not needed during the start, so its row expects
    /// everything done.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnsetCases))]
    public void UnsetReference_StopsSceneStartAtTheStepThatUsesIt(string field, bool listFilled, bool layoutApplied, bool meterApplied)
    {
        // The tweak runs last in `AddMenu`, after the wiring, so the null is what scene start
        // finds.
        using var world = new MenuWorld(tweakMenu: m => typeof(Flow.Menu).GetField(field)!.SetValue(m, null));
        // Levels are built with the left controls showing. Storing "right" makes a visible right
        // joystick proof that the layout step ran.
        world.Store.SetString("controlLayout", "right");
        world.Store.SetString("playerMaterial1", "unlocked");
        world.Store.SetString("playerMaterial3", "unlocked");
        world.Store.SetString("playerMaterial5", "unlocked");
        Flow.Menu.displayDamage = true;
        world.Start(1);

        // True for every row but `LevelFailUI`, where no logged error may mention the field.
        bool stopped = !(listFilled && layoutApplied && meterApplied);
        Assert.Equal(stopped, world.Errors.Any(e => e.Contains(field, StringComparison.Ordinal)));
        Assert.Equal(listFilled, world.Widget<Dropdown>("Level List").Options.Count > 0);
        Assert.Equal(layoutApplied, world.Shown("ControlJoystickRight"));
        Assert.Equal(meterApplied, world.Shown("Damage Meter"));
        // The skin step comes straight after the layout, so skin 1 shows whenever the layout was
        // applied. With `PS3UI` unset the step breaks off midway: skin 1 is already shown, and
        // skin 5, although unlocked, is never reached.
        if (field != nameof(Flow.Menu.PS3UI))
        {
            Assert.Equal(layoutApplied, world.Shown("PS1UI"));
        }
        else
        {
            Assert.True(world.Shown("PS1UI"));
            Assert.False(world.Shown("PS5UI"));
        }
    }
}
