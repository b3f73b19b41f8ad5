using System.Globalization;
using Rollway.Platform.Input;
using Rollway.Platform.Mathematics;
using Rollway.Platform.Records;
using Rollway.Platform.Rendering.Effects;
using Rollway.Platform.Scenes;
using Rollway.Platform.UI;

namespace Rollway.Game.Flow;

/// <summary>
/// The main menu and its settings, and in every level the on-screen controls layout, the unlocked skin
/// controls, the damage meter, the level-failed panel and the way back to the menu.
/// </summary>
public class Menu : Component
{
    /// <summary>Test panel shown; set from the advert configuration's test switch.</summary>
    public static bool testMode;

    /// <summary>Damage counts shown; set by the special-level controllers and never cleared while running.</summary>
    public static bool displayDamage;

    public Dropdown? dropdown;
    public Dropdown? gameControls;
    public Dropdown? SFTuningDropdown;
    public Panel? testPanel;
    public GameObject? ControlJoystickLeft;
    public GameObject? ControlJoystickRight;
    public GameObject? jumpButtonRight;
    public GameObject? jumpButtonLeft;
    public Panel? SettingsMenuPanel;
    public Panel? LevelFailUI;
    public Panel? DamageMeterUI;
    public GameObject? PS1UI;
    public GameObject? PS2UI;
    public GameObject? PS3UI;
    public GameObject? PS4UI;
    public GameObject? PS5UI;
    public int[] levels = [];
    public int levelCount;

    /// <summary>The main menu's Continue: greyed out while there is no stored level to go back to.</summary>
    public Button? continueButton;

    /// <summary>The question Reset Progress asks before it wipes the progress.</summary>
    public Panel? ResetConfirmUI;

    private int selectedLevel;

    // The damage meter's red flash when a hit costs damage points: drawing only, so run only where effects are drawn.
    private const float FlashSeconds = 0.6f;
    private const float SteadyTintSeconds = 1.2f;
    private static readonly Color FlashRed = new(0.85f, 0.05f, 0.05f, 0.95f);
    private int seenDamage;
    private float flashLeft;
    private Color meterColour;

    /// <summary>The scenes after the numbered ones in the level list: the named ones other than "Help".</summary>
    private readonly List<string> testScenes = [];

    public void StartGame() => Engine.LoadScene(1);

    public void LoadGame() => Engine.LoadScene(Store.GetInt("levelsComplete", 2));

    public void ResetGame()
    {
        Store.SetInt("levelsComplete", 0);
        StartGame();
    }

    /// <summary>Reset Progress: asks first, since the answer cannot be taken back.</summary>
    public void AskResetGame() => Show(Require(ResetConfirmUI, nameof(ResetConfirmUI)).GameObject, true);

    public void CancelResetGame() => Show(Require(ResetConfirmUI, nameof(ResetConfirmUI)).GameObject, false);

    public void LevelFail() => Show(Require(LevelFailUI, nameof(LevelFailUI)).GameObject, true);

    public void HelpScene() => Engine.LoadScene("Help");

    public void HandleDropdown() => selectedLevel = Require(dropdown, nameof(dropdown)).Value + 1;

    public void HandleSFTuningDropdown() =>
        Store.SetFloat("sideForceTuning", Require(SFTuningDropdown, nameof(SFTuningDropdown)).Value);

    public void LoadTestLevel()
    {
        int named = selectedLevel - Engine.Catalog.Count;
        if (named >= 0 && named < testScenes.Count)
        {
            Engine.LoadScene(testScenes[named]);
        }
        else
        {
            Engine.LoadScene(selectedLevel);
        }
    }

    public void ReturnToMenu()
    {
        splashPageAd.gameStarted = true;
        GameManager.GamePaused = false;
        Engine.LoadScene(0);
        Time.TimeScale = 1;
    }

    public void Quit()
    {
        Engine.Quit();
        Log.Info("Quit Game");
    }

    public void ControlsLayout()
    {
        int entry = Require(gameControls, nameof(gameControls)).Value;
        if (entry == 0)
        {
            Store.SetString("controlLayout", "left");
        }
        else if (entry == 1)
        {
            Store.SetString("controlLayout", "right");
        }

        SetUpControls();
    }

    public void SettingsMenu()
    {
        var panel = Require(SettingsMenuPanel, nameof(SettingsMenuPanel)).GameObject;
        panel.SetActive(!panel.ActiveSelf);
    }

    public void SetUpControls()
    {
        bool left = Store.GetString("controlLayout", "left") == "left";
        Show(Require(ControlJoystickLeft, nameof(ControlJoystickLeft)), left);
        Show(Require(jumpButtonRight, nameof(jumpButtonRight)), left);
        Show(Require(ControlJoystickRight, nameof(ControlJoystickRight)), !left);
        Show(Require(jumpButtonLeft, nameof(jumpButtonLeft)), !left);
    }

