using Rollway.Game.Player;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Input;

namespace Rollway.Game.Tests.Levels.Designed;

/// <summary>
/// The teaching segments end the attempt where a careless ball goes: a plated bridge's kill plates kill at a
/// graze (a solid kill plate alone only walls the ball in outside the special levels), and a cracked bay's
/// hole catches a ball that rolls onto it at speed instead of letting the deck's edge bounce it on.
/// </summary>
public sealed class TeachingSegmentTests
{
    public static TheoryData<string, float, float> CarelessRuns() => new()
    {
        // level, z from which Right is held as well as Up (0: never), z the attempt must end before
        { "Level 6", 120, 260 },
        { "Level 7", 0, 170 },
    };

    [Theory]
    [MemberData(nameof(CarelessRuns))]
    public void A_careless_ball_dies_in_the_first_teaching_segment(string level, float steerFrom, float diesBefore)
    {
        var entry = GameContent.Library.Scenes.Single(e => e.Name == level);
        using var world = GameWorld.FromContent();
        world.Load(entry.BuildIndex);
        var ball = world.Find<BallMovement>();
        world.Hold(Key.Up);

        bool steering = false;
        bool died = world.RunUntil(
            () =>
            {
                if (!steering && steerFrom > 0 && ball.Transform.Position.Z >= steerFrom)
                {
                    world.Hold(Key.Right);
                    steering = true;
                }

                return ball.dead;
            },
            maxSeconds: 20);

        Assert.True(died, $"{level}: the ball is still going at {ball.Transform.Position}");
        Assert.True(ball.Transform.Position.Z < diesBefore, $"{level}: the ball died only at {ball.Transform.Position}");
        Assert.Empty(world.Errors);
    }
}
