/*
 * Drives keys through Raylib's injected input and checks what the engine, components and window
 * host make of them. A test loads a scene, injects key changes on the window thread through Invoke
 * and runs frames so that they are read, then asserts on counters or window state. An injected key
 * stays down until its up event, and the window is shared across the collection, so each test lets
 * its keys go and leaves overlay and fullscreen as it found them.
 */
using Raylib_cs;
using Rollway.Platform.Input;

namespace Rollway.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class KeyboardWindowTests(WindowFixture window)
{
    [WindowFact]
    public void A_key_held_in_the_window_is_held_in_the_engine_and_pressed_once()
    {
        KeyWatcher? watcher = null;
        window.Load(s =>
        {
            TestScenes.AddCamera(s);
            watcher = s.CreateObject("Watcher").AddComponent<KeyWatcher>();
        });
        window.Invoke(() => InjectedInput.Key(KeyboardKey.Space, down: true));
        // Ten frames with the key down must give ten held frames but a single press; the three
        // after the release must add to neither.
        window.Frames(10);
        window.Invoke(() => InjectedInput.Key(KeyboardKey.Space, down: false));
        window.Frames(3);
        Assert.Equal(1, watcher!.FramePresses);
        Assert.Equal(1, watcher.StepPresses);
        Assert.Equal(10, watcher.HeldFrames);
        Assert.False(window.Engine.Input.IsHeld(Key.Space));
    }

    [WindowFact]
    public void Escape_reaches_the_game_and_does_not_close_the_window()
    {
        KeyWatcher? watcher = null;
        window.Load(s => watcher = s.CreateObject("Watcher").AddComponent<KeyWatcher>());
        watcher!.Key = Key.Escape;
        window.Invoke(() => InjectedInput.Key(KeyboardKey.Escape, down: true));
        // RunFrame is called directly for its result, which stays true while the host wants to go
        // on running.
        bool running = window.Invoke(() => window.Host.RunFrame());
        window.Invoke(() => InjectedInput.Key(KeyboardKey.Escape, down: false));
        window.Frames(1);
        Assert.True(running);
        Assert.Equal(1, watcher.FramePresses);
    }

    [WindowFact]
    public void Alt_enter_switches_fullscreen_without_pressing_the_focused_button()
    {
        Clicks? clicks = null;
        window.Load(s =>
        {
            clicks = s.CreateObject("Manager").AddComponent<Clicks>();
            s.CreateObject("Play").AddComponent<Rollway.Platform.UI.Button>().OnClick = "Clicks.Hit";
        });
        // Moves the focus to the button, so that Enter would click it were Alt not held.
        Tap(KeyboardKey.Down);
        window.Invoke(() => InjectedInput.Key(KeyboardKey.LeftAlt, down: true));
        Tap(KeyboardKey.Enter);
        Assert.True(window.Invoke(() => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)));
        Tap(KeyboardKey.Enter);
        window.Invoke(() => InjectedInput.Key(KeyboardKey.LeftAlt, down: false));
        window.Frames(2);
        Assert.Equal(0, clicks!.Hits);
        Assert.False(window.Invoke(() => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)));

        // The same key without Alt clicks once, which proves that the zero above came from Alt and
        // not from a button without focus.
        Tap(KeyboardKey.Enter);
        Assert.Equal(1, clicks.Hits);
    }

    [WindowFact]
    public void F3_toggles_the_overlay_and_F11_or_alt_enter_toggles_fullscreen_and_back()
    {
        window.Load(s => TestScenes.AddCamera(s));
        Tap(KeyboardKey.F3);
        Assert.True(window.Host.ShowOverlay);
        Tap(KeyboardKey.F3);
        Assert.False(window.Host.ShowOverlay);

        // Going in with F11 and out with Alt+Enter shows that both switch one and the same state.
        Tap(KeyboardKey.F11);
        Assert.True(window.Invoke(() => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)));
        window.Invoke(() => InjectedInput.Key(KeyboardKey.LeftAlt, down: true));
        Tap(KeyboardKey.Enter);
        window.Invoke(() => InjectedInput.Key(KeyboardKey.LeftAlt, down: false));
        window.Frames(2);
        Assert.False(window.Invoke(() => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)));
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), window.Invoke(() => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight())));
    }

    [WindowFact]
    public void A_key_pressed_and_let_go_between_two_frames_still_counts_as_a_press()
    {
        KeyWatcher? watcher = null;
        window.Load(s =>
        {
            TestScenes.AddCamera(s);
            watcher = s.CreateObject("Watcher").AddComponent<KeyWatcher>();
        });
        watcher!.Key = Key.Escape;
        bool overlay = window.Host.ShowOverlay;
        window.Invoke(() =>
        {
            // Down and up both land before a frame runs, so comparing the key's state from frame
            // to frame would miss them; the press itself has to be remembered.
            InjectedInput.Key(KeyboardKey.F3, down: true);
            InjectedInput.Key(KeyboardKey.F3, down: false);
            InjectedInput.Key(KeyboardKey.Escape, down: true);
            InjectedInput.Key(KeyboardKey.Escape, down: false);
        });
        window.Frames(2);

        Assert.Equal(!overlay, window.Host.ShowOverlay);
        Assert.Equal(1, watcher.FramePresses);
        Assert.Equal(1, watcher.StepPresses);
        Assert.False(window.Engine.Input.IsHeld(Key.Escape));
        window.Invoke(() => window.Host.ShowOverlay = overlay);
    }

    /// <summary>
    /// Runs a frame after each change, so the key is seen down and then up and a second Tap of it
    /// counts as a new press.
    /// </summary>
    private void Tap(KeyboardKey key)
    {
        window.Invoke(() => InjectedInput.Key(key, down: true));
        window.Frames(1);
        window.Invoke(() => InjectedInput.Key(key, down: false));
        window.Frames(1);
    }
}
