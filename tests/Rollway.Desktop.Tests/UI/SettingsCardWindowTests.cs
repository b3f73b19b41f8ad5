/*
 * Opens the settings card in the real menu and clicks two buttons that lie beside it, to show that
 * neither is pressed while the card is up. The clicks are injected mouse input run through the
 * shared window, so they take the same path as a player's.
 */
using Rollway.Desktop.Tests.Window;
using Rollway.Game.Flow;
using Rollway.Platform.Scenes;
using Rollway.Platform.UI;

namespace Rollway.Desktop.Tests.UI;

/// <summary>The settings card in the real menu: while it is open, the menu behind it takes no click.</summary>
[Collection(WindowCollection.Name)]
public sealed class SettingsCardWindowTests(WindowFixture window) : IDisposable
{
    /// <summary>
    /// The flag is static and outlives the test, so it is put back for the tests that follow.
    /// </summary>
    public void Dispose() => splashPageAd.gameStarted = false;

    [WindowFact]
    public void A_click_beside_the_open_settings_card_presses_nothing_behind_it_and_done_closes_it()
    {
        splashPageAd.gameStarted = true;
        var menu = window.Load(LevelContent.Scene("scenes/menu.json"), frames: 3);
        Click(menu, "Settings Button");
        var settings = menu.FindByNameIncludingInactive("Settings Panel")!;
        Assert.True(settings.ActiveInHierarchy);

        // New Game and the credits' Exit lie beside the card, under the dimmed menu.
        int pressed = 0;
        foreach (string behind in new[] { "New Game Button", "Credits Exit Button" })
        {
            var button = menu.FindByNameIncludingInactive(behind)!.GetComponent<Button>()!;
            // The handler is added before the click, so a press that got through would raise the
            // count.
            button.Clicked += _ => pressed++;
            Click(menu, behind);
        }

        Assert.Equal(0, pressed);
        Assert.Same(menu, window.Engine.ActiveScene);
        Assert.True(settings.ActiveInHierarchy);

        Click(menu, "Settings Done Button");
        Assert.False(settings.ActiveInHierarchy);
    }

    private void Click(Scene scene, string name)
    {
        // Rect is in canvas units while the mouse works in window pixels, hence the scale.
        var p = scene.FindByNameIncludingInactive(name)!.GetComponent<UiElement>()!.Rect.Centre * window.Host.Canvas.Scale;
        window.Invoke(() =>
        {
            InjectedInput.MoveTo(p.X, p.Y);
            InjectedInput.Down();
        });
        // A frame runs between press and release so that the UI sees the two apart.
        window.Frames(1);
        window.Invoke(InjectedInput.Up);
        window.Frames(2);
    }
}