    public void DamageMeter() => Show(Require(DamageMeterUI, nameof(DamageMeterUI)).GameObject, displayDamage);

    public void playerSkinsAvailable()
    {
        GameObject?[] controls = [PS1UI, PS2UI, PS3UI, PS4UI, PS5UI];
        for (int k = 0; k < controls.Length; k++)
        {
            string key = "playerMaterial" + (k + 1).ToString(CultureInfo.InvariantCulture);
            if (Store.GetString(key, "locked") == "unlocked")
            {
                Show(Require(controls[k], "PS" + (k + 1).ToString(CultureInfo.InvariantCulture) + "UI"), true);
            }
        }
    }

    protected override void OnSceneStart()
    {
        Show(Require(testPanel, nameof(testPanel)).GameObject, testMode);

        var list = Require(dropdown, nameof(dropdown));
        list.Options.Clear();

        // Every level of the build, the final one too, then the test scenes by name.
        levelCount = Engine.Catalog.Count - 1;
        levels = new int[Math.Max(0, levelCount + 1)];
        for (int k = 1; k <= levelCount; k++)
        {
            levels[k] = k;
            list.Options.Add(LevelEntry(k));
        }

        testScenes.Clear();
        foreach (var entry in Engine.Catalog.NamedOnly)
        {
            if (entry.Name != "Help")
            {
                testScenes.Add(entry.Name);
                list.Options.Add(entry.Name);
            }
        }

        // Keep the selection on an entry that exists now that the list is rebuilt.
        list.Value = list.Value;
        selectedLevel = list.Value + 1;

        SetUpControls();
        playerSkinsAvailable();
        DamageMeter();
        seenDamage = Score.damagePoints;
        flashLeft = 0f;
        meterColour = DamageMeterUI?.Color ?? default;
        ShowStoredSettings();
        ShowContinue();
    }

    // The level list shows what the player has done on each level: "7 · best 1262 · 23.3 s".
    private string LevelEntry(int level)
    {
        string number = level.ToString(CultureInfo.InvariantCulture);
        return Engine.GetService<IRunRecords>()?.Get(level) is { HasFinish: true } record ? number + " · " + record.Line : number;
    }

    protected override void OnFrame()
    {
        if (ResetConfirmUI is { GameObject.ActiveInHierarchy: true } && Input.WasPressed(Key.Escape))
        {
            CancelResetGame();
        }

        if (DamageMeterUI is not null && Engine.GetService<ParticleEffects>() is { } effects)
        {
            FlashDamageMeter(DamageMeterUI, effects.ReducedMotion);
        }
    }

    // A flash that fades out over a moment; under reduced motion a steady red tint for a little longer instead.
    private void FlashDamageMeter(Panel meter, bool reducedMotion)
    {
        int damage = Score.damagePoints;
        if (damage < seenDamage && meter.GameObject.ActiveInHierarchy)
        {
            flashLeft = reducedMotion ? SteadyTintSeconds : FlashSeconds;
        }

        seenDamage = damage;
        if (flashLeft <= 0f)
        {
            return;
        }

        flashLeft = MathF.Max(0f, flashLeft - Time.UnscaledDeltaTime);
        float k = flashLeft <= 0f ? 0f : reducedMotion ? 0.6f : flashLeft / FlashSeconds;
        meter.Color = Mix(meterColour, FlashRed, k);
    }

    private static Color Mix(Color a, Color b, float k) =>
        new(a.R + ((b.R - a.R) * k), a.G + ((b.G - a.G) * k), a.B + ((b.B - a.B) * k), a.A + ((b.A - a.A) * k));

    // Continue goes back to the stored level; with none stored (a first run, or just after a reset) it
    // would open a level the player never reached, so it is greyed out instead.
    private void ShowContinue()
    {
        if (continueButton is not null)
        {
            int stored = Store.GetInt("levelsComplete", 0);
            continueButton.Interactable = stored > 0 && stored < Engine.Catalog.Count;
        }
    }

    // The settings dropdowns open on what is stored, not on the scene's first entry. Setting the value
    // does not run their change operations, so nothing is written back.
    private void ShowStoredSettings()
    {
        if (gameControls is not null)
        {
            gameControls.Value = Store.GetString("controlLayout", "left") == "left" ? 0 : 1;
        }

        if (SFTuningDropdown is not null)
        {
            float tuning = Store.GetFloat("sideForceTuning", 0f);
            SFTuningDropdown.Value = tuning is 1f or 2f ? (int)tuning : 0;
        }
    }

    private static void Show(GameObject target, bool shown) => target.SetActive(shown);

    private static T Require<T>(T? reference, string field)
        where T : class =>
        reference ?? throw new InvalidOperationException($"Menu.{field} is not set");
}
