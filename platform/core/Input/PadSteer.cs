namespace Rollway.Platform.Input;

/// <summary>What steers the ball on a gamepad: the left stick, the d-pad, or either.</summary>
public enum PadSteer
{
    Both,
    Stick,
    Dpad,
}
