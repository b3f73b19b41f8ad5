namespace Rollway.Platform.Input;

/// <summary>
/// The gamepad as the keyboard: each action the pad holds holds the first key bound to that action. By
/// default the left stick and the d-pad steer, A jumps and Start pauses; the player may steer with one of
/// them only and put any action on a button. The stick counts once it is pushed past
/// <see cref="StickThreshold"/>, and is let go only when it comes back below <see cref="StickRelease"/>, so a
/// stick resting near the line does not chatter presses. The menus move with the stick and d-pad whatever
/// the bindings (<see cref="NavUp"/> and the others). Mapping a frame allocates nothing.
/// </summary>
public sealed class GamepadMapping
{
    public const float StickThreshold = 0.5f;
    public const float StickRelease = 0.35f;

    private static readonly KeyBindings Defaults = new();

    private bool _stickUp;
    private bool _stickDown;
    private bool _stickLeft;
    private bool _stickRight;

    /// <summary>Stick or d-pad held up this frame, for the menus.</summary>
    public bool NavUp { get; private set; }

    public bool NavDown { get; private set; }

    public bool NavLeft { get; private set; }

    public bool NavRight { get; private set; }

    /// <summary>The keys this gamepad holds down now, with the game's own bindings (a new set: for tests and tools).</summary>
    public IReadOnlySet<Key> Map(GamepadState pad) => Map(pad, null);

    /// <summary>The keys this gamepad holds down now (a new set: for tests and tools; a host calls <see cref="MapInto"/>).</summary>
    public IReadOnlySet<Key> Map(GamepadState pad, KeyBindings? bindings)
    {
        var keys = new HashSet<Key>();
        MapInto(pad, bindings, keys);
        return keys;
    }

    /// <summary>Fills <paramref name="keys"/> with the keys this gamepad holds down now.</summary>
    public void MapInto(GamepadState pad, KeyBindings? bindings, HashSet<Key> keys)
    {
        var b = bindings ?? Defaults;
        float x = float.IsFinite(pad.LeftX) ? pad.LeftX : 0f;
        float y = float.IsFinite(pad.LeftY) ? pad.LeftY : 0f;
        _stickLeft = Track(_stickLeft, -x);
        _stickRight = Track(_stickRight, x);
        _stickUp = Track(_stickUp, -y);
        _stickDown = Track(_stickDown, y);
        NavUp = _stickUp || pad.DpadUp;
        NavDown = _stickDown || pad.DpadDown;
        NavLeft = _stickLeft || pad.DpadLeft;
        NavRight = _stickRight || pad.DpadRight;

        bool stick = b.PadSteer != PadSteer.Dpad;
        bool dpad = b.PadSteer != PadSteer.Stick;
        keys.Clear();
        Hold(keys, b, PlayerAction.Forward, pad, (stick && _stickUp) || (dpad && pad.DpadUp));
        Hold(keys, b, PlayerAction.Back, pad, (stick && _stickDown) || (dpad && pad.DpadDown));
        Hold(keys, b, PlayerAction.Left, pad, (stick && _stickLeft) || (dpad && pad.DpadLeft));
        Hold(keys, b, PlayerAction.Right, pad, (stick && _stickRight) || (dpad && pad.DpadRight));
        Hold(keys, b, PlayerAction.Jump, pad, false);
        Hold(keys, b, PlayerAction.Pause, pad, false);
    }

    /// <summary>The pad went away: nothing stays held.</summary>
    public void Reset()
    {
        _stickUp = _stickDown = _stickLeft = _stickRight = false;
        NavUp = NavDown = NavLeft = NavRight = false;
    }

    private static bool Track(bool held, float along) =>
        along >= StickThreshold || (held && along >= StickRelease);

    // An action on a button follows the button; one left to the stick or d-pad follows its direction.
    private static void Hold(HashSet<Key> keys, KeyBindings b, PlayerAction action, GamepadState pad, bool direction)
    {
        bool down = b.PadButtonOf(action) is { } button ? pad.IsDown(button) : direction;
        var key = b.PrimaryKey(action);
        if (down && key != Key.None)
        {
            keys.Add(key);
        }
    }
}
