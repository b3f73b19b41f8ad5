using System.Numerics;

namespace Rollway.Platform.Desktop.UI;

/// <summary>The mouse (or a touch) this frame, in canvas pixels, and the wheel's turn (notches, positive away from the user).</summary>
internal readonly record struct UiPointer(Vector2 Position, bool Down, bool Pressed, bool Released, float Wheel = 0)
{
    public static UiPointer Idle(Vector2 position) => new(position, false, false, false);
}
