/*
 * Runs the controller in the small RangeFixture world, where one bump starts kinematic and one
 * does not, and checks that both are pushed towards negative Z without drifting sideways.
 */
using Rollway.Platform.Physics;
using Rollway.Platform.Timing;

namespace Rollway.Game.Tests.Levels.Range31to39;

public class RollingBumpTests
{
    private const float Step = GameTime.FixedStep;

    [Fact]
    public void MovingBumps_RollTowardsTheStartFromTheFirstStep_AlsoTheOnePlacedKinematic()
    {
        using var world = RangeFixture.Load(1);
        var bodies = world.Scene.FindAllWithTag("movingSpeedbumps").Select(g => g.GetComponent<Body>()!).ToArray();
        Assert.Contains(bodies, b => b.IsKinematic);

        world.Frames(1);

        Assert.All(bodies, b =>
        {
            Assert.False(b.IsKinematic);
            Assert.True(b.Velocity.Z < 0, $"{b.Velocity}");
        });

        // 100 to 500 units of force a step, times the step, over mass 1: about 0.04 to 0.2 units per second a step.
        world.Frames(49);
        Assert.All(bodies, b =>
        {
            // The single frame and the 49 make 50 steps, so with a step of 0.02 the speed must lie
            // between 2 and 10.
            Assert.InRange(-b.Velocity.Z, 50 * 100 * Step * Step, 50 * 500 * Step * Step);
            Assert.Equal(0, b.Velocity.X, 1e-3f);
        });
    }
}
