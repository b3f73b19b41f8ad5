using System.Numerics;

namespace Rollway.Platform.Desktop.UI;

/// <summary>The mouse (or a touch) this frame, in canvas pixels.</summary>
internal readonly record struct UiPointer(Vector2 Position, bool Down, bool Pressed, bool Released)
{
    public static UiPointer Idle(Vector2 position) => new(position, false, false, false);
}
