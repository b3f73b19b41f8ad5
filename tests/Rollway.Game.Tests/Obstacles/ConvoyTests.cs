using System.Numerics;
using Rollway.Game.Obstacles;
using Rollway.Game.Player;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Tests.Obstacles;

public class ConvoyTests
{
    private const float Dt = GameWorld.FrameLength;

    // Heavy, drag-free and weightless vehicles high above the track: a push shows as an exact change of velocity.
    private const float CarMass = 200, BusMass = 2000, LorryMass = 1500;

    public static TheoryData<bool, bool, bool> Cases => new()
    {
        // testTraffic, traffic flag already set, bus and lorry driven
        { false, false, false },
        { true, false, true },
        { false, true, true },
        { true, true, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Convoy_LeadAlwaysDriven_FollowersOnlyWithTestTrafficOrTheFlag(bool testTraffic, bool flag, bool followersDriven)
    {
        using var world = Load(testTraffic);
        PlayerCollision.startTraffic = flag;

        world.Frames(11);

        // Forces added in a frame act in the next frame's step: ten pushes after eleven frames.
        var convoy = world.Find<MovingObstacles>();
        AssertPushes(world.Get<Body>("Car"), convoy.object1Force / CarMass, 10);
        AssertPushes(world.Get<Body>("Bus"), followersDriven ? convoy.object2Force / BusMass : 0, 10);
        AssertPushes(world.Get<Body>("Lorry"), followersDriven ? convoy.object3Force / LorryMass : 0, 10);
        Assert.Equal(flag, MovingObstacles.startTraffic);
    }

    [Fact]
    public void Convoy_FollowersWaitForTheBallToCrossTheTrafficStart_ThenFollowTheFlag()
    {
        using var world = Load(testTraffic: false, scene =>
            TestLevel.Box(scene, "Traffic Start", "startTraffic", new Vector3(0, 3, 10), new Vector3(12, 6, 1), trigger: true));
        var ball = world.Ball();
        var bus = world.Get<Body>("Bus");
        ball.Velocity = new Vector3(0, 0, 20);

        Assert.True(world.RunUntil(() => MovingObstacles.startTraffic, 2));
        Assert.InRange(ball.Position.Z, 8.5f, 10.5f);
        Assert.Equal(Vector3.Zero, bus.Velocity);
        world.Frames(2);
        Assert.True(bus.Velocity.Z > 0);

        // The copy follows the ball's flag within a frame, and the followers coast from then on.
        PlayerCollision.startTraffic = false;
        world.Frames(2);
        Assert.False(MovingObstacles.startTraffic);
        var coasting = bus.Velocity;
        world.Frames(10);
        Assert.Equal(coasting, bus.Velocity);
    }

    private static GameWorld Load(bool testTraffic, Action<Scene>? extra = null) => ObstacleFixture.Load(scene =>
    {
        var car = ObstacleFixture.Vehicle(scene, "Car", "smallVehicle", new Vector3(-30, 40, 0), new Vector3(2, 1.6f, 3.8f), CarMass);
        var bus = ObstacleFixture.Vehicle(scene, "Bus", "LargeVehicle", new Vector3(0, 40, 0), new Vector3(2.6f, 3.2f, 9), BusMass);
        var lorry = ObstacleFixture.Vehicle(scene, "Lorry", "HugeVehicle", new Vector3(30, 40, 0), new Vector3(3, 3.8f, 11), LorryMass);
        var convoy = scene.CreateObject("Convoy").AddComponent<MovingObstacles>();
        convoy.object1 = car;
        convoy.object2 = bus;
        convoy.object3 = lorry;
        convoy.testTraffic = testTraffic;
        extra?.Invoke(scene);
    });

    /// <summary>Each push is force x frame time, acting over one step: a velocity change of acceleration x dt x dt.</summary>
    private static void AssertPushes(Body body, float acceleration, int pushes)
    {
        float expected = acceleration * Dt * Dt * pushes;
        Assert.True(Math.Abs(body.Velocity.Z - expected) <= 1e-3f * Math.Max(1, expected), $"{body.Name}: {body.Velocity.Z}, expected {expected}");
        Assert.Equal(0, body.Velocity.X, 6);
        Assert.Equal(0, body.Velocity.Y, 6);
    }
}
