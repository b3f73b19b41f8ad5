/*
 * Loads worlds with a chosen ball type and checks the multipliers, the ball's mass and drag, and
 * the mass and kinematic state of the traffic. A type is chosen either by storing it before the
 * load or by calling PowerUps afterwards. Its effects are applied as frames run, so the tests step
 * at least one frame between a change and its check. AddTraffic creates the vehicles and Traffic
 * finds them again by tag.
 */
using System.Numerics;
using Rollway.Game.Player;
using Rollway.Game.Powerups;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Tests.Powerups;

/// <summary>What each ball type does to the multipliers, the ball and the traffic, frame by frame.</summary>
public sealed class BallTypeEffectTests : IDisposable
{
    /// <summary>
    /// The order also sets where AddTraffic places each group along the track.
    /// </summary>
    private static readonly string[] TrafficTags = ["Obstacle Negative", "smallVehicle", "LargeVehicle", "HugeVehicle"];

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no two cases share this
    /// content.
    /// </summary>
    private readonly PowerUpsContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Columns are the stored type, whether the ball is in the air, and the forward, side and jump
    /// multipliers. Only the golf ball and the soccer ball depend on the air: golf goes from 1 to 2
    /// for both pushes, soccer from 0.9 and 2 to 1.5 and 1.
    /// </summary>
    [Theory]
    [InlineData("none", false, 1f, 1f, 1f)]
    [InlineData("none", true, 1f, 1f, 1f)]
    [InlineData("basketball", false, 1f, 1f, 1.5f)]
    [InlineData("basketball", true, 1f, 1f, 1.5f)]
    // The bowling ball's side push grows with its mass (1500 / 1.5), so it can still be steered.
    [InlineData("bowlingball", false, 250f, 1000f, 1f)]
    [InlineData("bowlingball", true, 250f, 1000f, 1f)]
    [InlineData("golfball", false, 1f, 1f, 1f)]
    [InlineData("golfball", true, 2f, 2f, 1f)]
    [InlineData("baseball", false, 3f, 1f, 1f)]
    [InlineData("baseball", true, 3f, 1f, 1f)]
    [InlineData("soccerball", false, 0.9f, 2f, 1f)]
    [InlineData("soccerball", true, 1.5f, 1f, 1f)]
    public void Each_type_sets_its_multipliers_on_the_ground_and_in_the_air(string value, bool inAir, float forward, float side, float jump)
    {
        using var world = _content.World(extra: scene =>
        {
            if (inAir)
            {
                // From a height of 60 the ball cannot reach the track within the two frames.
                scene.FindByName("Ball")!.Transform.Position = new Vector3(0, 60, 0);
            }
        });
        // Stored before the load, so the level starts with this type.
        world.Store.SetString("CurrentPowerUp", value);
        world.Load(0);
        world.Frames(2);

        Assert.Equal(inAir, BallMovement.inAir);
        Assert.Equal((forward, side, jump), (PowerUps.PowerUpForward, PowerUps.PowerUpSide, PowerUps.PowerUpJump));
    }

    [Fact]
    public void The_golf_ball_doubles_its_pushes_only_while_a_jump_is_in_the_air()
    {
        using var world = _content.World();
        world.Store.SetString("CurrentPowerUp", "golfball");
        world.Load(0);
        world.Frames(5);
        Assert.Equal(1f, PowerUps.PowerUpForward);

        world.Get<BallMovement>("Ball").JumpPressed();
        Assert.True(world.RunUntil(() => BallMovement.inAir, 3));
        // One more frame lets the multipliers follow the new inAir value.
        world.Frames(1);
        Assert.Equal((2f, 2f), (PowerUps.PowerUpForward, PowerUps.PowerUpSide));

        Assert.True(world.RunUntil(() => !BallMovement.inAir, 5));
        world.Frames(1);
        Assert.Equal((1f, 1f), (PowerUps.PowerUpForward, PowerUps.PowerUpSide));
    }

