/*
 * Drives a dropdown of thirty entries in the real window, first with mouse and wheel and then with
 * the keys. Positions are written in canvas units and multiplied by Scale to reach window pixels,
 * both for injected input and for reading screenshots. Click and Tap spend a frame on the press
 * and another on the release. The second half builds on the first: the keys start from the entry
 * that the mouse picked.
 */
using System.Numerics;
using Raylib_cs;
using Rollway.Platform.Desktop.UI;
using Rollway.Platform.UI;

namespace Rollway.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class DropdownWindowTests(WindowFixture window) : IDisposable
{
    private readonly ShotFolder _shots = new();

    /// <summary>
    /// Window pixels per canvas unit. One factor serves both axes, so the window must keep the
    /// canvas's proportions.
    /// </summary>
    private static float Scale => WindowFixture.Width / UiElement.ReferenceWidth;

    [WindowFact]
    public void A_long_list_stays_on_screen_scrolls_with_the_wheel_and_a_click_picks_an_entry_past_the_first_screen()
    {
        Clicks? clicks = null;
        Dropdown? dropdown = null;
        window.Load(s =>
        {
            TestScenes.AddCamera(s);
            clicks = s.CreateObject("Manager").AddComponent<Clicks>();
            dropdown = s.CreateObject("Levels").AddComponent<Dropdown>();
            dropdown.Options = Enumerable.Range(0, 30).Select(i => $"Level {i}").ToList();
            dropdown.Anchor = Vector2.Zero;
            dropdown.Pivot = Vector2.Zero;
            dropdown.Offset = new Vector2(300, 60);
            dropdown.Size = new Vector2(600, 90);
            dropdown.OnValueChanged = "Clicks.Changed";
        });

        // The box spans y 60 to 150 on the canvas; eight rows of 90 open below it, down to y 870.
        Click(new Vector2(600, 105));
        var open = window.Screenshot(_shots.File("open.png"));
        // y 930 lies in 870 to 960, where a ninth row would be; y 840 below lies in the eighth,
        // 780 to 870.
        Assert.True(Pixels.Near(open[(int)(600 * Scale), (int)(930 * Scale)], TestScenes.Sky), "the list runs past its eighth row");
        Assert.False(Pixels.Near(open[(int)(600 * Scale), (int)(840 * Scale)], TestScenes.Sky, 20), "the eighth row is not drawn");

        // Five notches towards the user: the top row shows entry 5, the bottom row entry 12.
        var bottomRow = new Vector2(600, 825) * Scale;
        window.Invoke(() =>
        {
            InjectedInput.MoveTo(bottomRow.X, bottomRow.Y);
            InjectedInput.Wheel(-5);
        });
        // The wheel needs a frame of its own before the click, or the click could land on the
        // unscrolled list.
        window.Frames(1);
        Click(new Vector2(600, 825));
        Assert.Equal(12, dropdown!.Value);
        Assert.Equal(1, clicks!.Changes);

        // Opened from the keys it starts on entry 12; the arrows walk past the bottom row and the list follows.
        Tap(KeyboardKey.Enter);
        for (int i = 0; i < 10; i++)
        {
            Tap(KeyboardKey.Down);
        }

        var walked = window.Screenshot(_shots.File("walked.png"));
        // Ten steps from 12 reach 22; with the list following, that entry sits in the bottom row,
        // which y 800 falls in.
        Assert.True(Pixels.Near(walked[(int)(850 * Scale), (int)(800 * Scale)], UiStyle.ListHighlight, 12), "the highlighted entry is not on the bottom row");
        Tap(KeyboardKey.Enter);
        Assert.Equal(22, dropdown.Value);
        Assert.Equal(2, clicks.Changes);
    }

    public void Dispose() => _shots.Dispose();

    /// <summary>
    /// Press and release go into separate frames, so that the window sees the button down in one
    /// and up in the next.
    /// </summary>
    private void Click(Vector2 canvasPoint)
    {
        var p = canvasPoint * Scale;
        window.Invoke(() =>
        {
            InjectedInput.MoveTo(p.X, p.Y);
            InjectedInput.Down();
        });
        window.Frames(1);
        window.Invoke(InjectedInput.Up);
        window.Frames(1);
    }

    private void Tap(KeyboardKey key)
    {
        window.Invoke(() => InjectedInput.Key(key, down: true));
        window.Frames(1);
        window.Invoke(() => InjectedInput.Key(key, down: false));
        window.Frames(1);
    }
}
