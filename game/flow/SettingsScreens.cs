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
