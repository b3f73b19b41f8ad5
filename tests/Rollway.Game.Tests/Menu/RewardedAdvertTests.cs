/*
 * Follows one rewarded advert from request to payout, with the clock moved by hand.
 * `PowerUps.GetCredits` asks for the advert, the `AdManager` in the level and the house advert
 * service run it, and the balance is read from the store under "AvailableCredits".
 */
using Rollway.Game.Powerups;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Adverts;

namespace Rollway.Game.Tests.Menu;

/// <summary>Credits for a rewarded advert, asked for in a level through the power-ups' credits control.</summary>
public class RewardedAdvertTests
{
    [Fact]
    public void GetCredits_WithAnAdvertReady_ShowsItAndGrants25WhenItEnds_ThenNothingUntilTheNextIsReady()
    {
        using var world = Level(out var adverts);
        world.Store.SetInt("AvailableCredits", 10);
        world.Load(0);
        var powerUps = world.Find<PowerUps>();

        // Asked before the advert is ready: nothing is shown and nothing is paid.
        powerUps.GetCredits();
        Assert.Equal(10, world.Store.GetInt("AvailableCredits"));
        Assert.Null(adverts.ShowingPlacement);

        world.Seconds(MenuWorld.TestAdverts.ReadySeconds + 0.1);
        powerUps.GetCredits();

        Assert.Equal("rewardedVideo", adverts.ShowingPlacement);
        Assert.Equal(10, world.Store.GetInt("AvailableCredits"));
        Assert.Single(world.Infos, l => l == "RewardedVideo called");

        // Paid once it has run to its end; asking again meanwhile, or right after, pays nothing more.
        powerUps.GetCredits();
        // The advert runs 4 seconds, so 4.1 takes it past its end: 10 + 25 = 35. The second
        // request made while it was showing adds nothing.
        world.Seconds(MenuWorld.TestAdverts.ShowSeconds + 0.1);
        Assert.Equal(35, world.Store.GetInt("AvailableCredits"));
        Assert.False(AdManager.rewardSuccessful);
        powerUps.GetCredits();

        Assert.Equal(35, world.Store.GetInt("AvailableCredits"));
        Assert.False(AdManager.rewardSuccessful);
        Assert.DoesNotContain("InterstitialAd should have played.", world.Infos);
    }

    /// <summary>
    /// The service is installed before the caller loads the level, so that it is registered by the
    /// time the `AdManager` starts.
    /// </summary>
    private static GameWorld Level(out HouseAdvertService adverts)
    {
        var world = GameWorld.Of(new TestLevel { Extra = s => s.CreateObject("Adverts").AddComponent<AdManager>() });
        adverts = HouseAdvertService.Install(world.Engine, MenuWorld.TestAdverts);
        return world;
    }
}
