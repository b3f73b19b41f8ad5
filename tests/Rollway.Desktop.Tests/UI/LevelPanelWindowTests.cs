/*
 * Plays compiled content scenes in the test window with injected keys, then judges them both by
 * their objects and by the pixels of screenshots. InLevel does the setup: it opens a save,
 * registers the scene in the catalog, loads it, runs it in, hands it to the test body and
 * afterwards restores the state other tests share. InScene wraps it for the menu. Widget
 * rectangles are in canvas units, so the pixel helpers pass them through ToWindow first.
 */
using System.Numerics;
using Raylib_cs;
using Rollway.Desktop.Tests.Window;
using Rollway.Game.Flow;
using Rollway.Platform.Content;
using Rollway.Platform.Desktop.UI;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;
using Rollway.Platform.Storage;
using Rollway.Platform.UI;

namespace Rollway.Desktop.Tests.UI;

/// <summary>
/// The game's first level with its real HUD, played in the window at 1280x720: the pause panel's focus,
/// the level result on the complete panel, and the message when the ball falls off.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LevelPanelWindowTests(WindowFixture window) : IDisposable
{
    private const int ShotWidth = 1280;
    private const int ShotHeight = 720;
    /// <summary>
    /// Static and lazy, so the content is loaded once, on first use, although xUnit makes a new
    /// instance of the class for each test.
    /// </summary>
    private static readonly Lazy<ContentLibrary> Content = new(() =>
        ContentLibrary.Load(Path.Combine(AppContext.BaseDirectory, "content"), typeof(Rollway.Game.GameAssembly).Assembly));

    private readonly ShotFolder _shots = new();
    /// <summary>
    /// Each test instance gets its own folder, so no score or progress passes from one test to
    /// another.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("rollway-window-save-").FullName;
    /// <summary>
    /// Null until InLevel opens it, which is why Dispose allows for null.
    /// </summary>
    private SqliteGameStore? _store;

    /// <summary>
    /// Window pixels per canvas unit. It is taken from the width and used for both axes.
    /// </summary>
    private static float Scale => ShotWidth / UiElement.ReferenceWidth;

    [WindowFact]
    public void Escape_opens_the_pause_panel_with_the_focus_on_Resume_the_keys_stay_on_it_and_Escape_resumes()
    {
        InLevel(scene =>
        {
            Tap(KeyboardKey.Escape);
            Assert.True(GameManager.GamePaused);
            var resume = Widget<Button>(scene, "Resume Button");
            var menu = Widget<Button>(scene, "Return To Menu Button");
            var picture = window.Screenshot(_shots.File("pause-focus.png"));
            Assert.True(FocusRing(picture, resume.Rect) > 40, "no focus ring round Resume");
            Assert.Equal(0, FocusRing(picture, menu.Rect));
            Assert.Equal(0, FocusRing(picture, Widget<Button>(scene, "Pause Button").Rect));

            // Every arrow keeps the focus on the panel's two buttons, never on the HUD behind it.
            foreach (var (key, on) in new[] { (KeyboardKey.Down, menu), (KeyboardKey.Down, menu), (KeyboardKey.Right, menu), (KeyboardKey.Left, menu), (KeyboardKey.Up, resume), (KeyboardKey.Up, resume), (KeyboardKey.Right, resume) })
            {
                // The pairs are walked in order, each starting from the focus the last one left.
                // The second Down, the second Up and the sideways keys must therefore leave it
                // where it was.
                Tap(key);
                var shot = window.Screenshot(_shots.File("pause-keys.png"));
                Assert.True(FocusRing(shot, on.Rect) > 40, $"after {key} the focus is not on {on.Text}");
                // The other button must show no ring at all, so a ring drawn on both would fail.
                Assert.Equal(0, FocusRing(shot, (on == menu ? resume : menu).Rect));
            }

            Assert.True(GameManager.GamePaused);
            Tap(KeyboardKey.Escape);
            Assert.False(GameManager.GamePaused);
            Assert.Equal(1f, window.Engine.Time.TimeScale);
            Assert.False(scene.FindByNameIncludingInactive("Pause Panel")!.ActiveSelf);

            // The press that resumed is not read again by the next physics steps.
            window.Frames(10);
            Assert.False(GameManager.GamePaused);
        });
    }

    [WindowFact]
    public void At_the_finish_the_complete_panel_shows_the_result_line_by_line_under_a_centred_title()
    {
        InLevel(scene =>
        {
            // Roll a little for a top speed, then put the ball into the finish volume.
            window.Invoke(() => InjectedInput.Key(KeyboardKey.Up, down: true));
            window.Frames(120);
            window.Invoke(() => InjectedInput.Key(KeyboardKey.Up, down: false));
            var finish = scene.FindByName("Finish")!.Transform.Position;
            // The ball is set down at the finish's own Z, so the test does not depend on steering
            // it through the level.
            window.Invoke(() => scene.FindByName("Ball")!.GetComponent<Body>()!.Position = new Vector3(0, 1, finish.Z));
            window.Frames(90);

            var panel = scene.FindByNameIncludingInactive("Level Complete Panel")!;
            Assert.True(panel.ActiveInHierarchy);

            // The result counts up for a second and a half from the finish: shown whole at once, as a press
            // would (frames run on would shift the physics steps' phase for the tests that follow).
            var feedback = scene.FindFirst<LevelFeedback>()!;
            window.Invoke(feedback.SkipCount);

            Assert.False(feedback.Counting, "the result is still counting");
            string total = Widget<Label>(scene, "Score Text").Text;
            var lines = Widget<Label>(scene, "Result Values").Text.Split('\n');
            Assert.Equal(4, lines.Length);
            Assert.Equal("= " + total, lines[3]);
            // The first three lines are the parts and the fourth their sum: "+ 100", "+ 20" and "+
            // 5" would need "= 125".
            Assert.Equal(int.Parse(total, System.Globalization.CultureInfo.InvariantCulture), lines.Take(3).Sum(l => int.Parse(l.TrimStart('+', ' '), System.Globalization.CultureInfo.InvariantCulture)));
            // The save is new and empty, so this first result has to be the high score as well.
            Assert.True(scene.FindByNameIncludingInactive("New High Score")!.ActiveInHierarchy);
            Assert.Equal(total, Widget<Label>(scene, "High Score Text").Text);

            // A second later the running score has not written over the result.
            window.Frames(60);
            Assert.Equal(total, Widget<Label>(scene, "Score Text").Text);

            var picture = window.Screenshot(_shots.File("level-complete.png"));
            var title = Widget<Label>(scene, "Complete Title").Rect;
            var (left, right) = BrightColumns(picture, title);
            float middle = (left + right) / 2f;
            // This check comes before the centring one because it also covers an undrawn title:
            // with no bright pixel the start values of BrightColumns remain, and where overflow is
            // unchecked their difference wraps to 1, far below 200.
            Assert.True(right - left > 200, $"no title drawn ({left}..{right})");
            Assert.InRange(middle, (ShotWidth / 2f) - 6, (ShotWidth / 2f) + 6);
            var values = Widget<Label>(scene, "Result Values").Rect;
            Assert.True(Count(picture, values, c => Pixels.Near(c, new Rollway.Platform.Mathematics.Color(1f, 0.835f, 0.29f), 40)) > 100, "the result values are not drawn");
        });
    }

    [WindowFact]
    public void Falling_off_shows_fell_off_until_the_restart()
    {
        InLevel(scene =>
        {
            // Moved to the side, the ball drops without having to be rolled off the edge.
            window.Invoke(() => scene.FindByName("Ball")!.GetComponent<Body>()!.Position = new Vector3(40, 0, 60));
            var notice = scene.FindByNameIncludingInactive("Game Over Text")!;
            Assert.False(scene.FindByNameIncludingInactive("Game Over Notice")!.ActiveSelf);
            Assert.False(notice.ActiveInHierarchy);
            // Waits at most 240 frames and stops as soon as the message shows, so the frame counts
            // below run from the message and not from the drop.
            for (int i = 0; i < 240 && !notice.ActiveInHierarchy; i++)
            {
                window.Frames(1);
            }

            Assert.True(notice.ActiveInHierarchy, "no message after the fall");
            Assert.Equal("Fell off", notice.GetComponent<Label>()!.Text);
            window.Frames(30);
            var picture = window.Screenshot(_shots.File("fell-off.png"));
            // The level must still be the same one about 30 frames after the message and a new one
            // some 90 frames later, so the restart delay has to fall between the two.
            Assert.Same(scene, window.Engine.ActiveScene);
            Assert.True(Count(picture, notice.GetComponent<Label>()!.Rect, Pixels.IsReddish) > 300, "the message is not drawn");

            // The restart brings a fresh level without the message.
            window.Frames(90);
            Assert.NotSame(scene, window.Engine.ActiveScene);
            Assert.False(window.Engine.ActiveScene!.FindByNameIncludingInactive("Game Over Text")!.ActiveInHierarchy);
        });
    }

    [WindowFact]
    public void In_the_menu_Continue_is_greyed_and_skipped_with_nothing_to_continue_and_Reset_asks_with_Keep_focused()
    {
        InScene("scenes/menu.json", scene =>
        {
            var newGame = Widget<Button>(scene, "New Game Button");
            var resume = Widget<Button>(scene, "Continue Button");
            var reset = Widget<Button>(scene, "Reset Button");
            Assert.False(resume.Interactable);
            var picture = window.Screenshot(_shots.File("menu.png"));
            var r = ToWindow(resume.Rect);
            // One pixel, 12 in from the left edge at half height, stands for the button's fill.
            Assert.True(Pixels.Near(picture[(int)(r.X + 12), (int)(r.Y + (r.Height / 2))], UiStyle.DisabledFill, 6), "Continue is not greyed");

            Tap(KeyboardKey.Down);
            Assert.True(FocusRing(window.Screenshot(_shots.File("menu-focus.png")), newGame.Rect) > 40);
            // Continue lies between the two buttons but is not interactable, so this step has to
            // pass over it.
            Tap(KeyboardKey.Down);
            Assert.True(FocusRing(window.Screenshot(_shots.File("menu-focus.png")), reset.Rect) > 40, "Down from New Game did not skip Continue");

            // Enter on Reset asks; the focus starts on keeping the progress, so a second Enter keeps it.
            Tap(KeyboardKey.Enter);
            var dialog = scene.FindByNameIncludingInactive("Reset Confirm Panel")!;
            Assert.True(dialog.ActiveInHierarchy);
            var keep = Widget<Button>(scene, "Reset Cancel Button");
            var shot = window.Screenshot(_shots.File("reset-confirm.png"));
            Assert.True(FocusRing(shot, keep.Rect) > 40, "the focus is not on Keep");
            Tap(KeyboardKey.Enter);
            Assert.False(dialog.ActiveInHierarchy);
            // The scene was not reloaded, so the second Enter only closed the dialog.
            Assert.Same(scene, window.Engine.ActiveScene);
        });
    }

    public void Dispose()
    {
        // The store is closed before its folder is deleted, since an open database file can block
        // the deletion.
        _store?.Dispose();
        _shots.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// Searches inactive objects too, so widgets on closed panels can be found. A wrong object name
    /// throws here, while a missing component comes back as null and fails at the caller.
    /// </summary>
    private static T Widget<T>(Scene scene, string name)
        where T : class => scene.FindByNameIncludingInactive(name)!.GetComponent<T>()!;

    /// <summary>
    /// Takes the rectangle in canvas units and counts the matching pixels of the same area in the
    /// window, with its edges cut to whole pixels.
    /// </summary>
    private static int Count(Picture picture, UiRect canvasRect, Func<Raylib_cs.Color, bool> test)
    {
        var r = ToWindow(canvasRect);
        return picture.Region((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height).Count(test);
    }

    /// <summary>Focus-ring pixels in a band just round a widget.</summary>
    private static int FocusRing(Picture picture, UiRect canvasRect)
    {
        var r = ToWindow(canvasRect);
        int count = 0;
        for (int y = (int)r.Y - 5; y < r.Y + r.Height + 5; y++)
        {
            for (int x = (int)r.X - 5; x < r.X + r.Width + 5; x++)
            {
                // Leaves out what lies more than 3 pixels within the edges, so the widget's own
                // face is not counted. For a widget from x 100 to 300, columns 95 to 103 and 297
                // to 304 count over its whole height.
                bool inside = x > r.X + 3 && x < r.X + r.Width - 3 && y > r.Y + 3 && y < r.Y + r.Height - 3;
                // The bounds are tested before the pixel is read, so a widget at the window's edge
                // does not index outside the picture.
                if (!inside && x >= 0 && y >= 0 && x < picture.Width && y < picture.Height && Pixels.Near(picture[x, y], UiStyle.Focus, 12))
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>
    /// Finds the leftmost and rightmost columns holding a bright pixel, which gives the extent of
    /// the drawn text rather than that of its label.
    /// </summary>
    private static (int Left, int Right) BrightColumns(Picture picture, UiRect canvasRect)
    {
        var r = ToWindow(canvasRect);
        // The limits start the wrong way round so that the first bright pixel replaces both.
        int left = int.MaxValue;
        int right = int.MinValue;
        for (int y = (int)r.Y; y < r.Y + r.Height; y++)
        {
            for (int x = (int)r.X; x < r.X + r.Width; x++)
            {
                if (Pixels.Brightness(picture[x, y]) > 700)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
            }
        }

        return (left, right);
    }

    private static UiRect ToWindow(UiRect r) => new(r.X * Scale, r.Y * Scale, r.Width * Scale, r.Height * Scale);

    /// <summary>
    /// Press and release each get a frame of their own, so a second Tap of the same key is a new
    /// press and not one long hold.
    /// </summary>
    private void Tap(KeyboardKey key)
    {
        window.Invoke(() => InjectedInput.Key(key, down: true));
        window.Frames(1);
        window.Invoke(() => InjectedInput.Key(key, down: false));
        window.Frames(1);
    }

    private void InScene(string file, Action<Scene> play)
    {
        // The flag is static and would outlive the test, so it is set before the scene loads and
        // cleared in the finally block even when the test body throws.
        splashPageAd.gameStarted = true;
        try
        {
            InLevel(play, file);
        }
        finally
        {
            splashPageAd.gameStarted = false;
        }
    }

    /// <summary>
    /// Level 1 from the content folder as a numbered scene of the build (so that it keeps score and saves),
    /// on a save of its own, in a 1280x720 window.
    /// </summary>
    private void InLevel(Action<Scene> play, string file = "scenes/level1.json")
    {
        // The store is opened and registered before the scene loads, so it is in place when the
        // scene's objects start.
        _store = SqliteGameStore.Open(Path.Combine(_data, SqliteGameStore.FileName), window.Engine.Log);
        window.Engine.AddService<IGameStore>(_store);
        var template = Content.Value.CompileFile(file);
        var catalog = window.Engine.Catalog;
        // In an empty catalog a bare scene takes index 0 first, so the level's own index is at
        // least 1.
        if (catalog.Count == 0)
        {
            catalog.Add("window-menu", static _ => { });
        }

        // The name carries the catalog's count at that moment, and the count grows with each
        // entry, so every run gets a name of its own, such as "window-level-1" and then
        // "window-level-2".
        var entry = catalog.Add("window-level-" + catalog.Count, s =>
        {
            // The layers are applied first, so they are in place when the template creates its
            // objects.
            Content.Value.ApplyLayers(s.Engine.Layers);
            template.Instantiate(s);
        });
        window.Invoke(() => Raylib.SetWindowSize(ShotWidth, ShotHeight));
        try
        {
            var scene = window.Invoke(() =>
            {
                InjectedInput.Up();
                window.Engine.LoadScene(entry.BuildIndex);
                // Thirty frames run before the test body starts, and the active scene is read
                // after them, so the body gets the scene that is running by then.
                for (int i = 0; i < 30; i++)
                {
                    window.Host.RunFrame();
                }

                return window.Engine.ActiveScene!;
            });
            // Stops here if another scene is active, rather than letting the test body fail on
            // widgets it cannot find.
            Assert.Equal(entry.Name, scene.Name);
            play(scene);
        }
        finally
        {
            // GamePaused is static and the window is shared, so a test that fails while paused
            // would otherwise leave the next one paused, with time stopped and the window at the
            // wrong size.
            GameManager.GamePaused = false;
            window.Invoke(() => window.Engine.Time.TimeScale = 1f);
            window.Invoke(() => Raylib.SetWindowSize(WindowFixture.Width, WindowFixture.Height));
            window.Frames(2);
        }
    }
}