    [Fact]
    public void The_bowling_ball_is_heavy_and_frees_the_traffic_until_the_plain_ball_returns()
    {
        using var world = _content.World(extra: AddTraffic);
        world.Store.SetInt("BowlingBalls", 1);
        world.Load(0);
        var ball = world.Get<Body>("Ball");
        float drag = ball.Drag;
        // Makes sure that the drag of 0 found later is a real change.
        Assert.True(drag > 0);

        world.Get<PowerUps>("PowerUps").UseBowlingBall();
        // Using the ball does not touch its mass at once; that happens in the next frame.
        Assert.Equal(1.5f, ball.Mass);
        world.Frames(1);

        Assert.Equal((1500f, 0f), (ball.Mass, ball.Drag));
        Assert.Equal(250f, PowerUps.PowerUpForward);
        foreach (var body in Traffic(world))
        {
            Assert.False(body.IsKinematic, body.Name);
            Assert.Equal(0.5f, body.Mass);
        }

        // Traffic made during the level is covered from the next frame on.
        var copy = world.Scene.Instantiate(world.Object("LargeVehicle 0"), new Vector3(-4, 1, 70), Quaternion.Identity);
        world.Frames(1);
        Assert.Equal(0.5f, copy.GetComponent<Body>()!.Mass);

        world.Get<PowerUps>("PowerUps").NoPowerUps();
        world.Frames(1);

        // The plain ball brings the mass back but does not set the drag, which stays at the
        // bowling ball's 0.
        Assert.Equal((1.5f, 0f), (ball.Mass, ball.Drag));
        Assert.Equal(1f, PowerUps.PowerUpForward);
        // Obstacles become kinematic again and keep the 0.5 they were given, while each vehicle
        // tag gets a mass of its own.
        var expected = new Dictionary<string, (bool Kinematic, float Mass)>
        {
            ["Obstacle Negative"] = (true, 0.5f),
            ["smallVehicle"] = (false, 1f),
            ["LargeVehicle"] = (false, 10f),
            ["HugeVehicle"] = (false, 15f),
        };
        foreach (var body in Traffic(world))
        {
            Assert.Equal(expected[body.Tag], (body.IsKinematic, body.Mass));
        }
    }

    [Fact]
    public void The_plain_ball_sets_the_traffic_from_the_first_frame_and_leaves_the_drag_alone()
    {
        using var world = _content.World(extra: AddTraffic);
        world.Load(0);
        var ball = world.Get<Body>("Ball");
        float drag = ball.Drag;
        world.Frames(1);

        Assert.Equal((1.5f, drag), (ball.Mass, ball.Drag));
        // The set folds equal pairs together, so one vehicle with a wrong mass would show up as a
        // fourth entry.
        var masses = Traffic(world).Where(b => b.Tag != "Obstacle Negative").Select(b => (b.Tag, b.Mass)).ToHashSet();
        Assert.Equal([("smallVehicle", 1f), ("LargeVehicle", 10f), ("HugeVehicle", 15f)], masses);
        Assert.All(Traffic(world).Where(b => b.Tag == "Obstacle Negative"), b => Assert.True(b.IsKinematic));
    }

    /// <summary>Two obstacles of each traffic tag beside the track ahead, all dynamic with mass 3.</summary>
    internal static void AddTraffic(Scene scene)
    {
        for (int t = 0; t < TrafficTags.Length; t++)
        {
            for (int i = 0; i < 2; i++)
            {
                // Groups stand 10 apart and the two boxes of a group 4 apart, from z = 80 to 114.
                // Spaces are dropped from the object name only; the tag keeps them.
                var box = TestLevel.Box(scene, $"{TrafficTags[t].Replace(" ", "", StringComparison.Ordinal)} {i}", TrafficTags[t], new Vector3(5, 1, 80 + (t * 10) + (i * 4)), new Vector3(1.5f));
                // A mass of 3 matches none of the expected values, so an expected mass must have
                // been set by the game.
                box.AddComponent<Body>().Mass = 3;
            }
        }
    }

    /// <summary>
    /// Searches the scene anew on each call, and needs a Body on every object with one of these
    /// tags.
    /// </summary>
    private static List<Body> Traffic(GameWorld world) =>
        [.. TrafficTags.SelectMany(world.Scene.FindAllWithTag).Select(o => o.GetComponent<Body>()!)];
}
