/*
 * Checks directedFireControl frame by frame: the flight towards the ball, the hit, and the return
 * to the parking point. Tests drive it by setting the static flag fired, and read the outcome from
 * playerHit and the projectile's position. For exact arithmetic Load can freeze the ball by making
 * it kinematic; one test lets it roll and gives the projectile a collider. The flight tests expect
 * a hit to clear fired, so a new shot needs the flag set again.
 */
using System.Numerics;
using Rollway.Game.Obstacles;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Tests.Obstacles;

public class ProjectileTests
{
    private static readonly Vector3 ParkingPoint = new(5, 5, 1300);
    private static readonly Vector3 BallStart = new(0, TestLevel.BallRadius, 0);

    /// <summary>
    /// With 0.02 s frames the rows take 18 frames (10.3 at 0.6 a frame), 15 frames (13 at 0.9) and
    /// a single frame (3.6 at 10).
    /// </summary>
    public static TheoryData<float, Vector3> Flights => new()
    {
        // speed, start relative to the ball
        { 30, new Vector3(0, 0, 10.3f) },
        { 45, new Vector3(4, 3, 12) },
        { 500, new Vector3(0, 2, 3) },
    };

    [Theory]
    [MemberData(nameof(Flights))]
    public void Fired_FliesStraightAtTheBallAtItsSpeed_ThenParksAndReportsTheHit(float speed, Vector3 offset)
    {
        using var world = Load(BallStart + offset, speed, frozenBall: true);
        var projectile = world.Object("Projectile");
        directedFireControl.fired = true;

        float step = speed * GameWorld.FrameLength;
        // Rounded up because the last step is usually a partial one: 10.3 / 0.6 = 17.2 makes 18
        // frames.
        int frames = (int)MathF.Ceiling(offset.Length() / step);
        var direction = -Vector3.Normalize(offset);
        // Covers the frames before the hit. With one frame in total the loop is skipped and only
        // the arrival is checked.
        for (int i = 1; i < frames; i++)
        {
            world.Frames(1);
            var expected = BallStart + offset + (direction * step * i);
            Assert.True(Vector3.Distance(expected, projectile.Transform.Position) < 1e-3f, $"frame {i}: {projectile.Transform.Position}, expected {expected}");
            Assert.True(directedFireControl.fired);
            Assert.False(directedFireControl.playerHit);
        }

        // The last step ends on the ball rather than past it, so the hit is seen in that very frame.
        world.Frames(1);
        Assert.Equal(ParkingPoint, projectile.Transform.Position);
        Assert.False(directedFireControl.fired);
        Assert.True(directedFireControl.playerHit);

        // Parked and no longer fired, it must not set off for the ball again.
        world.Frames(20);
        Assert.Equal(ParkingPoint, projectile.Transform.Position);
    }

    /// <summary>
    /// The hit test runs even without firing and works by distance. The rows place its limit
    /// between 0.0009 and 0.002, so an idle projectile parks only if it practically coincides with
    /// the ball.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.0009f, true)]
    [InlineData(0.002f, false)]
    [InlineData(5f, false)]
    public void NotFired_ParksAndReportsAHitOnlyWhenTheBallRestsOnIt(float apart, bool hit)
    {
        var start = BallStart + new Vector3(0, apart, 0);
        using var world = Load(start, speed: 30, frozenBall: true);
        var projectile = world.Object("Projectile");

        world.Frames(3);

        Assert.Equal(hit ? ParkingPoint : start, projectile.Transform.Position);
        Assert.Equal(hit, directedFireControl.playerHit);
        Assert.False(directedFireControl.fired);
    }

    [Fact]
    public void Fired_CatchesARollingBall_AsSolidAsThePrefabMakesIt()
    {
        using var world = Load(new Vector3(3, 5, 60), speed: 45, frozenBall: false, solid: true);
        var projectile = world.Object("Projectile");
        world.Ball().Velocity = new Vector3(0, 0, 15);
        // Gets the ball moving before the shot, so the projectile has to follow a changing target
        // from the start.
        world.Frames(5);
        directedFireControl.fired = true;

        Assert.True(world.RunUntil(() => directedFireControl.playerHit, 3), $"the projectile is at {projectile.Transform.Position}, the ball at {world.Ball().Position}");
        Assert.Equal(ParkingPoint, projectile.Transform.Position);
        Assert.False(directedFireControl.fired);
        // After 5 frames the ball is near 1.5 and the gap of about 58.5 closes at up to 60 a
        // second, so they meet after roughly one second with the ball near 16.
        Assert.InRange(world.Ball().Position.Z, 8, 20);
    }

    private static GameWorld Load(Vector3 start, float speed, bool frozenBall, bool solid = false) => ObstacleFixture.Load(scene =>
    {
        if (frozenBall)
        {
            var ball = scene.FindByName("Ball")!.GetComponent<Body>()!;
            ball.IsKinematic = true;
            ball.UseGravity = false;
        }

        var projectile = scene.CreateObject("Projectile");
        projectile.Tag = "projectile";
        projectile.Transform.Position = start;
        if (solid)
        {
            // With a collider the surfaces meet before the centres do, so the hit has to be
            // recognised despite the contact.
            projectile.Transform.LocalScale = new Vector3(1.2f);
            projectile.AddComponent<SphereCollider>();
        }

        var body = projectile.AddComponent<Body>();
        body.IsKinematic = true;
        body.UseGravity = false;
        projectile.AddComponent<directedFireControl>().speed = speed;
    });
}
