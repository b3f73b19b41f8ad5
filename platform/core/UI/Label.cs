/*
 * Holds a text widget's content and look as plain settable values, while its place, size and
 * visibility come from UiElement.
 */
using Rollway.Platform.Mathematics;

namespace Rollway.Platform.UI;

/// <summary>A line or block of text.</summary>
public sealed class Label : UiElement
{
    public string Text { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    public float FontSize { get; set; } = 40;

    public TextAlign Align { get; set; } = TextAlign.Center;

    public override string Kind => "label";
}
