using Rollway.Game.Player;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Physics;

namespace Rollway.Game.Tests.Levels;

/// <summary>
/// The speed lane, rail slide and parkour board laid beside the racing line of the opening level: a short
/// steer reaches each, and the straight run down the middle touches none of them.
/// </summary>
public sealed class OpeningLevelPowerUpTests
{
    private const string StraightOn = "0 hold Up";

    // Out to the right onto the lane (it runs on to the board), or out to the left onto the rail.
    private const string ToTheLane = "0 hold Up\n1.0 hold Right\n1.7 release Right\n2.6 hold Left\n3.16 release Left";
    private const string ToTheRail = "0 hold Up\n1.0 hold Left\n1.6 release Left\n2.6 hold Right\n3.1 release Right";

    [Theory]
    [InlineData(StraightOn, 30f, 45f, false)]
    [InlineData(ToTheLane, 55f, 80f, true)]
    [InlineData(ToTheRail, 55f, 95f, false)]
    public void A_short_steer_reaches_the_power_up_and_the_middle_misses_them(string script, float minSpeed, float maxSpeed, bool onTheBoard)
    {
        using var world = GameWorld.FromContent(frameLength: 1f / 60);
        world.Load(1);
        world.Play(script);

        world.Seconds(4.5);
        var ball = world.Find<BallMovement>().GetComponent<Body>()!;
        Assert.InRange(ball.Velocity.Z, minSpeed, maxSpeed);

        world.Seconds(0.5);
        // Rings pay 100 each; the board alone pays 500.
        Assert.Equal(onTheBoard, PlayerCollision.BonusScore >= 500);
        Assert.Empty(world.Errors);
    }
}
