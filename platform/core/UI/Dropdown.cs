namespace Rollway.Platform.UI;

/// <summary>A list of entries of which one is selected; a change calls the bound operation.</summary>
public sealed class Dropdown : UiElement
{
    private int _value;

    public List<string> Options { get; set; } = [];

    /// <summary>The selected entry; setting it does not call the change operation (as when a scene restores it).</summary>
    public int Value
    {
        get => _value;
        set => _value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
    }

    public string OnValueChanged { get; set; } = "";

    public bool Interactable { get; set; } = true;

    public float FontSize { get; set; } = 36;

    public override string Kind => "dropdown";

    /// <summary>The player chose an entry: stores it and calls the change operation when it changed.</summary>
    public bool Select(int index)
    {
        if (!Visible || !Interactable || index < 0 || index >= Options.Count)
        {
            return false;
        }

        if (index == _value)
        {
            return true;
        }

        _value = index;
        if (UiBinding.TryParse(OnValueChanged, out var binding))
        {
            binding.Invoke(this);
        }

        return true;
    }
}
