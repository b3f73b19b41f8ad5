using Rollway.Platform.Mathematics;

namespace Rollway.Platform.UI;

/// <summary>A button that runs a bound operation when pressed by mouse, touch, keyboard or gamepad.</summary>
public sealed class Button : UiElement
{
    public string Text { get; set; } = "";

    /// <summary>"Component.Operation" or "Object/Component.Operation".</summary>
    public string OnClick { get; set; } = "";

    public bool Interactable { get; set; } = true;

    public Color Color { get; set; } = new(0.16f, 0.42f, 0.85f);

    public Color TextColor { get; set; } = Color.White;

    public float FontSize { get; set; } = 40;

    /// <summary>One of the touch controls beside the on-screen stick (the jump button), which a desktop host may hide.</summary>
    public bool OnScreenControl { get; set; }

    public override string Kind => "button";

    public event Action<Button>? Clicked;

    /// <summary>Presses the button as a player would; ignored while hidden or not interactable.</summary>
    public bool Click()
    {
        if (!Visible || !Interactable)
        {
            return false;
        }

        Clicked?.Invoke(this);
        if (UiBinding.TryParse(OnClick, out var binding))
        {
            binding.Invoke(this);
        }
        else if (OnClick.Length > 0)
        {
            Log.Error($"{this}: cannot read the binding '{OnClick}'");
        }

        return true;
    }
}
