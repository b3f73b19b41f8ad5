/*
 * Builds small levels with a wearing floor piece or a hole trigger, runs real physics on them, and
 * reads the outcome from the scene and the log. The extra objects go in through the level's Extra
 * callback, so they exist when the level is loaded. The floor test drops tagged bodies and checks
 * whether the piece can still be found; the hole tests work with a collider that gets disabled, so
 * they check its Enabled value and mostly the height of whatever stands above it.
 */
using System.Numerics;
using Rollway.Game.Player;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Tests.Player;

/// <summary>Floor pieces worn away by point objects, and the hole that opens under the ball.</summary>
public sealed class FloorAndHoleTests
{
    /// <summary>
    /// The piece covers x 25 to 55 and its top lies at y = 0 (centre -0.5, height 1). Drop's
    /// positions depend on both.
    /// </summary>
    private static void FloorPiece(Scene scene)
    {
        var floor = TestLevel.Box(scene, "Floor Piece", "Untagged", new Vector3(40, -0.5f, 0), new Vector3(30, 1, 10), layer: GameLayers.Ground);
        floor.AddComponent<floorCollision>();
    }

    /// <summary>Sets one small body of each tag down on the floor piece, side by side, and lets them settle there.</summary>
    private static void Drop(GameWorld world, IEnumerable<string> tags)
    {
        var points = new List<GameObject>();
        foreach (string tag in tags)
        {
            var point = world.Scene.CreateObject("Point " + points.Count);
            point.Tag = tag;
            // A sphere of radius 0.4 centred at 0.45 starts 0.05 above the floor. The spacing of
            // 2.5 keeps neighbours apart, and ten points end at x = 27 + 9 * 2.5 = 49.5, still on
            // the piece; a thirteenth would miss it.
            point.Transform.Position = new Vector3(27 + (points.Count * 2.5f), 0.45f, 0);
            point.AddComponent<SphereCollider>().Radius = 0.4f;
            // Moving down at 1 closes the small gap within a few frames, so the contact begins
            // during the run.
            point.AddComponent<Body>().Velocity = new Vector3(0, -1, 0);
            points.Add(point);
        }

        world.Seconds(1);
    }

    /// <summary>
    /// Each point is worth the number in its tag: nine fives make 45 and hold, ten make 50 and
    /// break. In the last row only 20Point and 10Point count, giving 30; if "20Points" were
    /// accepted too, the sum would reach 50 and the piece would break.
    /// </summary>
    [Theory]
    [InlineData(new[] { "5Point", "5Point", "5Point", "5Point", "5Point", "5Point", "5Point", "5Point", "5Point" }, false)]
    [InlineData(new[] { "5Point", "5Point", "5Point", "5Point", "5Point", "5Point", "5Point", "5Point", "5Point", "5Point" }, true)]
    [InlineData(new[] { "20Point", "20Point", "10Point" }, true)]
    [InlineData(new[] { "20Point", "20Point" }, false)]
    [InlineData(new[] { "20Point", "10Point", "10Point", "5Point", "5Point" }, true)]
    [InlineData(new[] { "20Point", "Player", "killTag", "Untagged", "20Points", "10Point" }, false)]
    public void A_floor_piece_breaks_once_its_hits_are_worth_fifty(string[] tags, bool broken)
    {
        using var world = GameWorld.WithLevelAt(1, new TestLevel { Extra = FloorPiece }, sceneCount: 3);
        world.Load(1);

        Drop(world, tags);

        Assert.Equal(broken, world.Scene.FindByName("Floor Piece") is null);
    }

    /// <summary>
    /// The base track covers z 50 to 70 and the trigger z 52 to 68, from the track's surface up to
    /// y = 1.6, so the ball is over the base track when it enters.
    /// </summary>
    private static void Hole(Scene scene)
    {
        var track = TestLevel.Box(scene, "BaseTrack", "Untagged", new Vector3(0, -0.5f, 60), new Vector3(12, 1, 20), layer: GameLayers.Ground);
        // The collider starts disabled, so finding it enabled after the load shows that it was
        // switched on in between.
        track.GetComponent<BoxCollider>()!.Enabled = false;
        var trigger = TestLevel.Box(scene, "Hole Trigger", "Untagged", new Vector3(0, 0.8f, 60), new Vector3(12, 1.6f, 16), trigger: true);
        trigger.AddComponent<holeTrigger>();
    }

