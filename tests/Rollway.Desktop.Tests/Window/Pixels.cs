/*
 * Judges screenshot pixels by channel bounds rather than exact colours, leaving alpha out.
 */
namespace Rollway.Desktop.Tests.Window;

internal static class Pixels
{
    /// <summary>
    /// Engine channels run from 0 to 1, hence the scaling by 255.
    /// </summary>
    public static bool Near(Raylib_cs.Color c, Rollway.Platform.Mathematics.Color expected, int tolerance = 3) =>
        Math.Abs(c.R - (expected.R * 255)) <= tolerance
        && Math.Abs(c.G - (expected.G * 255)) <= tolerance
        && Math.Abs(c.B - (expected.B * 255)) <= tolerance;

    public static bool IsReddish(Raylib_cs.Color c) => c.R > 100 && c.R > 2 * c.G && c.R > 2 * c.B;

    public static int Brightness(Raylib_cs.Color c) => c.R + c.G + c.B;
}
