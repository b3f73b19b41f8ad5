/*
 * Flies an object into a gate carrying StartingGateProjectileKillTrigger and checks what becomes
 * of it. An object tagged "projectile" must be destroyed and replaced by one working copy at the
 * parking point; any other tag used here passes through. Load gives both tests the same object
 * apart from its tag. The first test then fires the copy through the static flags of
 * directedFireControl, to show that it is more than a lookalike.
 */
using System.Numerics;
using Rollway.Game.Obstacles;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Tests.Obstacles;

public class ProjectileKillTriggerTests
{
    private static readonly Vector3 ParkingPoint = new(5, 5, 1300);
    private static readonly Quaternion Turned = Quaternion.CreateFromYawPitchRoll(0.5f, 0.2f, 0);

    [Fact]
    public void Projectile_FlyingIntoTheGate_IsReplacedByAFreshCopyStandingAtTheParkingPoint()
    {
        using var world = Load("projectile");
        var original = world.Object("Projectile");

        Assert.True(world.RunUntil(() => original.IsDestroyed, 3), $"the projectile is at {original.Transform.Position}");

        // Exactly one match also shows that the destroyed original is no longer found by its tag.
        var copy = Assert.Single(world.Scene.FindAllWithTag("projectile"));
        Assert.NotSame(original, copy);
        Assert.Equal(ParkingPoint, copy.Transform.Position);
        // The dot product of two unit quaternions is 1 for the same rotation, so this accepts
        // rounding but no visible turn.
        Assert.True(Quaternion.Dot(Turned, copy.Transform.Rotation) > 0.9999f, $"turned {copy.Transform.Rotation}");
        Assert.Equal(300, copy.GetComponent<directedFireControl>()!.speed);
        var body = copy.GetComponent<Body>()!;
        Assert.True(body.IsKinematic);
        Assert.NotNull(copy.GetComponent<SphereCollider>());

        // The copy starts at rest: it stays parked and is not replaced again.
        world.Seconds(1);
        Assert.Same(copy, Assert.Single(world.Scene.FindAllWithTag("projectile")));
        Assert.Equal(ParkingPoint, copy.Transform.Position);

        // A working projectile: it found the ball on its own start and flies at it when fired.
        directedFireControl.fired = true;
        // At 300 units a second the 1300 units back to the ball take about 4.4 seconds, which the
        // limit of 6 covers.
        Assert.True(world.RunUntil(() => directedFireControl.playerHit, 6), $"the copy is at {copy.Transform.Position}");
        Assert.Equal(ParkingPoint, copy.Transform.Position);
    }

    /// <summary>
    /// The capitalised "Projectile" row pins down that the tag is matched by case.
    /// </summary>
    [Theory]
    [InlineData(GameObject.Untagged)]
    [InlineData("Projectile")]
    public void AnythingElse_PassesThroughTheGateUntouched(string tag)
    {
        using var world = Load(tag);
        var other = world.Object("Projectile");

        // The gate ends at z = -20.5, so at -30 the object is well through it.
        Assert.True(world.RunUntil(() => other.Transform.Position.Z < -30, 3));
        Assert.False(other.IsDestroyed);
        Assert.Equal(1, world.Scene.Objects.Count(o => o.Name == "Projectile"));
    }

    private static GameWorld Load(string tag) => ObstacleFixture.Load(scene =>
    {
        // The starting gate stands behind the ball, as in the levels: nothing lies between the parking point and the ball.
        var gate = TestLevel.Box(scene, "Gate", GameObject.Untagged, new Vector3(0, 5, -20), new Vector3(20, 10, 1), trigger: true);
        gate.AddComponent<StartingGateProjectileKillTrigger>();

        var projectile = scene.CreateObject("Projectile");
        projectile.Tag = tag;
        projectile.Transform.Position = new Vector3(0, 5, -5);
        projectile.Transform.Rotation = Turned;
        projectile.AddComponent<SphereCollider>();
        var body = projectile.AddComponent<Body>();
        body.IsKinematic = true;
        body.UseGravity = false;
        // The body's own velocity carries it to the gate; directedFireControl stays idle because
        // nothing has fired it.
        body.Velocity = new Vector3(0, 0, -20);
        projectile.AddComponent<directedFireControl>().speed = 300;
    });
}