    [Fact]
    public void Rolling_into_the_hole_trigger_drops_the_ball_through_the_base_track()
    {
        using var ball = BallWorld.OnTrack(scene =>
        {
            // The plain track stops short of the base track here.
            scene.FindByName("Track")!.Transform.Position = new Vector3(0, -0.5f, 5);
            // A length of 90 around z = 5 ends at z = 50, exactly where the base track begins, so
            // the plain track cannot carry the ball across the hole.
            scene.FindByName("Track")!.GetComponent<BoxCollider>()!.Size = new Vector3(12, 1, 90);
            Hole(scene);
        });
        var baseTrack = ball.World.Object("BaseTrack").GetComponent<BoxCollider>()!;
        // Checked before the ball rolls, so that the disabled collider at the end is a change the
        // roll has caused.
        Assert.True(baseTrack.Enabled);
        ball.World.Hold(Rollway.Platform.Input.Key.Up);

        ball.World.Seconds(5);

        Assert.Contains("Hole Trigger Activated", ball.World.Infos);
        Assert.Empty(ball.World.Errors);
        Assert.False(baseTrack.Enabled);
        Assert.True(ball.Ball.Transform.Position.Y < -3);
    }

    /// <summary>
    /// The panels cover z 50 to 70 and 70 to 90. The ball falls through the first, so the second
    /// must keep its collider.
    /// </summary>
    [Fact]
    public void Each_hole_of_a_row_of_cracked_panels_opens_its_own_panel_only()
    {
        using var ball = BallWorld.OnTrack(scene =>
        {
            scene.FindByName("Track")!.Transform.Position = new Vector3(0, -0.5f, 5);
            scene.FindByName("Track")!.GetComponent<BoxCollider>()!.Size = new Vector3(12, 1, 90);
            foreach (float z in new[] { 60f, 80f })
            {
                var panel = TestLevel.Box(scene, $"Panel {z}", "Untagged", new Vector3(0, -0.5f, z), new Vector3(12, 1, 20), layer: GameLayers.Ground);
                var trigger = TestLevel.Box(scene, $"Hole {z}", "Untagged", new Vector3(0, 0.8f, z), new Vector3(12, 1.6f, 16), trigger: true);
                // Naming the panel here ties each trigger to its own floor; this level has no
                // object called BaseTrack to fall back on.
                trigger.AddComponent<holeTrigger>().panel = panel;
            }
        });
        ball.World.Hold(Rollway.Platform.Input.Key.Up);

        ball.World.Seconds(5);

        Assert.False(ball.World.Object("Panel 60").GetComponent<BoxCollider>()!.Enabled);
        Assert.True(ball.World.Object("Panel 80").GetComponent<BoxCollider>()!.Enabled);
        Assert.True(ball.Ball.Transform.Position.Y < -3);
    }

    [Fact]
    public void Only_the_player_opens_the_hole()
    {
        using var ball = BallWorld.OnTrack(scene =>
        {
            Hole(scene);
            // The crate falls from y = 4 through the trigger, whose top is at 1.6, and comes to
            // rest with its centre near 0.5. The ball gets no input here, so the crate alone
            // enters.
            var crate = TestLevel.Box(scene, "Crate", "Obstacle Negative", new Vector3(0, 4, 60), new Vector3(1, 1, 1));
            crate.AddComponent<Body>().Mass = 1;
        });

        ball.World.Seconds(2);

        Assert.True(ball.World.Object("BaseTrack").GetComponent<BoxCollider>()!.Enabled);
        Assert.InRange(ball.World.Object("Crate").Transform.Position.Y, 0, 1);
        Assert.DoesNotContain("Hole Trigger Activated", ball.World.Infos);
    }

    [Fact]
    public void A_hole_without_a_base_track_fails_its_activation_with_a_clear_error()
    {
        using var world = GameWorld.WithLevelAt(1, new TestLevel
        {
            Extra = scene => TestLevel.Box(scene, "Hole Trigger", "Untagged", new Vector3(0, 1, 60), new Vector3(12, 2, 16), trigger: true).AddComponent<holeTrigger>(),
        }, sceneCount: 3);
        world.Load(1);

        // No frame has run yet, so the error must come from the load itself, and it has to name
        // the object that is missing.
        Assert.Contains(world.Errors, e => e.Contains("BaseTrack", StringComparison.Ordinal));
    }
}
