namespace Rollway.Platform.UI;

/// <summary>A line or block of text.</summary>
public sealed class Label : UiElement
{
    public string Text { get; set; } = "";

    public UiColor Color { get; set; } = UiColor.White;

    public float FontSize { get; set; } = 40;

    public TextAlign Align { get; set; } = TextAlign.Center;

    public override string Kind => "label";
}
