/*
 * Runs a one-level world with Right held and compares the ball's gain in sideways speed over one
 * frame before and after a dropdown entry is chosen. The gain comes from the physics body itself,
 * so the test follows the setting from the panel through to the motion.
 */
using Rollway.Game.Player;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Input;
using Rollway.Platform.UI;

namespace Rollway.Game.Tests.Menu;

/// <summary>The side-force setting chosen in a level's settings panel, felt by the ball on real physics.</summary>
public class SideForceSettingTests
{
    [Theory]
    [InlineData(1, 0.75f)]
    [InlineData(2, 0.5f)]
    public void ChosenTuning_TakesEffectAtTheNextPhysicsStep(int entry, float factor)
    {
        using var world = GameWorld.Of(new TestLevel { Extra = MenuScenes.AddSettingsToLevel });
        world.Load(0);
        world.Find<Flow.Menu>().SettingsMenu();
        var ball = world.Find<BallMovement>();
        world.Hold(Key.Right);
        world.Frames(10);
        float full = ball.TotalSideForce;
        Assert.True(full > 0, "the ball pushed no side force: " + string.Join("; ", world.Errors));
        float before = world.Get<Platform.Physics.Body>("Ball").Velocity.X;
        world.Frames(1);
        float gainAtFull = world.Get<Platform.Physics.Body>("Ball").Velocity.X - before;

        Assert.True(world.Get<Dropdown>("Side Force Dropdown").Select(entry));
        // Selecting alone leaves the force as it was; the new value shows only once the frame
        // below has run.
        Assert.Equal(full, ball.TotalSideForce);
        before = world.Get<Platform.Physics.Body>("Ball").Velocity.X;
        world.Frames(1);
        float gainAfter = world.Get<Platform.Physics.Body>("Ball").Velocity.X - before;

        Assert.Equal(full * factor, ball.TotalSideForce, 3);
        // Entry 1 must bring the gain to between 0.65 and 0.85 of the full one.
        Assert.InRange(gainAfter / gainAtFull, factor - 0.1f, factor + 0.1f);
        Assert.Empty(world.Errors);
    }
}
