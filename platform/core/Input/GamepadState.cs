namespace Rollway.Platform.Input;

/// <summary>What a host reads from one gamepad in a frame: the left stick (up is -1, as devices report it) and the buttons the game uses.</summary>
public readonly record struct GamepadState(
    float LeftX = 0,
    float LeftY = 0,
    bool DpadUp = false,
    bool DpadDown = false,
    bool DpadLeft = false,
    bool DpadRight = false,
    bool A = false,
    bool B = false,
    bool Start = false);
