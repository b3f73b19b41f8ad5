namespace Rollway.Platform.Input;

/// <summary>
/// The gamepad as the keyboard: left stick and D-pad are the arrow keys, A is Space (jump), Start is
/// Escape (pause). The stick counts as a key once it is pushed past <see cref="StickThreshold"/>, and is
/// let go only when it comes back below <see cref="StickRelease"/>, so a stick resting near the line does
/// not chatter presses.
/// </summary>
public sealed class GamepadMapping
{
    public const float StickThreshold = 0.5f;
    public const float StickRelease = 0.35f;

    private readonly HashSet<Key> _stickKeys = [];

    /// <summary>The keys this gamepad holds down now, with the game's own bindings.</summary>
    public IReadOnlySet<Key> Map(GamepadState pad) => Map(pad, null);

    /// <summary>
    /// The keys this gamepad holds down now. Stick and D-pad are the arrows (the menus move with them) and also
    /// hold the first key of the action they stand for; the jump and pause buttons the player chose hold the
    /// first key of Jump and Pause.
    /// </summary>
    public IReadOnlySet<Key> Map(GamepadState pad, KeyBindings? bindings)
    {
        if (bindings is not null)
        {
            return MapBound(pad, bindings);
        }

        UpdateStick(pad.LeftX, Key.Left, Key.Right);
        UpdateStick(pad.LeftY, Key.Up, Key.Down);

        var keys = new HashSet<Key>(_stickKeys);
        AddIf(keys, pad.DpadUp, Key.Up);
        AddIf(keys, pad.DpadDown, Key.Down);
        AddIf(keys, pad.DpadLeft, Key.Left);
        AddIf(keys, pad.DpadRight, Key.Right);
        AddIf(keys, pad.A, Key.Space);
        AddIf(keys, pad.Start, Key.Escape);
        return keys;
    }

    private HashSet<Key> MapBound(GamepadState pad, KeyBindings bindings)
    {
        UpdateStick(pad.LeftX, Key.Left, Key.Right);
        UpdateStick(pad.LeftY, Key.Up, Key.Down);
        var keys = new HashSet<Key>(_stickKeys);
        AddIf(keys, pad.DpadUp, Key.Up);
        AddIf(keys, pad.DpadDown, Key.Down);
        AddIf(keys, pad.DpadLeft, Key.Left);
        AddIf(keys, pad.DpadRight, Key.Right);
        AddIf(keys, keys.Contains(Key.Up), bindings.PrimaryKey(PlayerAction.Forward));
        AddIf(keys, keys.Contains(Key.Down), bindings.PrimaryKey(PlayerAction.Back));
        AddIf(keys, keys.Contains(Key.Left), bindings.PrimaryKey(PlayerAction.Left));
        AddIf(keys, keys.Contains(Key.Right), bindings.PrimaryKey(PlayerAction.Right));
        AddIf(keys, pad.IsDown(bindings.PadJump), bindings.PrimaryKey(PlayerAction.Jump));
        AddIf(keys, pad.IsDown(bindings.PadPause), bindings.PrimaryKey(PlayerAction.Pause));
        keys.Remove(Key.None);
        return keys;
    }

    /// <summary>The pad went away: nothing stays held.</summary>
    public void Reset() => _stickKeys.Clear();

    private void UpdateStick(float value, Key negative, Key positive)
    {
        float v = float.IsFinite(value) ? value : 0f;
        Track(v, negative, -1);
        Track(v, positive, +1);
    }

    private void Track(float v, Key key, int sign)
    {
        float along = v * sign;
        if (along >= StickThreshold)
        {
            _stickKeys.Add(key);
        }
        else if (along < StickRelease)
        {
            _stickKeys.Remove(key);
        }
    }

    private static void AddIf(HashSet<Key> keys, bool down, Key key)
    {
        if (down)
        {
            keys.Add(key);
        }
    }
}
