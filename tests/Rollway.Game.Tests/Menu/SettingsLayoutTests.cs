/*
 * Opens the settings card from the game's own scene files and checks the rectangles of its visible
 * widgets. Each case fits a canvas to one window size, opens the card and perhaps one of its
 * screens by clicking, then collects widgets with `Shown` and compares them through `Inside` and
 * `Overlap`. Both comparisons allow half a unit of slack, so rounding in the layout does not fail
 * a case.
 */
using Rollway.Platform.Scenes;
using Rollway.Platform.UI;

namespace Rollway.Game.Tests.Menu;

/// <summary>
/// The settings card and its screens, laid out on the canvas of common window shapes: nothing sticks out of
/// the card or off the window, no two widgets of a screen cover each other, and the menu behind is covered.
/// </summary>
public sealed class SettingsLayoutTests
{
    /// <summary>
    /// Four window sizes times five views make 20 cases. The entry without a name opens no screen
    /// and tests the card's own widgets.
    /// </summary>
    public static TheoryData<int, int, string> Layouts()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (1280, 720), (800, 600), (1920, 1200), (2560, 1080) })
        {
            foreach (string screen in new[] { "Settings Display Button", "Settings Sound Button", "Settings Controls Button", "Settings Accessibility Button", "" })
            {
                data.Add(w, h, screen);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_settings_screen_fits_its_card_and_the_window_and_nothing_on_it_overlaps(int width, int height, string screen)
    {
        using var world = MenuWorld.FromContent().OpenMenu();
        var canvas = new UiCanvas();
        canvas.Fit(width, height);
        // Registered before the settings are opened and any `Rect` is read, since the checks below
        // measure against this canvas.
        world.Engine.AddService(canvas);
        world.Click("Settings Button");
        if (screen.Length > 0)
        {
            world.Click(screen);
        }

        var backdrop = world.Widget<Panel>("Settings Panel").Rect;
        var card = world.Widget<Panel>("Settings Card").Rect;
        // Exact equality, without slack: the backdrop has to cover the whole window to hide the
        // menu behind it.
        Assert.Equal(canvas.Bounds, backdrop);
        Assert.True(Inside(card, canvas.Bounds), $"the card {card} leaves the {width}x{height} window");

        var shown = Shown(world.Object("Settings Card"), screen.Length > 0).ToList();
        // Without this, a card that shows nothing would pass the loops below.
        Assert.NotEmpty(shown);
        foreach (var w in shown)
        {
            Assert.True(Inside(w.Rect, card), $"{w.GameObject.Name} {w.Rect} sticks out of the card {card}");
        }

        // Widgets side by side, not on top of each other (a screen's own panel and the preview's parts aside).
        var flat = shown.Where(w => w is not Panel && !InPreview(w)).ToList();
        // Starting j after i takes each pair once and never compares a widget with itself: three
        // widgets give (0,1), (0,2) and (1,2).
        for (int i = 0; i < flat.Count; i++)
        {
            for (int j = i + 1; j < flat.Count; j++)
            {
                Assert.False(Overlap(flat[i].Rect, flat[j].Rect), $"{flat[i].GameObject.Name} {flat[i].Rect} and {flat[j].GameObject.Name} {flat[j].Rect} overlap");
            }
        }
    }

    /// <summary>What the player sees on the card: with a screen open, only that screen's widgets.</summary>
    private static IEnumerable<UiElement> Shown(GameObject card, bool screenOpen)
    {
        foreach (var child in card.Transform.Children)
        {
            var go = child.GameObject;
            if (!go.ActiveInHierarchy)
            {
                continue;
            }

            // A screen is recognised as a direct child of the card with a modal panel. The test
            // below then keeps screens when one is open and everything else when none is, so the
            // card's own widgets are not compared with the screen lying over them.
            bool isScreen = go.GetComponent<Panel>() is { Modal: true };
            if (screenOpen != isScreen)
            {
                continue;
            }

            foreach (var w in Descendants(go))
            {
                yield return w;
            }
        }
    }

    /// <summary>
    /// Walks depth first, giving an object's own element before those of its children. An inactive
    /// object ends its branch, so nothing beneath it is returned.
    /// </summary>
    private static IEnumerable<UiElement> Descendants(GameObject go)
    {
        if (!go.ActiveInHierarchy)
        {
            yield break;
        }

        if (go.GetComponent<UiElement>() is { } e)
        {
            yield return e;
        }

        foreach (var child in go.Transform.Children)
        {
            foreach (var d in Descendants(child.GameObject))
            {
                yield return d;
            }
        }
    }

    /// <summary>
    /// The search starts at the parent, so it is true for widgets beneath "Layout Preview" but not
    /// for that object itself.
    /// </summary>
    private static bool InPreview(UiElement w)
    {
        for (var t = w.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.Name == "Layout Preview")
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// With an outer left edge at 0, an X of -0.5 still counts as inside and -0.6 does not.
    /// </summary>
    private static bool Inside(UiRect r, UiRect outer) =>
        r.X >= outer.X - 0.5f && r.Y >= outer.Y - 0.5f
        && r.X + r.Width <= outer.X + outer.Width + 0.5f && r.Y + r.Height <= outer.Y + outer.Height + 0.5f;

    /// <summary>
    /// The rectangles must share more than half a unit on both axes. If a spans 0 to 100, a
    /// neighbour starting at 99.5 does not overlap it, while one starting at 99 does if they also
    /// meet vertically.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;
}
