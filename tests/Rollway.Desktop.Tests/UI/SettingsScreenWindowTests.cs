/*
 * Changes settings in the real menu through injected keys and mouse clicks, then checks that they
 * survive a restart. OpenMenu loads the menu and makes sure a store is open; FocusByKeys, Tap and
 * Click act on it; Restart closes the store and reads a new one from the same file. The tests
 * share the window's engine, so Restart hands it the new store, settings and bindings, and Dispose
 * puts back the bindings and the static start flag. After a restart the menu has to be loaded
 * again before its widgets can show the values read back.
 */
using System.Numerics;
using Raylib_cs;
using Rollway.Desktop.Tests.Window;
using Rollway.Game.Flow;
using Rollway.Platform.Input;
using Rollway.Platform.Scenes;
using Rollway.Platform.Settings;
using Rollway.Platform.Storage;
using Rollway.Platform.UI;

namespace Rollway.Desktop.Tests.UI;

/// <summary>
/// The settings screens of the real menu in the window: a change made with the keys alone and one made
/// with the mouse alone are both in force after a restart (a new store and settings read from the file).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SettingsScreenWindowTests(WindowFixture window) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case starts from an empty folder and
    /// no saved settings.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("rollway-settings-window-").FullName;
    private SqliteGameStore? _store;

    public void Dispose()
    {
        // The store goes first, since an open database file can keep the folder from being
        // deleted.
        _store?.Dispose();
        splashPageAd.gameStarted = false;
        // The engine belongs to the shared window, and keys rebound here would otherwise carry
        // over into later tests.
        window.Engine.Input.Bindings = new KeyBindings();
        // A folder that cannot be removed is left behind rather than failing a test that has
        // already given its result.
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Screen button, dropdown changed by the keys (entry), dropdown changed by the mouse (entry), and the options they set.</summary>
    public static TheoryData<string, string, int, string, int, string, string, string, string> Screens => new()
    {
        { "Settings Display Button", "DisplayVsyncChoice", 0, "DisplayFrameRateCapChoice", 2, "display.vsync", "off", "display.frameRateCap", "60" },
        { "Settings Display Button", "DisplayGhostChoice", 0, "DisplayFrameRateCapChoice", 2, "ghost", "off", "display.frameRateCap", "60" },
        { "Settings Display Button", "DisplayQualityChoice", 0, "DisplayRenderScaleChoice", 3, "display.quality", "low", "display.renderScale", "80" },
        { "Settings Display Button", "DisplayVsyncChoice", 0, "DisplayQualityChoice", 1, "display.vsync", "off", "display.quality", "medium" },
        { "Settings Sound Button", "SoundMasterVolumeChoice", 4, "SoundEffectsChoice", 7, "sound.master", "40", "sound.effects", "70" },
        { "Settings Controls Button", "PadForwardChoice", 8, "PadSteerChoice", 2, "pad.forward", "RT", "pad.steer", "d-pad" },
        { "Settings Accessibility Button", "AccessibilityTextSizeChoice", 2, "AccessibilityColourSafeCuesChoice", 1, "access.textSize", "150", "access.colourSafe", "on" },
    };

    [WindowTheory]
    [MemberData(nameof(Screens))]
    public void A_choice_by_keys_and_one_by_mouse_hold_after_a_restart(string screen, string byKeys, int keysEntry, string byMouse, int mouseEntry, string keysOption, string keysValue, string mouseOption, string mouseValue)
    {
        var menu = OpenMenu();
        ClickName(menu, "Settings Button");

        // The keys alone: walk the focus to the screen's button, then to the dropdown, and pick the entry.
        FocusByKeys(menu, screen);
        Tap(KeyboardKey.Enter);
        FocusByKeys(menu, byKeys);
        var keysDropdown = Find<Dropdown>(menu, byKeys);
        Tap(KeyboardKey.Enter);
        // The sign gives the direction and the size the number of taps: from entry 1 to entry 0 it
        // is -1, so Up is tapped once. Zero sends no arrow, and the Enter below just confirms the
        // entry already chosen.
        int steps = keysEntry - keysDropdown.Value;
        for (int i = 0; i < Math.Abs(steps); i++)
        {
            Tap(steps > 0 ? KeyboardKey.Down : KeyboardKey.Up);
        }

        Tap(KeyboardKey.Enter);
        Assert.Equal(keysEntry, keysDropdown.Value);

        // The mouse alone: open the other dropdown and click the entry's row.
        var mouseDropdown = Find<Dropdown>(menu, byMouse);
        Click(Centre(mouseDropdown.Rect));
        var layout = window.Host.Ui.OpenLayout() ?? throw new InvalidOperationException("the list did not open");
        // Revealing gives a layout in which the entry's row lies between First and Last. The range
        // check below fails the test early if it does not, before a click lands on some other row.
        layout = layout.Revealing(mouseEntry);
        Assert.InRange(mouseEntry, layout.First, layout.Last);
        var frame = layout.Frame;
        // Aims at the middle of the entry's row, taking the closed box's height as the row height.
        // With First at 0, entry 2 is clicked 2.5 rows below the top of the frame.
        Click(new Vector2(frame.X + (frame.Width / 2), frame.Y + ((mouseEntry - layout.First + 0.5f) * layout.Box.Height)));
        Assert.Equal(mouseEntry, mouseDropdown.Value);

        // The options are read from the new settings object, so a value that lived only in memory
        // would not pass.
        var restarted = Restart();
        Assert.Equal((keysValue, mouseValue), (restarted.Get(keysOption), restarted.Get(mouseOption)));
        // The screen fills its lists when it first opens.
        var again = OpenMenu();
        ClickName(again, "Settings Button");
        ClickName(again, screen);
        Assert.Equal(keysEntry, Find<Dropdown>(again, byKeys).Value);
        Assert.Equal(mouseEntry, Find<Dropdown>(again, byMouse).Value);
    }

    [WindowFact]
    public void Rebinding_by_keys_and_by_mouse_holds_after_a_restart_and_a_shared_key_is_named()
    {
        var menu = OpenMenu();
        ClickName(menu, "Settings Button");
        FocusByKeys(menu, "Settings Controls Button");
        Tap(KeyboardKey.Enter);

        // Jump by the keys: focus its button, Enter, then the new key.
        FocusByKeys(menu, "KeyJumpButton");
        Tap(KeyboardKey.Enter);
        Assert.Equal("JUMP: press a key", Find<Button>(menu, "KeyJumpButton").Text);
        Tap(KeyboardKey.J);
        Assert.Equal("JUMP: J", Find<Button>(menu, "KeyJumpButton").Text);

        // Left by the mouse, onto the same key: the clash shows.
        ClickName(menu, "KeyLeftButton");
        Tap(KeyboardKey.J);
        Assert.Equal("LEFT: J", Find<Button>(menu, "KeyLeftButton").Text);
        // Looked up without the inactive objects, so a hidden label would give null and fail the
        // text check below.
        var conflict = menu.FindByName("Key Conflict")?.GetComponent<Label>();
        Assert.Equal("Shared keys: J: LEFT and JUMP", conflict?.Text);

        // Escape gives up a rebinding and leaves the screen open; a second Escape goes back.
        ClickName(menu, "KeyPauseButton");
        Tap(KeyboardKey.Escape);
        Assert.Equal("PAUSE: Escape", Find<Button>(menu, "KeyPauseButton").Text);
        Assert.True(menu.FindByName("Controls Screen") is { ActiveInHierarchy: true });
        Tap(KeyboardKey.Escape);
        // FindByName gives null once the screen is closed, though the object is still in the scene
        // for Find, which searches inactive objects as well.
        Assert.Null(menu.FindByName("Controls Screen"));

        var restarted = Restart();
        // A shared key is reported but not refused: both actions are saved with J.
        Assert.Equal(("J", "J"), (restarted.Get("keys.jump"), restarted.Get("keys.left")));
        // Restart gave the engine new bindings, so this checks the keys the game will act on and
        // not just the stored text.
        Assert.Equal([Key.J], window.Engine.Input.Bindings.KeysOf(PlayerAction.Jump));
        var again = OpenMenu();
        ClickName(again, "Settings Button");
        ClickName(again, "Settings Controls Button");
        Assert.Equal("JUMP: J", Find<Button>(again, "KeyJumpButton").Text);
        ClickName(again, "Controls Reset Button");
        Assert.Equal("JUMP: Space", Find<Button>(again, "KeyJumpButton").Text);
        // A second restart shows that the reset was saved as well as displayed.
        Assert.Equal("Space", Restart().Get("keys.jump"));
    }

    [WindowFact]
    public void A_gamepad_button_put_on_two_actions_is_named_and_the_defaults_clear_it()
    {
        var menu = OpenMenu();
        ClickName(menu, "Settings Button");
        ClickName(menu, "Settings Controls Button");
        var conflict = menu.FindByNameIncludingInactive("Pad Conflict")!;
        // The label's object exists from the start and is switched off while no button is shared,
        // which is why it is looked up with the inactive ones.
        Assert.False(conflict.ActiveSelf);

        // Forward onto A, where jump already is: picked from the list by the mouse.
        var forward = Find<Dropdown>(menu, "PadForwardChoice");
        Click(Centre(forward.Rect));
        var layout = window.Host.Ui.OpenLayout() ?? throw new InvalidOperationException("the list did not open");
        // Entry 1 in this list is A; entry 0 is the default, Up, as the checks after the reset
        // show.
        layout = layout.Revealing(1);
        var frame = layout.Frame;
        Click(new Vector2(frame.X + (frame.Width / 2), frame.Y + ((1 - layout.First + 0.5f) * layout.Box.Height)));
        // Read from the store that is still open, so the choice has to be written as soon as it is
        // made, with no closing of the screen.
        Assert.Equal("A", _store!.PlayerOptions.Get("pad.forward"));
        Assert.True(conflict.ActiveSelf);
        Assert.Equal("Shared buttons: A: FORWARD and JUMP", conflict.GetComponent<Label>()!.Text);

        ClickName(menu, "Controls Reset Button");
        Assert.False(conflict.ActiveSelf);
        Assert.Equal(0, forward.Value);
        Assert.Equal("Up", Restart().Get("pad.forward"));
    }

    private Scene OpenMenu()
    {
        // Only the first call opens a store. Later calls keep the current one, so a test can
        // restart and then look at the menu with those settings.
        if (_store is null)
        {
            Restart();
        }

        // Set before the scene loads, so that the menu starts up with the flag already on.
        splashPageAd.gameStarted = true;
        return window.Load(LevelContent.Scene("scenes/menu.json"), frames: 3);
    }

    /// <summary>Closes the store and reads the settings back from the file, as a new run of the game does.</summary>
    private PlayerSettings Restart()
    {
        // The old store is closed before the same file is opened again; on the first call there is
        // none to close.
        _store?.Dispose();
        _store = SqliteGameStore.Open(Path.Combine(_data, SqliteGameStore.FileName), window.Engine.Log);
        var settings = new PlayerSettings(_store.PlayerOptions, window.Engine.Log);
        // Store, settings and bindings are handed over together, or a menu loaded next could work
        // with a mix of old and new.
        window.Engine.AddService<IGameStore>(_store);
        window.Engine.AddService(settings);
        window.Engine.Input.Bindings = settings.Bindings;
        return settings;
    }

    /// <summary>
    /// A missing object and a missing component both end in an exception that names what was
    /// sought, so a renamed widget fails with a clear message and not a null reference.
    /// </summary>
    private static T Find<T>(Scene scene, string name)
        where T : Component =>
        scene.FindByNameIncludingInactive(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} '{name}' in the menu");

    private void FocusByKeys(Scene scene, string name)
    {
        // The arrow towards the target, as a player would press; the other axis where that one goes no further.
        var target = Find<UiElement>(scene, name);
        // With nothing focused, the first key shows the focus without moving it, so one tap is
        // spent on that before the walk begins.
        if (window.Host.Ui.Focus is null)
        {
            Tap(KeyboardKey.Down);
        }

        // The walk stops at the target, when the focus is lost, or after 24 rounds, so a layout
        // that sends the focus in circles cannot hang the test. The assertion after the loop tells
        // success from the other two.
        for (int i = 0; i < 24 && window.Host.Ui.Focus is { } focus && !ReferenceEquals(focus, target); i++)
        {
            var d = Centre(target.Rect) - Centre(focus.Rect);
            var vertical = d.Y > 0 ? KeyboardKey.Down : KeyboardKey.Up;
            var horizontal = d.X > 0 ? KeyboardKey.Right : KeyboardKey.Left;
            // The longer distance goes first: a target 300 below and 100 to the right is
            // approached with Down. Less than one unit sideways counts as the same column, where a
            // horizontal arrow would have no real direction.
            bool verticalFirst = MathF.Abs(d.Y) >= MathF.Abs(d.X) || MathF.Abs(d.X) < 1;
            Tap(verticalFirst ? vertical : horizontal);
            // The first arrow moved nothing, so the other axis is tried in the same round.
            if (ReferenceEquals(window.Host.Ui.Focus, focus))
            {
                Tap(verticalFirst ? horizontal : vertical);
            }
        }

        Assert.True(ReferenceEquals(window.Host.Ui.Focus, target), $"the arrow keys never reach {name}");
    }

    private static Vector2 Centre(UiRect r) => new(r.X + (r.Width / 2), r.Y + (r.Height / 2));

    private void ClickName(Scene scene, string name) => Click(Centre(Find<UiElement>(scene, name).Rect));

    /// <summary>
    /// Takes a point in canvas units and scales it to window pixels. The press gets a frame of its
    /// own because a button clicks on release, and the two frames after it let the result take
    /// effect before the caller checks it.
    /// </summary>
    private void Click(Vector2 canvasPoint)
    {
        var p = canvasPoint * window.Host.Canvas.Scale;
        window.Invoke(() =>
        {
            InjectedInput.MoveTo(p.X, p.Y);
            InjectedInput.Down();
        });
        window.Frames(1);
        window.Invoke(InjectedInput.Up);
        window.Frames(2);
    }

    /// <summary>
    /// Key down and key up fall in different frames, so that two taps of the same key in a row
    /// count as two presses.
    /// </summary>
    private void Tap(KeyboardKey key)
    {
        window.Invoke(() => InjectedInput.Key(key, down: true));
        window.Frames(1);
        window.Invoke(() => InjectedInput.Key(key, down: false));
        window.Frames(2);
    }
}
