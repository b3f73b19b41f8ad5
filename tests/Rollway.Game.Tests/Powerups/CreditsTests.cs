/*
 * Drives PowerUps.GetCredits against the house advert service and checks what reaches the store,
 * the credits label and the log. Each test builds its own world from the fixture content; where a
 * starting balance matters, it is stored before Load so that the scene starts with it. Payment
 * comes in two steps: the call only asks for the advert, and the credits arrive in a later frame
 * once the advert has run out. A test that expects money must therefore step the world between the
 * call and the check.
 */
using Rollway.Game.Powerups;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Adverts;
using Rollway.Platform.UI;

namespace Rollway.Game.Tests.Powerups;

/// <summary>Credits from rewarded adverts: 25 for each advert watched to the end, nothing without one.</summary>
public sealed class CreditsTests : IDisposable
{
    private readonly PowerUpsContent _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void No_advert_ready_grants_nothing()
    {
        using var world = _content.World(adverts: true);
        world.Store.SetInt("AvailableCredits", 10);
        world.Load(0);
        world.Log.Clear();

        // No frame has run since Load, while the fixture's adverts need one second to become
        // ready, so this call finds nothing to show and the 10 credits stay.
        world.Get<PowerUps>("PowerUps").GetCredits();

        Assert.Equal(10, world.Store.GetInt("AvailableCredits"));
        Assert.Equal("10", world.Get<Label>("AvailableCredits").Text);
        Assert.False(AdManager.rewardSuccessful);
        Assert.Equal(["AdFinished was found to be false", "GetCredits Method was successfully called"], world.Infos);
    }

    [Fact]
    public void A_watched_advert_pays_twenty_five_once_and_a_second_call_right_after_pays_nothing()
    {
        using var world = _content.World(adverts: true);
        world.Store.SetInt("AvailableCredits", 40);
        world.Load(0);
        var service = (HouseAdvertService)world.Engine.GetService<IAdvertService>()!;
        // Readiness takes one second of stepped time; three seconds is only the limit for the
        // wait.
        Assert.True(world.RunUntil(() => service.IsReady("rewardedVideo"), 3));
        var powerUps = world.Get<PowerUps>("PowerUps");
        world.Log.Clear();

        powerUps.GetCredits();

        // Asked for, the advert pays nothing yet: only once it has run to its end.
        Assert.Equal("rewardedVideo", service.ShowingPlacement);
        Assert.Equal(40, world.Store.GetInt("AvailableCredits"));
        Assert.Equal(["RewardedVideo called", "AdFinished was found to be false", "GetCredits Method was successfully called"], world.Infos);
        world.Log.Clear();
        // The advert shows for four seconds, so five is enough. The 25 credits must already be
        // booked when the placement is found empty: 40 + 25 = 65.
        Assert.True(world.RunUntil(() => service.ShowingPlacement is null, PowerUpsContent.Adverts.ShowSeconds + 1));
        Assert.Equal(65, world.Store.GetInt("AvailableCredits"));
        Assert.Equal("65", world.Get<Label>("AvailableCredits").Text);
        // Both marks of a finished advert have to be cleared with the payment, or the next call
        // could pay for the same advert again.
        Assert.False(AdManager.rewardSuccessful);
        Assert.False(powerUps.AdFinished);
        Assert.Equal(["AdFinished was found to be true", "25 Credits were successfully added"], world.Infos);

        world.Log.Clear();
        powerUps.GetCredits();
        Assert.Equal(65, world.Store.GetInt("AvailableCredits"));
        Assert.Contains("AdFinished was found to be false", world.Infos);

        // The credits are spendable at once and survive the next scene start.
        powerUps.BuyBaseball();
        // Reloading makes the labels show what was stored: 65 - 50 = 15 credits and one baseball.
        world.Load(0);
        Assert.Equal("15", world.Get<Label>("AvailableCredits").Text);
        Assert.Equal("1", world.Get<Label>("BaseBallCountText").Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_an_advert_manager_or_an_advert_service_nothing_is_granted_and_play_goes_on(bool withManager)
    {
        // Neither row installs an advert service, because the adverts argument stays false; the
        // row only switches the manager object on or off. The extra step runs after the fixture is
        // instantiated, so the object is there to be found.
        using var world = _content.World(extra: scene => scene.FindByName("Ad Manager")!.SetActive(withManager));
        world.Load(0);
        // Two seconds is longer than the one second an installed service would need, so a lack of
        // waiting cannot explain the missing advert.
        world.Seconds(2);

        world.Get<PowerUps>("PowerUps").GetCredits();

        Assert.Equal(0, world.Store.GetInt("AvailableCredits"));
        Assert.Contains("AdFinished was found to be false", world.Infos);
        Assert.Empty(world.Errors);
    }
}
