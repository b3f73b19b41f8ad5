/*
 * Pairs each engine key with its Raylib key in one table, built once. DesktopInput walks it every
 * frame to read held keys and to match queued presses, so a key without a pair here does not reach
 * the engine from the keyboard.
 */
using Raylib_cs;
using Rollway.Platform.Input;

namespace Rollway.Platform.Desktop.Input;

/// <summary>Our keys and the Raylib keys behind them.</summary>
internal static class RaylibKeys
{
    // An array, so that the frame's loops over it allocate no enumerator.
    public static (Key Key, KeyboardKey Raylib)[] All { get; } = [.. Build()];

    private static List<(Key, KeyboardKey)> Build()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Up, KeyboardKey.Up),
            (Key.Down, KeyboardKey.Down),
            (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right),
            (Key.Space, KeyboardKey.Space),
            (Key.Escape, KeyboardKey.Escape),
            (Key.Enter, KeyboardKey.Enter),
            (Key.Tab, KeyboardKey.Tab),
            (Key.Backspace, KeyboardKey.Backspace),
            (Key.LeftShift, KeyboardKey.LeftShift),
            (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl),
            (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt),
            (Key.RightAlt, KeyboardKey.RightAlt),
        };
        // Counts both enums up together, which holds only while each numbers these keys in a row:
        // i = 11 pairs F12 with F12.
        for (int i = 0; i < 12; i++)
        {
            list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }

        for (int i = 0; i < 26; i++)
        {
            list.Add((Key.A + i, KeyboardKey.A + i));
        }

        // The digits start at differently named members, D0 and Zero; i = 7 pairs D7 with Seven.
        for (int i = 0; i < 10; i++)
        {
            list.Add((Key.D0 + i, KeyboardKey.Zero + i));
        }

        return list;
    }
}
