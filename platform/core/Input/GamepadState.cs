namespace Rollway.Platform.Input;

/// <summary>What a host reads from one gamepad in a frame: the left stick (up is -1, as devices report it) and the buttons an action can be bound to.</summary>
public readonly record struct GamepadState(
    float LeftX = 0,
    float LeftY = 0,
    bool DpadUp = false,
    bool DpadDown = false,
    bool DpadLeft = false,
    bool DpadRight = false,
    bool A = false,
    bool B = false,
    bool Start = false,
    bool X = false,
    bool Y = false,
    bool LeftBumper = false,
    bool RightBumper = false,
    bool Back = false,
    bool LeftTrigger = false,
    bool RightTrigger = false)
{
    public bool IsDown(PadButton button) => button switch
    {
        PadButton.A => A,
        PadButton.B => B,
        PadButton.X => X,
        PadButton.Y => Y,
        PadButton.LB => LeftBumper,
        PadButton.RB => RightBumper,
        PadButton.Start => Start,
        PadButton.LT => LeftTrigger,
        PadButton.RT => RightTrigger,
        _ => Back,
    };
}
