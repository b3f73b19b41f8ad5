/*
 * Plays one level in a window shrunk to 800x600 and checks its interface in window pixels. The
 * gear bag is opened and its font sizes are scaled and compared with SmallestText, then the
 * overlay is shown and its rectangle tested against each score element. The window is shared, so
 * the finally block restores its size and hides the overlay even when an assertion fails.
 */
using Raylib_cs;
using Rollway.Platform.UI;

namespace Rollway.Desktop.Tests.Window;

/// <summary>A level in an 800x600 window: every text readable, the F3 overlay clear of the score.</summary>
[Collection(WindowCollection.Name)]
public sealed class SmallWindowTests(WindowFixture window) : IDisposable
{
    private const float SmallestText = 12f;

    private readonly ShotFolder _shots = new();

    [WindowFact]
    public void At_800x600_the_gear_bag_text_is_12_px_or_more_and_the_overlay_covers_no_score()
    {
        window.Invoke(() => Raylib.SetWindowSize(800, 600));
        try
        {
            var scene = window.Load(LevelContent.Scene("scenes/level1.json"), frames: 3);
            window.Invoke(() => scene.FindByName("PowerUps")!.GetComponent<Rollway.Game.Powerups.PowerUps>()!.BuyGolfball());
            window.Invoke(() => scene.FindByName("PowerUps")!.GetComponent<Rollway.Game.Powerups.PowerUps>()!.OpenCloseGearBagUI());
            window.Frames(2);
            var shot = window.Screenshot(_shots.File("gear-bag-800x600.png"));
            // If the window did not take the new size, the checks below would measure another
            // layout.
            Assert.Equal((800, 600), (shot.Width, shot.Height));

            float scale = window.Host.Canvas.Scale;
            var bag = scene.FindByName("GearBagUI")!;
            // Font sizes are in canvas units: at a scale of 0.5, size 24 passes and 23, being 11.5
            // px, is listed. Empty labels and other elements get float.MaxValue, so they never
            // count as small.
            var small = scene.Objects.Where(o => o.ActiveInHierarchy && Under(o.Transform, bag.Transform))
                .SelectMany(o => o.GetComponents<UiElement>())
                .Select(e => e switch { Label l when l.Text.Length > 0 => (e.GameObject.Name, l.FontSize), Button b => (e.GameObject.Name, b.FontSize), _ => (e.GameObject.Name, float.MaxValue) })
                .Where(t => t.Item2 * scale < SmallestText)
                .ToList();
            Assert.Empty(small);

            window.Invoke(() => scene.FindByName("PowerUps")!.GetComponent<Rollway.Game.Powerups.PowerUps>()!.OpenCloseGearBagUI());
            window.Invoke(() => window.Host.ShowOverlay = true);
            window.Frames(1);
            window.Screenshot(_shots.File("overlay-800x600.png"));
            var overlay = window.Host.OverlayRect;
            foreach (string name in new[] { "Score Text", "High Score Text", "Score Caption", "High Score Caption", "Damage Meter" })
            {
                var r = window.Host.Canvas.ToWindow(scene.FindByNameIncludingInactive(name)!.GetComponent<UiElement>()!.Rect);
                // The comparisons are strict, so rectangles that only share an edge pass: an
                // overlay ending at x = 200 does not cover a text starting at 200.
                Assert.False(r.X < overlay.X + overlay.Width && overlay.X < r.X + r.Width && r.Y < overlay.Y + overlay.Height && overlay.Y < r.Y + r.Height, $"the overlay {overlay} covers {name} {r}");
            }
        }
        finally
        {
            window.Invoke(() =>
            {
                window.Host.ShowOverlay = false;
                Raylib.SetWindowSize(WindowFixture.Width, WindowFixture.Height);
            });
            window.Frames(2);
        }
    }

    public void Dispose() => _shots.Dispose();

    /// <summary>
    /// True for root itself too, as the walk up the parents starts at t. The type is written in
    /// full because Raylib_cs has its own Transform.
    /// </summary>
    private static bool Under(Rollway.Platform.Scenes.Transform t, Rollway.Platform.Scenes.Transform root)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, root))
            {
                return true;
            }
        }

        return false;
    }
}
