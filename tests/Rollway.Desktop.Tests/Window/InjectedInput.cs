using Raylib_cs;

namespace Rollway.Desktop.Tests.Window;

/// <summary>
/// Mouse and keyboard input fed into Raylib's own input state through its automation events, so the host reads it
/// exactly as it reads a real mouse (nothing types or moves a pointer on Xvfb). Call between frames, on the window thread.
/// </summary>
internal static unsafe class InjectedInput
{
    // Raylib's automation event types.
    private const uint KeyUp = 1;
    private const uint KeyDown = 2;
    private const uint ButtonUp = 5;
    private const uint ButtonDown = 6;
    private const uint Position = 7;
    private const uint WheelMotion = 8;

    public static void MoveTo(float x, float y) => Play(Position, (int)MathF.Round(x), (int)MathF.Round(y));

    public static void Down() => Play(ButtonDown, (int)MouseButton.Left, 0);

    public static void Up() => Play(ButtonUp, (int)MouseButton.Left, 0);

    /// <summary>Turns the wheel for the next frame; positive is away from the user.</summary>
    public static void Wheel(int notches) => Play(WheelMotion, 0, notches);

    public static void Key(KeyboardKey key, bool down) => Play(down ? KeyDown : KeyUp, (int)key, 0);

    private static void Play(uint type, int a, int b)
    {
        var e = new AutomationEvent { Type = type };
        e.Params[0] = a;
        e.Params[1] = b;
        Raylib.PlayAutomationEvent(e);
    }
}
