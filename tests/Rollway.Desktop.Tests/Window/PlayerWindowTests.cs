using Raylib_cs;
using Rollway.Platform.UI;

namespace Rollway.Desktop.Tests.Window;

/// <summary>What a player sees of the ball's own controls in a real level: the rear-view mirror, the on-screen controls.</summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerWindowTests(WindowFixture window) : IDisposable
{
    private readonly ShotFolder _shots = new();

    [WindowFact]
    public void Holding_down_shows_the_track_behind_the_ball_in_the_mirror_and_no_hint_is_covered()
    {
        var scene = window.Load(LevelContent.Scene("scenes/level1.json"), frames: 2);
        // Half way down the first straight, rolling on: the player brakes with the track behind in view.
        window.Invoke(() =>
        {
            var body = scene.FindByName("Ball")!.GetComponent<Rollway.Platform.Physics.Body>()!;
            body.Position = new System.Numerics.Vector3(0, 0.75f, 120);
            body.Velocity = new System.Numerics.Vector3(0, 0, 20);
        });
        window.Frames(10);
        window.Invoke(() => InjectedInput.Key(KeyboardKey.Down, down: true));
        window.Frames(20);
        var shot = window.Screenshot(_shots.File("mirror.png"));
        window.Invoke(() => InjectedInput.Key(KeyboardKey.Down, down: false));
        window.Frames(1);

        var mirror = scene.FindByNameIncludingInactive("Rear View Mirror")!.GetComponent<Panel>()!;
        Assert.True(mirror.Visible);

        // The mirror shows the grey track and its yellow edges, not a panel of sky.
        var r = window.Host.Canvas.ToWindow(mirror.Rect);
        var inside = shot.Region((int)r.X + 4, (int)r.Y + 4, (int)r.Width - 8, (int)r.Height - 8).ToList();
        int track = inside.Count(c => Math.Abs(c.R - c.G) < 12 && Math.Abs(c.G - c.B) < 12 && c.R is > 120 and < 215);
        Assert.True(track > inside.Count / 4, $"{track} of {inside.Count} mirror pixels are track grey");

        // No line of advice is hidden behind it.
        var hint = scene.FindByNameIncludingInactive("Track Hint")!.GetComponent<Label>()!;
        Assert.False(Overlap(hint.Rect, mirror.Rect), $"hint {hint.Rect} under mirror {mirror.Rect}");
    }

    [WindowFact]
    public void The_on_screen_controls_show_once_the_mouse_is_pressed_on_them_and_never_over_the_gear_bag()
    {
        var scene = window.Load(LevelContent.Scene("scenes/level1.json"), frames: 2);
        var stick = scene.FindByName("ControlJoystickLeft")!.GetComponent<Joystick>()!;
        var jump = scene.FindByName("jumpButtonRight")!.GetComponent<Button>()!;
        var sky = window.Screenshot(_shots.File("controls-hidden.png"));
        bool shownBefore = window.Host.OnScreenControlsShown;

        // A press where the stick stands shows the controls and drags the stick at once.
        var at = window.Host.Canvas.ToWindow(stick.Rect.Centre + new System.Numerics.Vector2(0, -100));
        window.Invoke(() =>
        {
            InjectedInput.MoveTo(at.X, at.Y);
            InjectedInput.Down();
        });
        window.Frames(1);
        Assert.True(window.Host.OnScreenControlsShown);
        Assert.True(stick.Vertical > 0.5f);
        window.Invoke(InjectedInput.Up);
        window.Frames(1);
        var shown = window.Screenshot(_shots.File("controls-shown.png"));

        // The gear bag open: neither the stick nor the jump button draws over its buttons.
        window.Invoke(() => scene.FindByName("PowerUps")!.GetComponent<Rollway.Game.Powerups.PowerUps>()!.OpenCloseGearBagUI());
        window.Frames(1);
        var bag = window.Screenshot(_shots.File("controls-under-bag.png"));
        window.Invoke(() => scene.FindByName("PowerUps")!.GetComponent<Rollway.Game.Powerups.PowerUps>()!.OpenCloseGearBagUI());
        window.Frames(1);

        Assert.False(shownBefore);
        var jumpRect = window.Host.Canvas.ToWindow(jump.Rect);
        int Blue(Picture p) => p.Region((int)jumpRect.X + 6, (int)jumpRect.Y + 6, (int)jumpRect.Width - 12, (int)jumpRect.Height - 12)
            .Count(c => c.B > 180 && c.R < 80);
        Assert.Equal(0, Blue(sky));
        Assert.True(Blue(shown) > 100);
        Assert.Equal(0, Blue(bag));
    }

    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    public void Dispose() => _shots.Dispose();
}
