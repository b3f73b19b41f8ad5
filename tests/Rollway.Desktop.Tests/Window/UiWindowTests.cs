/*
 * Drives canvas widgets in the real window with injected mouse input and checks their state or
 * their pixels. A test builds its scene in the callback given to window.Load, keeps references to
 * the widgets made there, then alternates MouseAt or Click with window.Frames, because the widgets
 * respond to the pointer only when a frame runs. Positions are worked out in canvas units and
 * multiplied by Scale to get window pixels.
 */
using System.Numerics;
using Rollway.Platform.Mathematics;
using Rollway.Platform.Scenes;
using Rollway.Platform.UI;

namespace Rollway.Desktop.Tests.Window;

/// <summary>
/// The collection hands every test the same window and keeps its tests from running in parallel, so
/// one test's scene and mouse state cannot mix with another's.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class UiWindowTests(WindowFixture window) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own folder, removed through
    /// Dispose.
    /// </summary>
    private readonly ShotFolder _shots = new();

    /// <summary>
    /// Window pixels per canvas unit: 640 / 1920 = 1/3, so a canvas length of 300 covers 100
    /// pixels.
    /// </summary>
    private static float Scale => WindowFixture.Width / UiElement.ReferenceWidth;

    [WindowFact]
    public void A_mouse_click_on_a_button_runs_its_bound_operation_once()
    {
        // Assigned inside the build callback, which has run by the time Load returns; hence the
        // null-forgiving use below.
        Clicks? clicks = null;
        window.Load(s =>
        {
            TestScenes.AddCamera(s);
            clicks = s.CreateObject("Manager").AddComponent<Clicks>();
            var b = s.CreateObject("Play").AddComponent<Button>();
            b.Text = "Play";
            b.Size = new Vector2(400, 160);
            // The operation is bound by a string the compiler does not check, so renaming Clicks
            // or Hit means changing it here too.
            b.OnClick = "Clicks.Hit";
        });

        // Centre of the 1920x1080 canvas, in window pixels.
        var centre = new Vector2(WindowFixture.Width / 2f, WindowFixture.Height / 2f);
        MouseAt(centre, down: true);
        window.Frames(2);
        // Still zero after two frames with the button held: the click counts on release, not on
        // press.
        Assert.Equal(0, clicks!.Hits);
        MouseAt(centre, down: false);
        window.Frames(2);
        Assert.Equal(1, clicks.Hits);

        // Pressed on the button but let go beside it: no click.
        MouseAt(centre, down: true);
        window.Frames(1);
        // 200 * 2 = 400 canvas units right of the centre, well past the button's half width of
        // 200; about 133 window pixels.
        MouseAt(centre + new Vector2(200 * Scale * 2, 0), down: false);
        window.Frames(2);
        Assert.Equal(1, clicks.Hits);
    }

    [WindowFact]
    public void A_press_on_a_panel_reaches_the_panel_and_one_on_its_button_only_the_button()
    {
        Panel? panel = null;
        Clicks? clicks = null;
        window.Load(s =>
        {
            TestScenes.AddCamera(s);
            clicks = s.CreateObject("Manager").AddComponent<Clicks>();
            panel = s.CreateObject("Result").AddComponent<Panel>();
            panel.Size = new Vector2(900, 700);
            panel.Modal = true;
            var b = s.CreateObject("Menu", panel.Transform).AddComponent<Button>();
            b.Size = new Vector2(300, 100);
            b.OnClick = "Clicks.Hit";
        });
        int presses = 0;
        // Subscribed on the window's thread, where the frames that raise the event also run.
        // Frames waits for them, so the count is up to date when the test reads it.
        window.Invoke(() => panel!.Pressed += _ => presses++);

        // Centre of the canvas is the button's; 250 above it is the panel alone.
        var centre = new Vector2(WindowFixture.Width / 2f, WindowFixture.Height / 2f);
        // The expected counts are running totals. The first point, at canvas y = 540 - 250 = 290,
        // is inside the panel (190 to 890) but above the button (490 to 590). The second adds a
        // click and must leave the panel's count at 1.
        foreach (var (at, panelPresses, buttonClicks) in new[] { (centre - (new Vector2(0, 250) * Scale), 1, 0), (centre, 1, 1) })
        {
            MouseAt(at, down: true);
            window.Frames(1);
            MouseAt(at, down: false);
            window.Frames(1);
            Assert.Equal((panelPresses, buttonClicks), (presses, clicks!.Hits));
        }
    }

    [WindowFact]
    public void Dragging_a_joystick_gives_its_direction_and_it_springs_back()
    {
        Joystick? stick = null;
        window.Load(s =>
        {
            TestScenes.AddCamera(s);
            stick = s.CreateObject("Stick").AddComponent<Joystick>();
            // Anchored by its bottom left corner: with the offset and size below it spans x 100 to
            // 400 and y 680 to 980 on the 1080 high canvas.
            stick.Anchor = new Vector2(0, 1);
            stick.Pivot = new Vector2(0, 1);
            stick.Offset = new Vector2(100, -100);
            stick.Size = new Vector2(300, 300);
        });

        // The stick's centre on the canvas is (250, 830); its half size 150.
        var centre = new Vector2(250, 830) * Scale;
        MouseAt(centre, down: true);
        window.Frames(1);

        // Pixel rounding of the pointer leaves a hair off zero.
        Assert.InRange(stick!.Direction.Length(), 0f, 0.02f);

        // Half way right and half way up (canvas y grows downward).
        MouseAt(centre + (new Vector2(75, -75) * Scale), down: true);
        window.Frames(1);
        // 75 of the 150 half size gives 0.5. Vertical is positive upward, so the canvas offset of
        // -75 reads as +0.5.
        Assert.Equal(0.5f, stick.Horizontal, 0.03f);
        Assert.Equal(0.5f, stick.Vertical, 0.03f);

        // Far outside the ring: the value stays on the unit circle.
        MouseAt(centre + (new Vector2(-900, 0) * Scale), down: true);
        // The button has stayed down since the first press, so the stick keeps following although
        // the pointer is now left of the window, at canvas x = 250 - 900 = -650.
        window.Frames(1);
        Assert.Equal(-1f, stick.Horizontal, 0.03f);
        Assert.Equal(0f, stick.Vertical, 0.03f);

        MouseAt(centre, down: false);
        window.Frames(1);
        // Exactly zero, with no tolerance: letting go resets the value instead of reading it from
        // the pointer.
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.False(stick.Held);
    }

    [WindowFact]
    public void A_dropdown_opens_on_a_click_and_the_clicked_entry_is_selected()
    {
        Clicks? clicks = null;
        Dropdown? dropdown = null;
        window.Load(s =>
        {
            TestScenes.AddCamera(s);
            clicks = s.CreateObject("Manager").AddComponent<Clicks>();
            dropdown = s.CreateObject("Tuning").AddComponent<Dropdown>();
            dropdown.Options = ["Normal", "Medium", "Low"];
            dropdown.Size = new Vector2(400, 80);
            dropdown.Offset = new Vector2(0, -200);
            dropdown.OnValueChanged = "Clicks.Changed";
        });

        // Box centre (960, 340); entries open below it, 80 each: "Low" is centred at y = 340 + 40 + 160 + 40.
        Click(new Vector2(960, 340) * Scale);
        // The first click only opens the list; the selection is still the first option.
        Assert.Equal(0, dropdown!.Value);
        Click(new Vector2(960, 580) * Scale);
        // Options count from zero, so "Low" is 2. The change operation has run once for the two
        // clicks.
        Assert.Equal(2, dropdown.Value);
        Assert.Equal(1, clicks!.Changes);

        // Open, then click away: the list closes and nothing changes.
        Click(new Vector2(960, 340) * Scale);
        // (100, 100) is clear of both the box and its entries, which span x 760 to 1160.
        Click(new Vector2(100, 100) * Scale);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal(1, clicks.Changes);
    }

    [WindowFact]
    public void A_label_draws_its_text_in_its_colour_on_its_panel()
    {
        var panelColor = new Color(0.1f, 0.1f, 0.4f);
        var scene = window.Load(s =>
        {
            TestScenes.AddCamera(s);
            var panel = s.CreateObject("Panel").AddComponent<Panel>();
            panel.Color = panelColor;
            panel.Size = new Vector2(1200, 400);
            var labelObject = s.CreateObject("Title", panel.Transform);
            var label = labelObject.AddComponent<Label>();
            label.Stretch = true;
            label.Text = "HIGHSCORE 1234";
            label.FontSize = 120;
            label.Color = Color.Yellow;
        });
        var picture = window.Screenshot(_shots.File("label.png"));

        // Panel: (360, 340) to (1560, 740) on the canvas; the text runs along its middle.
        var textBand = picture.Region((int)(560 * Scale), (int)(480 * Scale), (int)(800 * Scale), (int)(120 * Scale)).ToList();
        // Loose bounds for yellow, tight ones for the panel: blended pixels at the glyph edges may
        // count as neither, so the two shares need not add up to the whole band.
        int yellow = textBand.Count(c => c.R > 200 && c.G > 180 && c.B < 90);
        int panel = textBand.Count(c => Pixels.Near(c, panelColor, 6));
        Assert.True(yellow > textBand.Count / 20, $"{yellow} yellow pixels of {textBand.Count}");
        Assert.True(panel > textBand.Count / 4, $"{panel} panel pixels of {textBand.Count}");

        // Above the panel the camera's sky shows.
        var (x, y) = ((int)(960 * Scale), (int)(200 * Scale));
        // The sky changes colour with height above the horizon, so the expected value is computed
        // for this very pixel, (320, 66).
        Assert.True(Pixels.Near(picture[x, y], TestScenes.SkyAt(scene, x, y)), picture[x, y].ToString());
    }

    public void Dispose() => _shots.Dispose();

    /// <summary>
    /// Sets the pointer and button on the window's thread but runs no frame; the caller must run
    /// one for the widgets to notice. The button stays as set until the next call, which is what
    /// makes a drag possible. p is in window pixels.
    /// </summary>
    private void MouseAt(Vector2 p, bool down) => window.Invoke(() =>
    {
        InjectedInput.MoveTo(p.X, p.Y);
        if (down)
        {
            InjectedInput.Down();
        }
        else
        {
            InjectedInput.Up();
        }
    });

    /// <summary>
    /// Runs a frame after the press and another after the release, so the widgets see the button
    /// down in one frame and up in the next. p is in window pixels.
    /// </summary>
    private void Click(Vector2 p)
    {
        MouseAt(p, down: true);
        window.Frames(1);
        MouseAt(p, down: false);
        window.Frames(1);
    }
}
