/*
 * Sends the ball, or some other object, through a trigger with PBWTriggerCollision and watches the
 * two whackers it refers to. The ball must set them off towards each other with one shared random
 * strength, while other tags leave them at rest. Load builds the trigger and the pair, which can
 * slide only along X. Velocities are read in the first frame they differ from zero, so they show a
 * single push.
 */
using System.Numerics;
using Rollway.Game.Obstacles;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Tests.Obstacles;

public class WhackerTests
{
    private const float WhackerMass = 0.25f;
    private const float WhackerSpeed = 6750;
    private const float Dt = GameWorld.FrameLength;

    [Fact]
    public void Ball_EnteringTheTrigger_SwingsThePairTowardsEachOtherWithOneStrength()
    {
        using var world = Load();
        var xp = world.Get<Body>("Whacker XP");
        var xm = world.Get<Body>("Whacker XM");
        world.Ball().Velocity = new Vector3(0, 0, 15);

        Assert.True(world.RunUntil(() => xp.Velocity != Vector3.Zero, 2));
        Assert.True(xp.Velocity.X > 0, $"XP at {xp.Velocity}");
        // Equal and opposite speeds mean that one random value serves both whackers; two draws
        // would almost never match to four decimals.
        Assert.Equal(-xp.Velocity.X, xm.Velocity.X, 4);

        // One push of r x whackerSpeed x frame time over one step, r in [0.5, 2.5].
        float perR = WhackerSpeed * Dt * Dt / WhackerMass;
        // For r = 1 the push gives 6750 x 0.02 x 0.02 / 0.25 = 10.8, so the speed must lie between
        // 5.4 and 27.
        Assert.InRange(xp.Velocity.X, (0.5f * perR) - 1e-3f, (2.5f * perR) + 1e-3f);
        Assert.Equal(0, xp.Velocity.Y, 5);
        Assert.Equal(0, xp.Velocity.Z, 5);
    }

    [Fact]
    public void Swing_DrawsItsStrengthFromTheEngineGenerator()
    {
        var strengths = new HashSet<float>();
        foreach (int seed in new[] { 1, 2, 3, 4 })
        {
            using var world = Load();
            // Reseeded once the world is loaded and before the ball arrives, so the seed decides
            // the swing.
            world.Engine.Random.Reseed(seed);
            var xp = world.Get<Body>("Whacker XP");
            world.Ball().Velocity = new Vector3(0, 0, 15);
            Assert.True(world.RunUntil(() => xp.Velocity != Vector3.Zero, 2));
            // Rounding keeps tiny physics differences from passing as different strengths.
            strengths.Add(MathF.Round(xp.Velocity.X, 3));
        }

        Assert.True(strengths.Count > 1, "every seed gave the same swing");
    }

    /// <summary>
    /// Includes "player" in lower case, which must not be taken for the ball.
    /// </summary>
    [Theory]
    [InlineData(GameObject.Untagged)]
    [InlineData("player")]
    [InlineData("projectile")]
    public void AnythingButTheBall_EnteringTheTrigger_LeavesTheWhackersAlone(string tag)
    {
        using var world = Load(scene => ObstacleFixture.Vehicle(scene, "Intruder", tag, new Vector3(0, 3, -2), Vector3.One, 1));
        var intruder = world.Get<Body>("Intruder");
        intruder.Velocity = new Vector3(0, 0, 15);

        // The trigger ends at z = 7, so by 12 the intruder has gone right through it.
        Assert.True(world.RunUntil(() => intruder.Position.Z > 12, 2));
        Assert.Equal(Vector3.Zero, world.Get<Body>("Whacker XP").Velocity);
        Assert.Equal(Vector3.Zero, world.Get<Body>("Whacker XM").Velocity);
    }

    private static GameWorld Load(Action<Scene>? extra = null) => ObstacleFixture.Load(scene =>
    {
        var trigger = TestLevel.Box(scene, "Whacker Trigger", GameObject.Untagged, new Vector3(0, 3, 6), new Vector3(12, 6, 2), trigger: true);
        var pair = trigger.AddComponent<PBWTriggerCollision>();
        pair.WhackerXP = Whacker(scene, "Whacker XP", -7.5f);
        pair.WhackerXM = Whacker(scene, "Whacker XM", 7.5f);
        extra?.Invoke(scene);
    });

    private static GameObject Whacker(Scene scene, string name, float x)
    {
        var body = ObstacleFixture.Vehicle(scene, name, GameObject.Untagged, new Vector3(x, 1.1f, 12), new Vector3(1.4f, 2, 2.6f), WhackerMass);
        // X stays free so that the push can slide the whacker across the track, and nothing can
        // lift or turn it.
        body.Constraints = BodyConstraints.FreezePositionY | BodyConstraints.FreezePositionZ | BodyConstraints.FreezeRotation;
        return body.GameObject;
    }
}
