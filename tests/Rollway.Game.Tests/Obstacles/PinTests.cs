/*
 * Tests a single pin and its trigger spot, built by hand in Load, where pinCollision ties the spot
 * to the one pin it counts. A kinematic pin is moved by setting its position, which gives exact
 * departures; a dynamic one is knocked out by the ball. The tests compare the static pinScore with
 * the logged lines, so both the amount and the number of departures are covered.
 */
using System.Numerics;
using Rollway.Game.Levels;
using Rollway.Game.Obstacles;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Tests.Obstacles;

public class PinTests
{
    private static readonly Vector3 SpotCentre = new(0, 1.05f, 12);

    [Fact]
    public void EachDepartureOfThePin_Adds100_AndLogsBothLines()
    {
        using var world = Load(kinematicPin: true);
        var pin = world.Get<Body>("7");
        // The spot has to register the pin as inside before a departure can be seen.
        world.Frames(2);

        // The score of an earlier attempt is kept: the pins only add to it.
        SpecialLevel50.pinScore = 300;

        for (int departure = 1; departure <= 3; departure++)
        {
            pin.Position = new Vector3(0, 0, 30);
            world.Frames(2);
            Assert.Equal(300 + (100 * departure), SpecialLevel50.pinScore);
            // Putting the pin back must not score, but it arms the spot for the next round: 400,
            // 500, then 600.
            pin.Position = new Vector3(0, 0, 12);
            world.Frames(2);
            Assert.Equal(300 + (100 * departure), SpecialLevel50.pinScore);
        }

        Assert.Equal(Enumerable.Repeat("Pin Number7 was moved from position", 3), world.Infos.Where(l => l.StartsWith("Pin Number", StringComparison.Ordinal)));
        Assert.Equal(["PinScore = 400", "PinScore = 500", "PinScore = 600"], world.Infos.Where(l => l.StartsWith("PinScore", StringComparison.Ordinal)));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void BallKnockingThePinOver_Scores_ButTheBallPassingThroughTheSpotDoesNot()
    {
        using var world = Load(kinematicPin: false);
        var ball = world.Ball();
        ball.Velocity = new Vector3(0, 0, 14);

        // The ball's top reaches into the spot: it passes right through it, pushing the pin out ahead.
        Assert.True(world.RunUntil(() => ball.Position.Z > 13.2f, 4), $"the ball is at {ball.Position}");
        world.Seconds(1);
        Assert.Equal(100, SpecialLevel50.pinScore);
        // The ball leaves the spot as well, so a second line here would mean the ball had been
        // counted.
        Assert.Equal(["PinScore = 100"], world.Infos.Where(l => l.StartsWith("PinScore", StringComparison.Ordinal)));
        Assert.Empty(world.Errors);
        Assert.Single(world.Infos, "Pin Number7 was moved from position");
    }

    [Fact]
    public void AnotherPinLeavingTheSpot_DoesNotScore()
    {
        using var world = Load(kinematicPin: true, scene =>
        {
            // Starts in the middle of the spot and is small enough to fit inside it, so moving it
            // to x = 6 is a real departure, just not of the watched pin.
            var stranger = ObstacleFixture.Vehicle(scene, "8", GameObject.Untagged, SpotCentre, new Vector3(0.3f), 0.4f);
            stranger.IsKinematic = true;
        });

        world.Frames(2);
        world.Get<Body>("8").Position = new Vector3(6, 1, 12);
        world.Frames(3);

        Assert.Equal(0, SpecialLevel50.pinScore);
        Assert.Empty(world.Errors);
    }

    private static GameWorld Load(bool kinematicPin, Action<Scene>? extra = null) => ObstacleFixture.Load(scene =>
    {
        var pin = scene.CreateObject("7");
        pin.Transform.Position = new Vector3(0, 0, 12);
        var capsule = pin.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.26f;
        capsule.Height = 1.5f;
        // With half a height of 0.75 the capsule's lower end sits 0.01 above the track, so it
        // starts without overlapping it.
        capsule.Center = new Vector3(0, 0.76f, 0);
        var body = pin.AddComponent<Body>();
        body.Mass = 0.4f;
        body.IsKinematic = kinematicPin;
        body.UseGravity = !kinematicPin;

        // Spans heights 0.75 to 1.35, the upper part of the pin, so a pin that topples leaves it
        // as surely as one pushed away.
        var spot = TestLevel.Box(scene, "Pin 7 Spot", GameObject.Untagged, SpotCentre, new Vector3(0.5f, 0.6f, 0.5f), trigger: true);
        spot.AddComponent<pinCollision>().thisPin = pin;
        extra?.Invoke(scene);
    });
}
