/*
 * Plays the menu and help scenes from the content folder through their own widgets and checks the
 * scenes they open, the values they store and the panels they show. Most tests prepare the store
 * first, then call OpenMenu to get past the splash, then click and read the result. Scene 0 is
 * loaded again where a test must show that the menu picks its state up from the store. The last
 * tests check the advert settings file and the layout of the widgets without clicking anything.
 */
using Rollway.Platform.Adverts;
using Rollway.Platform.UI;

namespace Rollway.Game.Tests.Menu;

/// <summary>The game's own menu and help scene files, played on the headless host.</summary>
public class MenuContentTests
{
    [Fact]
    public void MenuScene_SplashThenMenu_WithoutErrors()
    {
        using var world = MenuWorld.FromContent().Start(0);
        Assert.True(world.Shown("Splash Page"));
        Assert.False(world.Shown("Main Menu"));

        world.OpenMenu();
        Assert.False(world.Shown("Splash Page"));
        Assert.False(world.Shown("Test Panel"));
        Assert.False(world.Shown("Settings Panel"));
        Assert.Empty(world.Errors);
    }

    [Theory]
    [InlineData("New Game Button", "Level 1")]
    [InlineData("Help Button", "Help")]
    public void MenuButtons_OpenTheirScenes(string button, string scene)
    {
        using var world = MenuWorld.FromContent().OpenMenu();
        world.Click(button);
        Assert.Equal(scene, world.Scene.Name);
        Assert.Empty(world.Errors);
    }

    /// <summary>Stored "levelsComplete" (null: never written); the scene Continue opens, null when it is greyed out.</summary>
    public static TheoryData<int?, string?> ContinueCases => new()
    {
        { null, null },
        { 0, null },
        { -1, null },
        { 6, null },
        { 1, "Level 1" },
        { 3, "Level 3" },
        { 5, "Level 5" },
    };

