/*
 * Gathers what differs between the ball types in one table, so that a test can run the same steps
 * for each type by looking up its stored value.
 */
using Rollway.Game.Powerups;

namespace Rollway.Game.Tests.Powerups;

/// <summary>One row of the ball-type table, as the tests reach it: its operations, keys, label and flag.</summary>
public sealed record BallType(
    string Value,
    string StockKey,
    string StockLabel,
    string Look,
    Action<PowerUps> Use,
    Action<PowerUps> Buy,
    Func<bool> Flag)
{
    /// <summary>
    /// Names are written out because their spelling does not follow one pattern, as in "Baseballs"
    /// beside "BaseBallCountText". The flag is a function, so it reads the static field when
    /// called, not when the table is built.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, BallType> All = new[]
    {
        new BallType("basketball", "BasketBalls", "BasketBallCountText", "BasketBall", p => p.UseBasketBall(), p => p.BuyBasketball(), () => PowerUps.BasketBallbool),
        new BallType("bowlingball", "BowlingBalls", "BowlingBallCountText", "BowlingBall", p => p.UseBowlingBall(), p => p.BuyBowlingball(), () => PowerUps.BowlingBallbool),
        new BallType("golfball", "GolfBalls", "GolfBallCountText", "GolfBall", p => p.UseGolfBall(), p => p.BuyGolfball(), () => PowerUps.GolfBallbool),
        new BallType("baseball", "Baseballs", "BaseBallCountText", "BaseBall", p => p.UseBaseball(), p => p.BuyBaseball(), () => PowerUps.Baseballbool),
        new BallType("soccerball", "SoccerBalls", "SoccerBallCountText", "SoccerBall", p => p.UseSoccerBall(), p => p.BuySoccerball(), () => PowerUps.SoccerBallbool),
    }.ToDictionary(t => t.Value);

    /// <summary>
    /// Supplies theories with one case per type.
    /// </summary>
    public static TheoryData<string> Values => new(All.Keys);

    /// <summary>The flags of all five types, in table order.</summary>
    public static bool[] Flags() => [.. All.Values.Select(t => t.Flag())];
}
