/*
 * Fixes the sizes and colours that UiPainter draws with, and derives a button's fill from its
 * state. The painter multiplies the sizes by the canvas scale before drawing. ButtonFill chooses
 * between Shade and Mix, and nothing here changes at run time.
 */
using Rollway.Platform.Mathematics;

namespace Rollway.Platform.Desktop.UI;

/// <summary>One look for every widget: rounded dark boxes, light text with a soft shadow, a yellow focus ring.</summary>
internal static class UiStyle
{
    public const float CornerRadius = 14f;
    public const float BorderWidth = 3f;
    public const float FocusWidth = 5f;
    public const float ScrollBarWidth = 10f;
    public const float ScrollBarInset = 8f;

    public static readonly Color Focus = new(1f, 0.82f, 0.2f);
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.55f);
    public static readonly Color Border = new(0f, 0f, 0f, 0.35f);
    public static readonly Color DisabledFill = new(0.42f, 0.44f, 0.48f);
    public static readonly Color DisabledText = new(0.78f, 0.78f, 0.8f);
    public static readonly Color FieldFill = new(0.12f, 0.14f, 0.2f, 0.95f);
    public static readonly Color FieldText = new(0.95f, 0.96f, 1f);
    public static readonly Color ListFill = new(0.16f, 0.18f, 0.26f, 0.98f);
    public static readonly Color ListHighlight = new(0.16f, 0.42f, 0.85f);
    public static readonly Color ScrollTrack = new(1f, 1f, 1f, 0.12f);
    public static readonly Color ScrollThumb = new(1f, 1f, 1f, 0.6f);
    public static readonly Color StickBase = new(1f, 1f, 1f, 0.18f);
    public static readonly Color StickRing = new(1f, 1f, 1f, 0.55f);
    public static readonly Color StickHandle = new(1f, 1f, 1f, 0.8f);

    /// <summary>Lighter on hover, darker while held down.</summary>
    public static Color ButtonFill(Color baseColor, bool hovered, bool pressed)
    {
        // Tested first because UiPainter passes pressed only together with hovered, and a held
        // button must darken.
        if (pressed)
        {
            return Shade(baseColor, 0.75f);
        }

        return hovered ? Mix(baseColor, Color.White, 0.18f) : baseColor;
    }

    /// <summary>
    /// Alpha is left alone and nothing is clamped: a channel of 0.4 at k = 0.75 becomes 0.3.
    /// </summary>
    public static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>
    /// Alpha comes from a alone, so a translucent button stays as translucent on hover. A channel
    /// of 0.5 mixed towards 1 at t = 0.18 becomes 0.59.
    /// </summary>
    public static Color Mix(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A);
}
