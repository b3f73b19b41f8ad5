namespace Rollway.Platform.Desktop.UI;

internal enum NavDirection
{
    Up,
    Down,
    Left,
    Right,
}
