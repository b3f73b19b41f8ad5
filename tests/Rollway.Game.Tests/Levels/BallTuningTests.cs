/*
 * Checks how the ball from the shared prefab handles on a flat track, so that a change to its
 * tuning shows up without any designed level. The constructor copies the content folder to a
 * temporary one and adds a scene there; each test then compiles that scene through Track, steps
 * the simulated world and compares speed, height or sideways travel with a range. Dispose deletes
 * the copy, so a test has to finish with its world before then.
 */
using Rollway.Game.Flow;
using Rollway.Game.Player;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Content;
using Rollway.Platform.Input;
using Rollway.Platform.Physics;

namespace Rollway.Game.Tests.Levels;

/// <summary>
/// The ball prefab as every level includes it, on a long plain track: the tuning the levels are
/// designed around (top speed, jump height, side push).
/// </summary>
public sealed class BallTuningTests : IDisposable
{
    /// <summary>
    /// The box is 1 thick and centred at y = -0.5, so its top lies at y = 0. Centred at z = 1480
    /// and 3000 long, it runs from z = -20 to 2980; the longest test drives for 38 s, which at 60
    /// units a second is 2280.
    /// </summary>
    private const string TrackScene = """
        { "objects": [
          { "include": "prefabs/managers.json" },
          { "include": "prefabs/hud.json" },
          { "include": "prefabs/controls.json" },
          { "include": "prefabs/mirror.json" },
          { "include": "prefabs/ball.json" },
          { "include": "prefabs/powerups.json" },
          { "name": "Plain Track", "layer": "Ground", "position": [0, -0.5, 1480], "scale": [40, 1, 3000],
            "components": [ { "type": "BoxCollider" } ] }
        ] }
        """;

    /// <summary>
    /// The fresh GUID gives each test instance its own folder, so one instance's Dispose cannot
    /// delete content another is still reading.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rollway-tuning-" + Guid.NewGuid().ToString("N"));

    public BallTuningTests()
    {
        // The copy comes first: it creates the scenes folder that the next line writes into, and
        // the scene's includes resolve against the copied prefabs.
        CopyFolder(GameContent.Folder, _folder);
        File.WriteAllText(Path.Combine(_folder, "scenes", "tuning-track.json"), TrackScene);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private GameWorld Track()
    {
        var template = ContentLibrary.Load(_folder, typeof(GameManager).Assembly).CompileFile("scenes/tuning-track.json");
        var world = GameWorld.WithLevelAt(1, template.Instantiate, sceneCount: 3);
        world.Load(1);
        Assert.Empty(world.Errors);
        return world;
    }

    [Fact]
    public void Holding_up_settles_between_forty_and_sixty()
    {
        using var world = Track();
        var body = world.Get<Body>("Ball");
        world.Hold(Key.Up);

        world.Seconds(6);
        // Still accelerating, hence a lower and wider range than the settled one below.
        Assert.InRange(body.Velocity.Length(), 35, 50);
        world.Seconds(30);
        float settled = body.Velocity.Length();
        world.Seconds(2);

        Assert.InRange(settled, 40, 60);
        // Two samples 2 s apart must agree within 0.5; the range alone would also pass a ball that
        // is still gaining speed.
        Assert.Equal(settled, body.Velocity.Length(), 0.5f);
    }

    [Fact]
    public void A_jump_clears_about_three_units()
    {
        using var world = Track();
        var ball = world.Object("Ball");
        world.Seconds(0.5);
        world.Find<BallMovement>().JumpPressed();

        float top = 0;
        for (int i = 0; i < 200; i++)
        {
            world.Frames(1);
            // Height is counted from a ball centre at y = 0.75, so a centre that peaks at 3.85
            // gives a jump of 3.1.
            top = MathF.Max(top, ball.Transform.Position.Y - 0.75f);
        }

        Assert.InRange(top, 2.6f, 3.6f);
    }

    [Fact]
    public void Half_a_second_of_side_push_moves_the_rolling_ball_sideways_at_speed()
    {
        using var world = Track();
        var ball = world.Object("Ball");
        world.Hold(Key.Up);
        world.Seconds(3);
        float x0 = ball.Transform.Position.X;

        world.Hold(Key.Left);
        world.Seconds(0.5);

        // Left is towards negative x, so both differences are turned round to make a push to the
        // left positive.
        Assert.InRange(x0 - ball.Transform.Position.X, 0.25f, 1.5f);
        Assert.InRange(-world.Get<Body>("Ball").Velocity.X, 1f, 3f);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        }

        // Made even if the source has no scenes folder; it also creates the root that top-level
        // files are copied into, since File.Copy creates no directories.
        Directory.CreateDirectory(Path.Combine(to, "scenes"));
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
        }
    }
}