    /// <summary>
    /// Continue is enabled only for a stored number that is a level in the build. Six scenes have
    /// indices 0 to 5: 5 opens Level 5, 6 is past the end, 0 is the menu itself, and -1 or a
    /// missing key names no scene.
    /// </summary>
    [Theory]
    [MemberData(nameof(ContinueCases))]
    public void Continue_IsGreyedOutWithNothingToContinue_AndOtherwiseOpensTheStoredLevel(int? stored, string? opens)
    {
        using var world = MenuWorld.FromContent(sceneCount: 6);
        if (stored is { } value)
        {
            world.Store.SetInt("levelsComplete", value);
        }

        world.OpenMenu();
        var button = world.Widget<Button>("Continue Button");
        Assert.Equal(opens is not null, button.Interactable);
        // The click is made in the greyed-out cases as well, where it must have no effect and
        // leave the menu scene active.
        button.Click();
        world.Host.RunFrame();
        Assert.Equal(opens ?? "Menu", world.Scene.Name);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void ResetProgress_AsksFirst_KeepingIsTheDefault_AndOnlyTheConfirmationResets()
    {
        using var world = MenuWorld.FromContent();
        // Progress must be stored before the menu opens, since Continue is expected to be enabled
        // as soon as it is shown.
        world.Store.SetInt("levelsComplete", 4);
        world.OpenMenu();
        Assert.True(world.Widget<Button>("Continue Button").Interactable);

        world.Click("Reset Button");
        Assert.True(world.Shown("Reset Confirm Panel"));
        Assert.Equal("Reset your progress? High score and credits stay.", world.Widget<Label>("Reset Confirm Text").Text);
        Assert.True(world.Widget<Panel>("Reset Confirm Panel").Modal);
        Assert.Equal("Menu", world.Scene.Name);
        // The first click only raises the question; the stored 4 and the scene stay untouched
        // until the confirm button is clicked.
        Assert.Equal(4, world.Store.GetInt("levelsComplete", -1));

        world.Click("Reset Cancel Button");
        Assert.False(world.Shown("Reset Confirm Panel"));
        Assert.Equal(4, world.Store.GetInt("levelsComplete", -1));

        // Escape answers the question as Keep.
        world.Click("Reset Button");
        world.Host.Engine.Input.Tap(Rollway.Platform.Input.Key.Escape);
        world.Host.RunFrame();
        Assert.False(world.Shown("Reset Confirm Panel"));
        Assert.Equal(4, world.Store.GetInt("levelsComplete", -1));

        world.Click("Reset Button");
        world.Click("Reset Confirm Button");
        Assert.Equal(0, world.Store.GetInt("levelsComplete", -1));
        // Confirming does two things: it writes 0 as the progress and starts again from Level 1.
        Assert.Equal("Level 1", world.Scene.Name);

        // Back in the menu after a reset there is nothing to continue.
        world.Engine.LoadScene(0);
        world.Host.RunFrame();
        // The stored 0 is a written value, not a missing key, and still counts as nothing to
        // continue.
        Assert.False(world.Widget<Button>("Continue Button").Interactable);
        Assert.Empty(world.Errors);
    }

    [Theory]
    [InlineData("Quit Button")]
    [InlineData("Credits Exit Button")]
    public void QuitButtons_EndTheRun(string button)
    {
        using var world = MenuWorld.FromContent().OpenMenu();
        world.Click(button);
        Assert.True(world.Engine.QuitRequested);
        Assert.Contains("Quit Game", world.Infos);
    }

    [Fact]
    public void Settings_ChangeTheStoreAndThePreviewAtOnce_AndReopenOnTheStoredValues()
    {
        using var world = MenuWorld.FromContent().OpenMenu();
        world.Click("Settings Button");
        Assert.True(world.Shown("Settings Panel"));
        // The preview starts with the joystick on the left and the jump button on the right;
        // choosing the other layout swaps both sides.
        Assert.True(world.Shown("ControlJoystickLeft"));
        Assert.True(world.Shown("jumpButtonRight"));

        // Select takes the option's index, not its text: index 1 is stored as "right".
        Assert.True(world.Widget<Dropdown>("ControlsDropdown").Select(1));
        Assert.Equal("right", world.Store.GetString("controlLayout"));
        Assert.False(world.Shown("ControlJoystickLeft"));
        Assert.False(world.Shown("jumpButtonRight"));
        Assert.True(world.Shown("ControlJoystickRight"));
        Assert.True(world.Shown("jumpButtonLeft"));

        world.Select("SideForceDropdown", 2);
        // The side force is stored as the option's index in a float, so index 2 becomes 2. The
        // default of -1 would show that nothing was written.
        Assert.Equal(2f, world.Store.GetFloat("sideForceTuning", -1f));

        world.Click("Settings Done Button");
        Assert.False(world.Shown("Settings Panel"));

        // Loading the scene again builds new dropdowns, so the values below can only have come
        // from the store.
        world.Engine.LoadScene(0);
        world.Host.RunFrame();
        Assert.Equal(1, world.Widget<Dropdown>("ControlsDropdown").Value);
        Assert.Equal(2, world.Widget<Dropdown>("SideForceDropdown").Value);
        // The store is read again because setting the dropdowns while the menu opens must not
        // write a different choice back over it.
        Assert.Equal("right", world.Store.GetString("controlLayout"));
        Assert.Equal(2f, world.Store.GetFloat("sideForceTuning", -1f));
    }

    [Fact]
    public void TestMode_ShowsTheLevelList_WhichLoadsTheChosenLevel()
    {
        // Twelve numbered scenes give the list the levels 1 to 11, as scene 0 is the menu; the
        // extra scene is appended under its name.
        using var world = MenuWorld.FromContent(sceneCount: 12, adverts: MenuWorld.TestAdverts with { TestMode = true }, "Obstacle Test").OpenMenu();
        Assert.True(world.Shown("Test Panel"));
        var list = world.Widget<Dropdown>("LevelList");
        Assert.Equal(Enumerable.Range(1, 11).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append("Obstacle Test"), list.Options);

        // List positions start at 0 and levels at 1, so position 6 is level 7 and position 10 is
        // level 11, the last numbered one.
        world.Select("LevelList", 6);
        world.Click("Load Level Button");
        Assert.Equal(7, world.Scene.BuildIndex);

        // Loading a level leaves the menu, so it is loaded again before each further choice.
        world.Engine.LoadScene(0);
        world.Host.RunFrame();
        world.Select("LevelList", 10);
        world.Click("Load Level Button");
        Assert.Equal(11, world.Scene.BuildIndex);

        world.Engine.LoadScene(0);
        world.Host.RunFrame();
        // Position 11 is the named entry after the numbers, so the result is checked by scene name
        // instead of build index.
        world.Select("LevelList", 11);
        world.Click("Load Level Button");
        Assert.Equal("Obstacle Test", world.Scene.Name);
    }

    [Fact]
    public void UnlockedSkin_ShowsItsControlOnly()
    {
        using var world = MenuWorld.FromContent();
        world.Store.SetString("playerMaterial3", "unlocked");
        world.OpenMenu();
        // The controls are listed in skin order, so skin 3 is the third entry, and the other four
        // must stay hidden.
        Assert.Equal([false, false, true, false, false], MenuScenes.SkinControls.Select(world.Shown));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void UnlockedSkinControl_ChoosesThatSkin(int skin)
    {
        using var world = MenuWorld.FromContent();
        string k = skin.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The numbered key, such as "playerMaterial3", records that a skin is unlocked. The key
        // without a number holds the chosen one, here "Option3".
        world.Store.SetString("playerMaterial" + k, "unlocked");
        world.OpenMenu();

        world.Click("PS" + k + "UI");

        Assert.Equal("Option" + k, world.Store.GetString("playerMaterial"));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void HelpScene_BackButtonReturnsToTheMenuWithoutTheSplash()
    {
        using var world = MenuWorld.FromContent().OpenMenu();
        world.Click("Help Button");
        Assert.True(world.Shown("Help Page"));

        world.Click("Back Button");
        Assert.Equal(0, world.Scene.BuildIndex);
        Assert.True(world.Shown("Main Menu"));
        Assert.False(world.Shown("Splash Page"));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void AdvertConfiguration_OfTheBuild_IsValid_WithTestModeOff()
    {
        var settings = AdvertSettings.Load(Path.Combine(GameContent.Folder, AdvertSettings.FileName));
        Assert.False(settings.TestMode);
        // With equal ids the choice between the two stores would make no difference.
        Assert.NotEqual(settings.PlayStoreGameId, settings.AppStoreGameId);
        // AdManager's tests use these two placement names, so the settings file has to list both.
        Assert.Contains("video", settings.Placements);
        Assert.Contains("rewardedVideo", settings.Placements);
    }

    /// <summary>
    /// 0 is the menu's build index; -1 is no index but the mark for loading the help scene by its
    /// name.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void EveryWidget_SitsOnTheCanvasAndInsideItsParent(int scene)
    {
        using var world = MenuWorld.FromContent();
        if (scene < 0)
        {
            world.Engine.LoadScene("Help");
        }
        else
        {
            world.Engine.LoadScene(scene);
        }

        // Misplaced widgets are collected instead of failing at the first, so one run names them
        // all with their rectangles.
        var outside = new List<string>();
        foreach (var go in world.Scene.Objects)
        {
            if (go.GetComponent<UiElement>() is not { } element)
            {
                continue;
            }

            var rect = element.Rect;
            // Only the direct parent is consulted. A widget with no parent, or whose parent is not
            // a UI element, is measured against the whole reference canvas.
            var parent = go.Transform.Parent?.GameObject.GetComponent<UiElement>()?.Rect
                ?? new UiRect(0, 0, UiElement.ReferenceWidth, UiElement.ReferenceHeight);
            if (!Within(rect, parent))
            {
                outside.Add($"{go.Name} {rect} outside {parent}");
            }
        }

        Assert.Empty(outside);
    }

    /// <summary>
    /// Each edge may stick out by half a unit, which leaves room for rounding. In a parent from 0
    /// to 100, a widget from -0.5 to 100.5 still passes and one starting at -1 does not.
    /// </summary>
    private static bool Within(UiRect inner, UiRect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f
        && inner.X + inner.Width <= outer.X + outer.Width + 0.5f
        && inner.Y + inner.Height <= outer.Y + outer.Height + 0.5f;
}
