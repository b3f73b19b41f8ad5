using Rollway.Platform.Mathematics;

namespace Rollway.Platform.UI;

/// <summary>A rectangle that groups widgets; shown and hidden through its object's active flag.</summary>
public sealed class Panel : UiElement
{
    public Color Color { get; set; } = new(0.08f, 0.1f, 0.16f, 0.85f);

    /// <summary>Draws the view of the camera on this object's scene named here (the rear-view mirror).</summary>
    public string CameraView { get; set; } = "";

    /// <summary>
    /// A dialog on top (pause, confirmation): while it is shown, keyboard and gamepad focus stays on the
    /// widgets inside it and starts on the first of them.
    /// </summary>
    public bool Modal { get; set; }

    public override string Kind => "panel";

    /// <summary>A press of the mouse or a touch on the panel where none of its widgets takes it.</summary>
    public event Action<Panel>? Pressed;

    /// <summary>Presses the panel as a player would; ignored while hidden.</summary>
    public void Press()
    {
        if (Visible)
        {
            Pressed?.Invoke(this);
        }
    }
}
