/*
 * Turns float colours into Raylib's byte colours, channel by channel through ToByte.
 */
using Raylib_cs;
using Rollway.Platform.UI;

namespace Rollway.Platform.Desktop;

/// <summary>Our colours and rectangles as Raylib's.</summary>
internal static class RaylibConvert
{
    public static Raylib_cs.Color ToRaylib(this Mathematics.Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static Rectangle ToRaylib(this UiRect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// NaN and infinities give 0; 1.2 scales to 306 and clamps to 255.
    /// </summary>
    public static byte ToByte(float v) => float.IsFinite(v) ? (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255) : (byte)0;
}
