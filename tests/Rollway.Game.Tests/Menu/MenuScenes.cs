/*
 * Builds the menu, level and help scenes for the tests out of plain objects. `BuildMenu` and
 * `BuildLevel` each lay out their own panels and share `AddMenu`, which creates a `Flow.Menu`,
 * wires its references and then hands it to the caller's tweak. Widgets are tied to game code by
 * strings such as "Menu.StartGame", and tests find objects by name, so renaming either a handler
 * or an object here breaks its users without a compile error.
 */
using Rollway.Game.Flow;
using Rollway.Game.Powerups;
using Rollway.Platform.Scenes;
using Rollway.Platform.UI;

namespace Rollway.Game.Tests.Menu;

/// <summary>Small scenes made in code with the objects the menu components are wired to.</summary>
public static class MenuScenes
{
    /// <summary>
    /// The order matters: position i belongs to skin i + 1, both in the wiring in `AddMenu` and in
    /// the tests that compare against skins 1 to 5.
    /// </summary>
    public static readonly string[] SkinControls = ["PS1UI", "PS2UI", "PS3UI", "PS4UI", "PS5UI"];

    public static void BuildMenu(Scene scene, Action<Flow.Menu>? tweak, Action<AdManager>? tweakAdverts = null)
    {
        // The splash page starts visible and the main menu hidden; `splashPageAd` receives both
        // panels so that it can swap them.
        var splash = Ui<Panel>(scene, "Splash Page");
        var mainMenu = Ui<Panel>(scene, "Main Menu", active: false);
        Button(scene, "New Game", "Menu.StartGame", mainMenu);
        Button(scene, "Continue", "Menu.LoadGame", mainMenu);
        Button(scene, "Reset", "Menu.ResetGame", mainMenu);
        Button(scene, "Help", "Menu.HelpScene", mainMenu);
        Button(scene, "Settings", "Menu.SettingsMenu", mainMenu);
        Button(scene, "Quit", "Menu.Quit", mainMenu);
        Button(scene, "Credits Quit", "Credits.Quit", mainMenu);
        AddMenu(scene, mainMenu, tweak);

        var managers = scene.CreateObject("Menu Managers");
        var adverts = managers.AddComponent<AdManager>();
        // Runs while the scene is being built, so a changed field is in place before scene start
        // reads it.
        tweakAdverts?.Invoke(adverts);
        var splashAd = managers.AddComponent<splashPageAd>();
        splashAd.SplashUI = splash;
        splashAd.MenuUI = mainMenu;
        managers.AddComponent<Credits>();
    }

    /// <summary>A level's HUD with the pause panel, the menu's objects and a game manager; a splash page component when asked.</summary>
    public static void BuildLevel(Scene scene, Action<Flow.Menu>? tweak, bool withSplashPage = false)
    {
        var hud = Ui<Panel>(scene, "HUD");
        if (withSplashPage)
        {
            var splashAd = scene.CreateObject("Level Splash").AddComponent<splashPageAd>();
            splashAd.SplashUI = Ui<Panel>(scene, "Splash Page", active: false, parent: hud);
            // The HUD itself plays the part of the menu here, and the splash panel is its child,
            // so the splash can only be visible while the HUD is active.
            splashAd.MenuUI = hud;
        }

        // The panel starts hidden with the return button inside it, so a test has to press Pause
        // Button, which sits directly on the HUD, first.
        var pause = Ui<Panel>(scene, "Pause Panel", active: false, parent: hud);
        Button(scene, "Return To Menu Button", "Menu.ReturnToMenu", pause);
        Button(scene, "Pause Button", "GameManager.PauseBtnPressed", hud);
        AddMenu(scene, hud, tweak);
        var gm = scene.CreateObject("Game Manager").AddComponent<GameManager>();
        gm.completeUI = Ui<Panel>(scene, "Level Complete Panel", active: false, parent: hud);
        gm.highScoreText = Ui<Label>(scene, "High Score Text", parent: hud);
        gm.currentScoreText = Ui<Label>(scene, "Score Text", parent: hud);
        gm.currentScoreText.Text = "0";
        gm.PauseMenuUI = pause;
    }

    /// <summary>
    /// The `Menu` here has none of its references wired and is switched off. It is present for the
    /// Back button, whose handler is `Menu.ReturnToMenu`.
    /// </summary>
    public static void BuildHelp(Scene scene)
    {
        var menu = scene.CreateObject("Help Menu").AddComponent<Flow.Menu>();
        menu.Enabled = false;
        Button(scene, "Back", "Menu.ReturnToMenu", Ui<Panel>(scene, "Help Page"));
    }

