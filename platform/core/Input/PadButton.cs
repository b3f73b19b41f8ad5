namespace Rollway.Platform.Input;

/// <summary>Gamepad face, shoulder and trigger buttons an action can be bound to, by their common names.</summary>
public enum PadButton
{
    A,
    B,
    X,
    Y,
    LB,
    RB,
    Start,
    Back,
    LT,
    RT,
}
