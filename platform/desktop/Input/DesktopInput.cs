using System.Numerics;
using Raylib_cs;
using Rollway.Platform.Desktop.UI;
using Rollway.Platform.Input;

namespace Rollway.Platform.Desktop.Input;

/// <summary>
/// Reads the keyboard and the first gamepad each frame into the engine's keys (the gamepad through
/// <see cref="GamepadMapping"/>), and the navigation presses the user interface uses. GLFW lets go of every
/// key when the window loses focus, so nothing stays held behind another window.
/// </summary>
internal sealed class DesktopInput
{
    private const int Pad = 0;

    private readonly HeldKeySync _sync = new();
    private readonly GamepadMapping _mapping = new();
    private readonly HashSet<Key> _keyboard = [];
    private readonly HashSet<Key> _keyboardBefore = [];
    private readonly HashSet<KeyboardKey> _queued = [];
    private IReadOnlySet<Key> _padKeys = new HashSet<Key>();
    private IReadOnlySet<Key> _padKeysBefore = new HashSet<Key>();
    private bool _padA;
    private bool _padB;
    private bool _padABefore;
    private bool _padBBefore;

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

        _padKeysBefore = _padKeys;
        _padABefore = _padA;
        _padBBefore = _padB;
        if (Raylib.IsGamepadAvailable(Pad))
        {
            var state = ReadPad();
            _padKeys = _mapping.Map(state, input.Bindings);
            _padA = state.A;
            _padB = state.B;
        }
        else
        {
            _mapping.Reset();
            _padKeys = new HashSet<Key>();
            _padA = _padB = false;
        }

        _sync.Set(input, "gamepad", _padKeys);
        if (_padKeys.Count > 0 || _padA || _padB)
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
        if (Pressed(KeyboardKey.Up, Key.Up))
        {
            move = NavDirection.Up;
        }
        else if (Pressed(KeyboardKey.Down, Key.Down))
        {
            move = NavDirection.Down;
        }
        else if (Pressed(KeyboardKey.Left, Key.Left))
        {
            move = NavDirection.Left;
        }
        else if (Pressed(KeyboardKey.Right, Key.Right))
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

    private bool Pressed(KeyboardKey keyboard, Key pad) =>
        KeyPressed(keyboard) || Raylib.IsKeyPressedRepeat(keyboard) || (_padKeys.Contains(pad) && !_padKeysBefore.Contains(pad));

    private static GamepadState ReadPad() => new(
        Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX),
        Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY),
        Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceUp),
        Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceDown),
        Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceLeft),
        Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceRight),
        Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightFaceDown),
        Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightFaceRight),
        Raylib.IsGamepadButtonDown(Pad, GamepadButton.MiddleRight),
        Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightFaceLeft),
        Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightFaceUp),
        Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftTrigger1),
        Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightTrigger1),
        Raylib.IsGamepadButtonDown(Pad, GamepadButton.MiddleLeft));
}
