/*
 * Checks the stock of special balls from purchase to use and back to the plain ball. BallType
 * supplies each type's key, label, flag, look and its buy and use calls, so one test body serves
 * the whole set. Stock and credits are written to the store before Load, then PowerUps is called
 * and the store, labels, static flags and drawn material must agree. One special ball can be
 * active at a time, and NoPowerUps has to come before another type is taken.
 */
using Rollway.Game.Powerups;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Rendering;
using Rollway.Platform.UI;

namespace Rollway.Game.Tests.Powerups;

/// <summary>Buying with credits, using a ball from the stock, and going back to the plain ball.</summary>
public sealed class InventoryTests : IDisposable
{
    private readonly PowerUpsContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Puts each type on both sides of the price: 49 credits are one short and stay 49 with no
    /// stock, 50 are just enough and leave 0 with one ball. The added golf ball row shows that the
    /// price is subtracted and the balance not emptied: 125 - 50 = 75.
    /// </summary>
    public static TheoryData<string, int, int, int> Purchases
    {
        get
        {
            var data = new TheoryData<string, int, int, int>();
            foreach (string type in BallType.All.Keys)
            {
                data.Add(type, 49, 49, 0);
                data.Add(type, 50, 0, 1);
            }

            data.Add("golfball", 125, 75, 1);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Purchases))]
    public void A_ball_costs_fifty_credits(string value, int credits, int creditsAfter, int stockAfter)
    {
        var type = BallType.All[value];
        using var world = _content.World();
        world.Store.SetInt("AvailableCredits", credits);
        world.Load(0);

        type.Buy(world.Get<PowerUps>("PowerUps"));

        Assert.Equal(creditsAfter, world.Store.GetInt("AvailableCredits"));
        Assert.Equal(creditsAfter.ToString(), world.Get<Label>("AvailableCredits").Text);
        Assert.Equal(stockAfter, world.Store.GetInt(type.StockKey));
        Assert.Equal(stockAfter.ToString(), world.Get<Label>(type.StockLabel).Text);
        // No row starts with stock, so a stock of 0 afterwards means the purchase was refused. The
        // equality demands the log line for a refused basketball and forbids it in the other rows.
        bool refused = stockAfter == 0;
        Assert.Equal(refused && value == "basketball", world.Infos.Contains("No Credits for a Basketball"));
    }

    [Theory]
    [MemberData(nameof(BallType.Values), MemberType = typeof(BallType))]
    public void An_empty_stock_gives_nothing_and_the_last_ball_is_used(string value)
    {
        var type = BallType.All[value];
        using var world = _content.World();
        world.Load(0);
        var powerUps = world.Get<PowerUps>("PowerUps");
        world.Object("GearBagUI").SetActive(true);

        type.Use(powerUps);
        Assert.True(PowerUps.NormalBallbool);
        Assert.DoesNotContain(true, BallType.Flags());
        // The default covers a key that was never written, so both a missing entry and a stored
        // "none" pass.
        Assert.Equal("none", world.Store.GetString("CurrentPowerUp", "none"));
        Assert.Equal("BallBase", BallLook(world));
        Assert.True(world.Object("GearBagUI").ActiveSelf);

        world.Store.SetInt(type.StockKey, 1);
        world.Load(0);
        // Load instantiates the scene's objects anew, so the component has to be fetched again;
        // the earlier reference belongs to the previous scene.
        powerUps = world.Get<PowerUps>("PowerUps");
        world.Object("GearBagUI").SetActive(true);
        type.Use(powerUps);

        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, world.Store.GetInt(type.StockKey, -1));
        Assert.Equal("0", world.Get<Label>(type.StockLabel).Text);
        Assert.True(type.Flag());
        Assert.False(PowerUps.NormalBallbool);
        // One flag among the special types may be set, so a use that also switched on another type
        // fails here.
        Assert.Single(BallType.Flags(), f => f);
        Assert.Equal(value, world.Store.GetString("CurrentPowerUp"));
        Assert.Equal(type.Look, BallLook(world));
        Assert.False(world.Object("GearBagUI").ActiveSelf);
    }

    [Fact]
    public void A_second_type_waits_for_the_plain_ball_and_the_first_ball_is_spent()
    {
        using var world = _content.World();
        world.Store.SetInt("BasketBalls", 1);
        world.Store.SetInt("GolfBalls", 2);
        world.Load(0);
        var powerUps = world.Get<PowerUps>("PowerUps");

        powerUps.UseBasketBall();
        // The basketball is still active, so this call must change nothing: two golf balls stay in
        // stock and the basketball keeps its look.
        powerUps.UseGolfBall();
        Assert.Equal(2, world.Store.GetInt("GolfBalls"));
        Assert.Equal("2", world.Get<Label>("GolfBallCountText").Text);
        Assert.False(PowerUps.GolfBallbool);
        Assert.Equal("basketball", world.Store.GetString("CurrentPowerUp"));
        Assert.Equal("BasketBall", BallLook(world));

        powerUps.NoPowerUps();
        Assert.Equal("none", world.Store.GetString("CurrentPowerUp"));
        Assert.True(PowerUps.NormalBallbool);
        Assert.DoesNotContain(true, BallType.Flags());
        Assert.Equal("BallBase", BallLook(world));

        powerUps.UseGolfBall();
        Assert.Equal(1, world.Store.GetInt("GolfBalls"));
        // Going back to the plain ball does not refund the basketball: 1 - 1 stays 0, while the
        // golf ball now taken brings 2 down to 1.
        Assert.Equal(0, world.Store.GetInt("BasketBalls"));
        Assert.True(PowerUps.GolfBallbool);
        Assert.Equal("golfball", world.Store.GetString("CurrentPowerUp"));
    }

    [Fact]
    public void The_basketball_writes_its_lines_before_and_after_the_choice()
    {
        using var world = _content.World();
        world.Store.SetInt("BasketBalls", 3);
        world.Load(0);
        var powerUps = world.Get<PowerUps>("PowerUps");
        world.Log.Clear();

        powerUps.UseBasketBall();
        // The second call finds the basketball already active. The count in the log falls only
        // from 3 to 2 and a single selection line appears, so no second ball is taken.
        powerUps.UseBasketBall();

        Assert.Equal(
            ["NormalBallbool = True", "BasketballCount = 3", "Basketball selected with 2 available", "NormalBallbool = False", "BasketballCount = 2"],
            world.Infos);
    }

    /// <summary>
    /// Reads the material the renderer draws, so a look that was chosen but not applied is noticed;
    /// null means there is no such material.
    /// </summary>
    private static string? BallLook(GameWorld world) => world.Get<Renderer>("Ball").DrawnMaterial?.Name;
}
