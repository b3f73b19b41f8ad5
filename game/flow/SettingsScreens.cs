using Rollway.Platform.Input;
using Rollway.Platform.Scenes;
using Rollway.Platform.Settings;
using Rollway.Platform.UI;

namespace Rollway.Game.Flow;

/// <summary>The display, sound, controls and accessibility screens of the settings: one shown at a time, over the settings panel.</summary>
public class SettingsScreens : Component
{
    public Panel? displayPanel;
    public Panel? soundPanel;
    public Panel? controlsPanel;
    public Panel? accessibilityPanel;

    /// <summary>Names the gamepad buttons two actions share, if any.</summary>
    public Label? padConflictLabel;

    private PlayerSettings? _settings;

    public void ShowDisplay() => Show(displayPanel);

    public void ShowSound() => Show(soundPanel);

    public void ShowControls() => Show(controlsPanel);

    public void ShowAccessibility() => Show(accessibilityPanel);

    /// <summary>Back to the settings panel.</summary>
    public void Back() => Show(null);

    /// <summary>Every action back on its default keys and gamepad buttons.</summary>
    public void ResetKeys()
    {
        foreach (var button in Scene.FindAll<KeyBindingButton>())
        {
            button.Cancel();
        }

        SettingsService.Of(Engine).Reset([.. OptionCatalog.All.Where(d => d.Kind == OptionKind.Keys || d.Name.StartsWith("pad.", StringComparison.Ordinal)).Select(d => d.Name)]);
    }

    /// <summary>"Shared buttons: A: FORWARD and JUMP" for every button two actions are on, or empty.</summary>
    public static string PadConflictText(KeyBindings bindings)
    {
        var parts = new List<string>();
        var actions = Enum.GetValues<PlayerAction>();
        for (int i = 0; i < actions.Length; i++)
        {
            for (int j = i + 1; j < actions.Length; j++)
            {
                if (bindings.PadButtonOf(actions[i]) is { } button && bindings.PadButtonOf(actions[j]) == button)
                {
                    parts.Add($"{button}: {Upper(actions[i])} and {Upper(actions[j])}");
                }
            }
        }

        return parts.Count == 0 ? "" : "Shared buttons: " + string.Join(", ", parts);
    }

    protected override void OnSceneStart()
    {
        _settings = SettingsService.Of(Engine);
        _settings.Changed += RefreshPadConflicts;
        RefreshPadConflicts(OptionCatalog.PadJump);
    }

    protected override void OnRemoved()
    {
        if (_settings is not null)
        {
            _settings.Changed -= RefreshPadConflicts;
        }
    }

    protected override void OnFrame()
    {
        if (!Input.WasPressed(Key.Escape) || Open() is null)
        {
            return;
        }

        // Escape first gives up a rebinding in progress; the button sees to that itself.
        foreach (var button in Scene.FindAll<KeyBindingButton>())
        {
            if (button.HoldsEscape)
            {
                return;
            }
        }

        Back();
    }

    private static string Upper(PlayerAction action) => action.ToString().ToUpperInvariant();

    private void RefreshPadConflicts(string changed)
    {
        if (!changed.StartsWith("pad.", StringComparison.Ordinal) || _settings is null || padConflictLabel is null)
        {
            return;
        }

        string text = PadConflictText(_settings.Bindings);
        padConflictLabel.Text = text;
        padConflictLabel.GameObject.SetActive(text.Length > 0);
    }

    private Panel? Open()
    {
        foreach (var panel in (Panel?[])[displayPanel, soundPanel, controlsPanel, accessibilityPanel])
        {
            if (panel is { GameObject.ActiveInHierarchy: true })
            {
                return panel;
            }
        }

        return null;
    }

    private void Show(Panel? shown)
    {
        foreach (var panel in (Panel?[])[displayPanel, soundPanel, controlsPanel, accessibilityPanel])
        {
            panel?.GameObject.SetActive(ReferenceEquals(panel, shown));
        }
    }
}
