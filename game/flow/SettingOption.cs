using System.Globalization;
using Rollway.Platform.Scenes;
using Rollway.Platform.Settings;
using Rollway.Platform.UI;

namespace Rollway.Game.Flow;

/// <summary>
/// Ties the dropdown on its object to one player option: the entries come from the option's range or
/// choices, the dropdown opens on the value in force, and a choice is saved and takes effect at once.
/// </summary>
public class SettingOption : Component
{
    public string option = "";

    /// <summary>Numbers offered from the option's lowest to its highest value, this far apart.</summary>
    public int step = 10;

    /// <summary>Shown after a number ("%").</summary>
    public string unit = "";

    /// <summary>Shown instead of 0, where 0 means "none" (the frame-rate cap).</summary>
    public string zeroText = "";

    private readonly List<string> _values = [];
    private PlayerSettings? _settings;

    protected override void OnSceneStart()
    {
        var dropdown = GetComponent<Dropdown>();
        var definition = OptionCatalog.Find(option);
        if (dropdown is null || definition is null)
        {
            Log.Error($"SettingOption on {Name}: no dropdown, or no option '{option}'");
            return;
        }

        _settings = SettingsService.Of(Engine);
        dropdown.Options.Clear();
        _values.Clear();
        switch (definition.Kind)
        {
            case OptionKind.Number:
                for (int v = definition.Min; v <= definition.Max; v += Math.Max(1, step))
                {
                    Add(dropdown, v.ToString(CultureInfo.InvariantCulture), v == 0 && zeroText.Length > 0 ? zeroText : $"{v}{unit}");
                }

                break;
            case OptionKind.Switch:
                Add(dropdown, "off", "Off");
                Add(dropdown, "on", "On");
                break;
            default:
                foreach (var choice in definition.Choices)
                {
                    Add(dropdown, choice, char.ToUpperInvariant(choice[0]) + choice[1..]);
                }

                break;
        }

        _settings.Changed += Refresh;
        Refresh(option);
    }

    protected override void OnRemoved()
    {
        if (_settings is not null)
        {
            _settings.Changed -= Refresh;
        }
    }

    /// <summary>The player chose an entry.</summary>
    public void Changed()
    {
        if (_settings is not null && GetComponent<Dropdown>() is { } dropdown && dropdown.Value < _values.Count)
        {
            _settings.TrySet(option, _values[dropdown.Value], out _);
        }
    }

    private void Add(Dropdown dropdown, string value, string text)
    {
        _values.Add(value);
        dropdown.Options.Add(text);
    }

    // Shows the value in force, or the nearest entry below it for a number set off the steps by hand.
    private void Refresh(string changed)
    {
        if (changed != option || _settings is null || GetComponent<Dropdown>() is not { } dropdown)
        {
            return;
        }

        string value = _settings.Get(option);
        int index = _values.IndexOf(value);
        if (index < 0 && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
        {
            index = 0;
            for (int i = 0; i < _values.Count; i++)
            {
                if (int.Parse(_values[i], CultureInfo.InvariantCulture) <= n)
                {
                    index = i;
                }
            }
        }

        dropdown.Value = Math.Max(0, index);
    }
}
