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
    private IReadOnlySet<Key> _padKeys = new HashSet<Key>();
    private IReadOnlySet<Key> _padKeysBefore = new HashSet<Key>();
    private bool _padA;
    private bool _padB;
    private bool _padABefore;
    private bool _padBBefore;

    public void Update(InputState input)
    {
        _keyboard.Clear();
        foreach (var (key, raylib) in RaylibKeys.All)
        {
            if (Raylib.IsKeyDown(raylib))
            {
                _keyboard.Add(key);
            }
        }

        _sync.Set(input, "keyboard", _keyboard);

        _padKeysBefore = _padKeys;
        _padABefore = _padA;
        _padBBefore = _padB;
        if (Raylib.IsGamepadAvailable(Pad))
        {
            var state = ReadPad();
            _padKeys = _mapping.Map(state);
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
        bool enter = !alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter));
        bool submit = enter || (_padA && !_padABefore);
        bool cancel = Raylib.IsKeyPressed(KeyboardKey.Escape) || (_padB && !_padBBefore);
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
        Raylib.IsKeyPressed(keyboard) || Raylib.IsKeyPressedRepeat(keyboard) || (_padKeys.Contains(pad) && !_padKeysBefore.Contains(pad));

    private static GamepadState ReadPad() => new(
        Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX),
        Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY),
        Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceUp),
        Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceDown),
        Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceLeft),
        Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceRight),
        Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightFaceDown),
        Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightFaceRight),
        Raylib.IsGamepadButtonDown(Pad, GamepadButton.MiddleRight));
}
