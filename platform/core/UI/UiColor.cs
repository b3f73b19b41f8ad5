/*
 * An immutable colour compared channel by channel, with named colours built on each read; values
 * outside 0..1 are kept unclamped.
 */
namespace Rollway.Platform.UI;

/// <summary>Colours of the user interface, 0..1 per channel.</summary>
public readonly record struct UiColor(float R, float G, float B, float A = 1f)
{
    public static UiColor White => new(1, 1, 1);

    public static UiColor Black => new(0, 0, 0);

    public static UiColor Red => new(1, 0, 0);

    public static UiColor Green => new(0, 1, 0);

    public static UiColor Yellow => new(1, 0.92f, 0.016f);

    /// <summary>
    /// Alpha is passed explicitly because omitting it gives 1, an opaque black.
    /// </summary>
    public static UiColor Clear => new(0, 0, 0, 0);
}
