namespace Rollway.Platform.Desktop.UI;

/// <summary>Navigation presses this frame from keyboard and gamepad: a direction, submit (Enter, A) and cancel (Escape, B).</summary>
internal readonly record struct UiKeys(NavDirection? Move = null, bool Submit = false, bool Cancel = false)
{
    public static UiKeys None => default;
}