    /// <summary>A settings panel with its two dropdowns, wired to the menu a level already has.</summary>
    public static void AddSettingsToLevel(Scene scene)
    {
        // The scene must already hold a `Menu` and an object named "HUD". Without the first this
        // throws with a message; without the second the next line fails on a null reference. The
        // menu's three settings references are replaced by the new widgets.
        var menu = scene.FindFirst<Flow.Menu>() ?? throw new InvalidOperationException("the level has no Menu");
        AddSettings(scene, menu, scene.FindByName("HUD")!.GetComponent<Panel>()!);
    }

    private static Flow.Menu AddMenu(Scene scene, Panel parent, Action<Flow.Menu>? tweak)
    {
        // Built visible, so outside test mode it is scene start that has to hide it.
        var testPanel = Ui<Panel>(scene, "Test Panel", parent: parent);
        var levelList = Ui<Dropdown>(scene, "Level List", parent: testPanel);
        levelList.OnValueChanged = "Menu.HandleDropdown";
        Button(scene, "Load Level", "Menu.LoadTestLevel", testPanel);

        var menu = scene.CreateObject("Menu").AddComponent<Flow.Menu>();
        AddSettings(scene, menu, parent);
        menu.dropdown = levelList;
        menu.testPanel = testPanel;
        // Takes over a joystick the scene already has and creates one only if there is none, which
        // avoids two objects of the same name. The search includes inactive objects because the
        // right joystick starts hidden. Newly made controls form the left layout: left joystick
        // with right jump button.
        menu.ControlJoystickLeft = scene.FindByNameIncludingInactive("ControlJoystickLeft") ?? Ui<Joystick>(scene, "ControlJoystickLeft").GameObject;
        menu.ControlJoystickRight = scene.FindByNameIncludingInactive("ControlJoystickRight") ?? Ui<Joystick>(scene, "ControlJoystickRight", active: false).GameObject;
        menu.jumpButtonRight = Button(scene, "jumpButtonRight", "", null).GameObject;
        menu.jumpButtonLeft = Button(scene, "jumpButtonLeft", "", null, active: false).GameObject;
        menu.LevelFailUI = Ui<Panel>(scene, "Level Failed Panel", active: false, parent: parent);
        menu.DamageMeterUI = Ui<Panel>(scene, "Damage Meter", active: false, parent: parent);
        // `ToArray` runs the query once, so each panel is created a single time, in the order of
        // `SkinControls`.
        var skins = SkinControls.Select(n => Ui<Panel>(scene, n, active: false, parent: parent).GameObject).ToArray();
        menu.PS1UI = skins[0];
        menu.PS2UI = skins[1];
        menu.PS3UI = skins[2];
        menu.PS4UI = skins[3];
        menu.PS5UI = skins[4];
        // Must stay after the wiring, or the assignments above would overwrite what a test changed
        // or set to null.
        tweak?.Invoke(menu);
        return menu;
    }

    /// <summary>
    /// The position of an option is its meaning: controls entry 0 is stored as "left" and 1 as
    /// "right", and a tuning entry is stored as its own index. Reordering the texts would leave
    /// them describing the wrong setting.
    /// </summary>
    private static void AddSettings(Scene scene, Flow.Menu menu, Panel parent)
    {
        var settings = Ui<Panel>(scene, "Settings Panel", active: false, parent: parent);
        var controls = Ui<Dropdown>(scene, "Controls Dropdown", parent: settings);
        controls.Options = ["Stick left, jump right", "Stick right, jump left"];
        controls.OnValueChanged = "Menu.ControlsLayout";
        var tuning = Ui<Dropdown>(scene, "Side Force Dropdown", parent: settings);
        tuning.Options = ["Full", "Medium", "Gentle"];
        tuning.OnValueChanged = "Menu.HandleSFTuningDropdown";
        menu.gameControls = controls;
        menu.SFTuningDropdown = tuning;
        menu.SettingsMenuPanel = settings;
    }

    private static Button Button(Scene scene, string name, string onClick, Panel? parent, bool active = true)
    {
        var b = Ui<Button>(scene, name, active, parent);
        b.OnClick = onClick;
        b.Text = name;
        return b;
    }

    /// <summary>
    /// Without a parent the object is created at the root of the scene. An inactive parent hides
    /// the element whatever `active` says, as `Shown` looks at the whole hierarchy.
    /// </summary>
    private static T Ui<T>(Scene scene, string name, bool active = true, Panel? parent = null)
        where T : UiElement, new()
    {
        var go = scene.CreateObject(name, parent?.Transform);
        go.SetActive(active);
        return go.AddComponent<T>();
    }
}
