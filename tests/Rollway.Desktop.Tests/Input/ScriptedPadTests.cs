using Rollway.Desktop.Tests.Window;
using Rollway.Platform.Desktop.Input;
using Rollway.Platform.Desktop.UI;
using Rollway.Platform.Input;
using Rollway.Platform.Settings;

namespace Rollway.Desktop.Tests.Input;

/// <summary>The desktop's input read from a scripted pad in place of the device: plugged in, played, pulled out.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScriptedPadTests(WindowFixture window)
{
    [WindowFact]
    public void A_pad_plugged_in_while_the_game_runs_steers_at_once_and_lets_go_when_pulled_out()
    {
        var settings = new PlayerSettings(null);
        Assert.True(settings.TrySet(OptionCatalog.PadForward, "RT", out _));
        Assert.True(settings.TrySet(OptionCatalog.KeysJump, "J", out _));
        var input = new InputState { Bindings = settings.Bindings };
        GamepadState? pad = null;
        var desktop = new DesktopInput { PadSource = () => pad };

        UiKeys Frame()
        {
            return window.Invoke(() =>
            {
                desktop.Poll();
                desktop.Update(input);
                return desktop.NavigationKeys();
            });
        }

        Frame();
        Assert.False(input.GamepadInUse);

        // Plugged in and pushed at once: the trigger rolls, the stick steers and moves the menus.
        pad = new GamepadState(LeftX: -0.9f, RightTrigger: true);
        var first = Frame();
        Assert.True(input.IsHeld(PlayerAction.Forward) && input.IsHeld(PlayerAction.Left));
        Assert.True(input.GamepadInUse);
        Assert.Equal(NavDirection.Left, first.Move);
        Assert.Null(Frame().Move);

        // A jumps on the rebound key; it also presses the focused button.
        pad = new GamepadState(A: true);
        var pressed = Frame();
        Assert.True(input.IsHeld(Key.J) && !input.IsHeld(Key.Space));
        Assert.True(pressed.Submit);
        Assert.False(input.IsHeld(PlayerAction.Forward));

        // Pulled out while held: nothing stays down.
        pad = new GamepadState(LeftX: 0.9f, RightTrigger: true, A: true);
        Frame();
        Assert.True(input.IsHeld(Key.Up) && input.IsHeld(Key.J) && input.IsHeld(Key.Right));
        pad = null;
        Frame();
        Assert.False(input.IsHeld(Key.Up) || input.IsHeld(Key.J) || input.IsHeld(Key.Right));

        // Plugged in again, resting: the stick starts from rest, not from where it was.
        pad = new GamepadState(LeftX: 0.4f);
        Frame();
        Assert.False(input.IsHeld(Key.Right));
    }
}
