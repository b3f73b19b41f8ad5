/*
 * Tells keyboard focus, or an open dropdown's highlight, which way to step.
 */
namespace Rollway.Platform.Desktop.UI;

public enum NavDirection
{
    Up,
    Down,
    Left,
    /// <summary>
    /// FocusNavigator.Next takes any unlisted value as this.
    /// </summary>
    Right,
}
