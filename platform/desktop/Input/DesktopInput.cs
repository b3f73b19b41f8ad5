using System.Numerics;
using Raylib_cs;
using Rollway.Platform.Desktop.UI;
using Rollway.Platform.Input;

namespace Rollway.Platform.Desktop.Input;

/// <summary>
/// Reads the keyboard and the first connected gamepad each frame into the engine's keys (the gamepad through
/// <see cref="GamepadMapping"/>), and the navigation presses the user interface uses. A pad plugged in while
/// the game runs is read from the next frame on; one pulled out lets go of everything it held. GLFW lets go
/// of every key when the window loses focus, so nothing stays held behind another window. A frame allocates
/// nothing.
/// </summary>
internal sealed class DesktopInput
{
    // GLFW numbers joysticks from 0 in the order they came; after an unplug the next may not be 0.
    private const int MaxPads = 4;

    private readonly HeldKeySync _sync = new();
    private readonly GamepadMapping _mapping = new();
    private readonly HashSet<Key> _keyboard = [];
    private readonly HashSet<Key> _keyboardBefore = [];
    private readonly HashSet<KeyboardKey> _queued = [];
    private readonly HashSet<Key> _padKeys = [];
    private int _pad = -1;
    private PadNav _nav;
    private PadNav _navBefore;
    private bool _padA;
    private bool _padB;
    private bool _padABefore;
    private bool _padBBefore;

    /// <summary>A scripted pad for tests: read instead of the device when set (null: no pad connected).</summary>
    public Func<GamepadState?>? PadSource { get; set; }

    /// <summary>The pad read this frame (its joystick number), or -1 for none.</summary>
    public int ActivePad => _pad;

    /// <summary>
    /// Takes this frame's key presses from Raylib's queue. Raylib reads keys as a state at the end of each
    /// frame, so a key pressed and let go in between reads as never pressed; its queue still has it.
    /// Call once a frame before anything asks <see cref="KeyPressed"/>.
    /// </summary>
    public void Poll()
    {
        _queued.Clear();
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            _queued.Add((KeyboardKey)key);
        }
    }

    /// <summary>Pressed this frame, also when it was let go again before the frame began.</summary>
    public bool KeyPressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || _queued.Contains(key);

    public void Update(InputState input)
    {
        _keyboardBefore.Clear();
        _keyboardBefore.UnionWith(_keyboard);
        _keyboard.Clear();
        foreach (var (key, raylib) in RaylibKeys.All)
        {
            if (Raylib.IsKeyDown(raylib))
            {
                _keyboard.Add(key);
            }
        }

        _sync.Set(input, "keyboard", _keyboard);
        foreach (var (key, raylib) in RaylibKeys.All)
        {
            // Tapped between two frames (or let go and pressed again): the held state shows no new press.
            if (_queued.Contains(raylib) && !(_keyboard.Contains(key) && !_keyboardBefore.Contains(key)))
            {
                input.Tap(key);
            }
        }

        _navBefore = _nav;
        _padABefore = _padA;
        _padBBefore = _padB;
        if (ReadPad() is { } state)
        {
            _mapping.MapInto(state, input.Bindings, _padKeys);
            _nav = new PadNav(_mapping.NavUp, _mapping.NavDown, _mapping.NavLeft, _mapping.NavRight);
            _padA = state.A;
            _padB = state.B;
        }
        else
        {
            _mapping.Reset();
            _padKeys.Clear();
            _nav = default;
            _padA = _padB = false;
        }

        _sync.Set(input, "gamepad", _padKeys);
        if (_padKeys.Count > 0 || _padA || _padB || _nav.Any)
        {
            input.GamepadInUse = true;
        }
        else if (_queued.Count > 0)
        {
            input.GamepadInUse = false;
        }
    }

    /// <summary>Menu navigation this frame: arrows or D-pad and stick, Enter or A, Escape or B.</summary>
    public UiKeys NavigationKeys()
    {
        NavDirection? move = null;
        if (Pressed(KeyboardKey.Up, _nav.Up && !_navBefore.Up))
        {
            move = NavDirection.Up;
        }
        else if (Pressed(KeyboardKey.Down, _nav.Down && !_navBefore.Down))
        {
            move = NavDirection.Down;
        }
        else if (Pressed(KeyboardKey.Left, _nav.Left && !_navBefore.Left))
        {
            move = NavDirection.Left;
        }
        else if (Pressed(KeyboardKey.Right, _nav.Right && !_navBefore.Right))
        {
            move = NavDirection.Right;
        }

        // Alt+Enter switches fullscreen; it must not also press the focused button.
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool enter = !alt && (KeyPressed(KeyboardKey.Enter) || KeyPressed(KeyboardKey.KpEnter));
        bool submit = enter || (_padA && !_padABefore);
        bool cancel = KeyPressed(KeyboardKey.Escape) || (_padB && !_padBBefore);
        return new UiKeys(move, submit, cancel);
    }

    public static UiPointer Pointer(Rollway.Platform.UI.UiCanvas canvas)
    {
        var p = canvas.ToCanvas(Raylib.GetMousePosition());
        return new UiPointer(
            p,
            Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.IsMouseButtonPressed(MouseButton.Left),
            Raylib.IsMouseButtonReleased(MouseButton.Left),
            Raylib.GetMouseWheelMove());
    }

    private bool Pressed(KeyboardKey keyboard, bool pad) =>
        KeyPressed(keyboard) || Raylib.IsKeyPressedRepeat(keyboard) || pad;

    // The first pad connected now; a different one than last frame starts with nothing held.
    private GamepadState? ReadPad()
    {
        if (PadSource is not null)
        {
            return PadSource();
        }

        int pad = -1;
        for (int i = 0; i < MaxPads; i++)
        {
            if (Raylib.IsGamepadAvailable(i))
            {
                pad = i;
                break;
            }
        }

        if (pad != _pad)
        {
            _pad = pad;
            _mapping.Reset();
        }

        return pad < 0 ? null : Read(pad);
    }

    private static GamepadState Read(int pad) => new(
        Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX),
        Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY),
        Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp),
        Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown),
        Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft),
        Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight),
        Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown),
        Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceRight),
        Raylib.IsGamepadButtonDown(pad, GamepadButton.MiddleRight),
        Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceLeft),
        Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceUp),
        Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftTrigger1),
        Raylib.IsGamepadButtonDown(pad, GamepadButton.RightTrigger1),
        Raylib.IsGamepadButtonDown(pad, GamepadButton.MiddleLeft),
        Trigger(pad, GamepadButton.LeftTrigger2, GamepadAxis.LeftTrigger),
        Trigger(pad, GamepadButton.RightTrigger2, GamepadAxis.RightTrigger));

    // Triggers are axes from -1 (rest) to 1 on most pads, buttons on a few.
    private static bool Trigger(int pad, GamepadButton button, GamepadAxis axis) =>
        Raylib.IsGamepadButtonDown(pad, button) || Raylib.GetGamepadAxisMovement(pad, axis) > 0.5f;

    private readonly record struct PadNav(bool Up, bool Down, bool Left, bool Right)
    {
        public bool Any => Up || Down || Left || Right;
    }
}
