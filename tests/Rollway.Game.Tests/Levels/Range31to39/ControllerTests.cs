/*
 * Checks how a level controller arranges and animates its scene for a given difficulty. Most tests
 * load a prepared scene through the range fixture, find the affected objects by tag and compare
 * their number, position or brightness with values worked out from the difficulty. Scatter and
 * wall height are settled by the load, whereas pop-ups and lights change as frames run, so those
 * tests move an object or set the ball's velocity first and then step the world. The last test
 * builds a bare scene to see how the controller copes without its objects.
 */
using System.Numerics;
using Rollway.Game.Levels;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Timing;

namespace Rollway.Game.Tests.Levels.Range31to39;

public class ControllerTests
{
    /// <summary>
    /// Turns seconds into a number of frames in the pop-up test, where each frame counts as one
    /// fixed step.
    /// </summary>
    private const float Step = GameTime.FixedStep;

    /// <summary>
    /// The count per template is 2d + 3 but at least 1: difficulty 4 gives 11, -1 gives 1, and -3,
    /// which would give -3, still gives 1. Moving bumps and fixed humps have two templates each,
    /// pop-ups one, hence the factors of 2 below.
    /// </summary>
    [Theory]
    [InlineData(-3, 1)]
    [InlineData(-1, 1)]
    [InlineData(0, 3)]
    [InlineData(1, 5)]
    [InlineData(4, 11)]
    [InlineData(9, 21)]
    public void EachTemplateEndsWithTwoDPlusThreeObjects_NoneLeftWhereItWasPlaced(int d, int perTemplate)
    {
        using var world = RangeFixture.Load(d);

        Assert.Equal(2 * perTemplate, world.Scene.FindAllWithTag("movingSpeedbumps").Length);
        Assert.Equal(perTemplate, world.Scene.FindAllWithTag("popUps").Length);
        Assert.Equal(2 * perTemplate, world.Scene.FindAllWithTag("speedBumps").Length);
        foreach (string tag in new[] { "movingSpeedbumps", "popUps" })
        {
            Assert.All(world.Scene.FindAllWithTag(tag), go =>
            {
                var p = go.Transform.Position;
                Assert.InRange(p.X, -9, 9);
                Assert.Equal(0, p.Y);
                Assert.InRange(p.Z, 50, 1200);
            });
        }

        // The humps have a box of their own: wider, shorter along the track, and with some spread
        // in height where the others lie at exactly 0.
        Assert.All(world.Scene.FindAllWithTag("speedBumps"), go =>
        {
            var p = go.Transform.Position;
            Assert.InRange(p.X, -15, 15);
            Assert.InRange(p.Y, 0, 0.35f);
            Assert.InRange(p.Z, 100, 1000);
        });
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void TemplatesAndCopiesAreScatteredEachToItsOwnPoint()
    {
        // Difficulty 9 gives 21 objects for each of three templates, so 63 points that must all
        // differ.
        using var world = RangeFixture.Load(9);

        var points = world.Scene.FindAllWithTag("movingSpeedbumps").Concat(world.Scene.FindAllWithTag("popUps"))
            .Select(g => g.Transform.Position).ToArray();
        Assert.Equal(points.Length, points.Distinct().Count());

        // The box is filled, not a corner of it.
        Assert.True(points.Max(p => p.Z) - points.Min(p => p.Z) > 600);
        Assert.True(points.Max(p => p.X) - points.Min(p => p.X) > 10);
    }

    /// <summary>
    /// The height is 12 - d: difficulty -2 raises the walls to 14 and 9 lowers them to 3.
    /// </summary>
    [Theory]
    [InlineData(-2, 14f)]
    [InlineData(0, 12f)]
    [InlineData(1, 11f)]
    [InlineData(9, 3f)]
    public void GlassWallsGoDownByTheDifficulty(int d, float y)
    {
        using var world = RangeFixture.Load(d);

        Assert.All(world.Scene.FindAllWithTag("glassWall"), w => Assert.Equal(y, w.Transform.Position.Y));
        // Fifty more frames show that the shift is made once and does not build up.
        world.Frames(50);
        Assert.All(world.Scene.FindAllWithTag("glassWall"), w => Assert.Equal(y, w.Transform.Position.Y));
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(6f, 1f)]
    [InlineData(12f, 1.5f)]
    public void PopUps_StayDownWhenFar_AndRiseWithTimeInTheLevelWhenNear(float seconds, float nearDistance)
    {
        using var world = RangeFixture.Load(2);
        var pops = world.Scene.FindAllWithTag("popUps");
        var near = pops[0];
        var lowest = new float[pops.Length];
        var highest = new float[pops.Length];
        // Filled with the opposite extremes so that the first sample replaces both.
        Array.Fill(lowest, float.MaxValue);
        Array.Fill(highest, float.MinValue);
        int steps = (int)MathF.Round(seconds / Step);
        for (int s = 0; s < steps; s++)
        {
            // Kept beside the ball (at the origin), so only this one may rise.
            near.Transform.Position = new Vector3(nearDistance, near.Transform.Position.Y, 0);
            world.Frames(1);
            // Index 0 is the near pop-up, so the far ones start at 1. Keeping both extremes
            // catches one that rose and sank again between samples.
            for (int i = 1; i < pops.Length; i++)
            {
                lowest[i] = MathF.Min(lowest[i], pops[i].Transform.Position.Y);
                highest[i] = MathF.Max(highest[i], pops[i].Transform.Position.Y);
            }
        }

        Assert.All(lowest.Skip(1).Concat(highest.Skip(1)), y => Assert.Equal(-0.1f, y));
        // The expected rise grows with time in the level and is capped at 1. With a step of 0.02
        // s, 3 s gives 0.02 * (3 / 1.1) * 10 = 0.545, so a height of -0.1 + 1.1 * 0.545 = 0.5. The
        // cap is reached at 5.5 s, at height 1.0.
        float t = Math.Clamp(Step * (steps * Step / 1.1f) * 10, 0, 1);
        Assert.Equal(-0.1f + (1.1f * t), near.Transform.Position.Y, 1e-4f);
        if (seconds >= 5.5f)
        {
            Assert.Equal(1.0f, near.Transform.Position.Y, 1e-5f);
        }
    }

    /// <summary>
    /// Below difficulty 6 the lights stay at 1.3 whatever the speed. From 6 on the intensity is
    /// 0.015 times the forward speed, so 50 gives 0.75 and 183 gives 2.745, with a ceiling of 2.75
    /// that 200 already meets. Rolling backwards is not cut off at zero: -40 gives -0.6.
    /// </summary>
    [Theory]
    [InlineData(5, 0f, 1.3f)]
    [InlineData(5, 200f, 1.3f)]
    [InlineData(0, 100f, 1.3f)]
    [InlineData(6, 0f, 0f)]
    [InlineData(6, 50f, 0.75f)]
    [InlineData(6, 100f, 1.5f)]
    [InlineData(9, 183f, 2.745f)]
    [InlineData(6, 200f, 2.75f)]
    [InlineData(9, 1000f, 2.75f)]
    [InlineData(7, -40f, -0.6f)]
    public void Lights_FollowTheForwardSpeedFromDifficultySix(int d, float vz, float intensity)
    {
        using var world = RangeFixture.Load(d);
        var ball = world.Scene.FindWithTag("Player")!.GetComponent<Body>()!;

        ball.Velocity = new Vector3(0, 0, vz);
        world.Frames(1);

        Assert.All(world.Scene.FindAll<Light>(), l => Assert.Equal(intensity, l.Intensity, 1e-5f));
    }

    [Fact]
    public void Lights_IgnoreSidewaysAndVerticalSpeed_AndFollowEveryChange()
    {
        using var world = RangeFixture.Load(6);
        var ball = world.Scene.FindWithTag("Player")!.GetComponent<Body>()!;

        ball.Velocity = new Vector3(80, -30, 0);
        world.Frames(1);
        Assert.All(world.Scene.FindAll<Light>(), l => Assert.Equal(0f, l.Intensity));

        ball.Velocity = new Vector3(0, 0, 100);
        world.Frames(1);
        // Dropping from 100 to 20 must bring the lights down to 20 * 0.015 = 0.3, so no earlier
        // peak may linger.
        ball.Velocity = new Vector3(0, 0, 20);
        world.Frames(1);
        Assert.All(world.Scene.FindAll<Light>(), l => Assert.Equal(0.3f, l.Intensity, 1e-5f));
    }

    [Fact]
    public void WithoutAToolkit_TheLevelLogsTheFaultAndCarriesOn()
    {
        // The scene holds nothing but the controller, so the objects it works on are absent.
        using var world = GameWorld.Of(scene => scene.CreateObject("Controller").AddComponent<level31to39>().DifficultyLevel = 3);
        world.Load(0);
        world.Frames(3);

        Assert.Contains(world.Errors, e => e.Contains("dynamicMovingObstacles", StringComparison.Ordinal));
        // The controller must still be in the scene after three frames, with the fault only
        // logged.
        Assert.NotNull(world.Scene.FindFirst<level31to39>());
    }
}
