/*
 * Checks which game id AdManager starts the advert service with, when it shows an advert, and what
 * it logs or grants when one ends. Some tests run simulated time, so that the service itself makes
 * placements ready and ends adverts; others call the IAdvertListener methods directly to reach
 * single outcomes. Results are read from the service's ShowingPlacement, the world's log and the
 * static AdManager.rewardSuccessful, which belongs to no single world.
 */
using Rollway.Game.Powerups;
using Rollway.Platform.Adverts;

namespace Rollway.Game.Tests.Menu;

public class AdManagerTests
{
    /// <summary>
    /// Either flag alone, in the configuration or on the scene's component, selects 1111111; with
    /// both off the service gets 2222222.
    /// </summary>
    [Theory]
    [InlineData(false, false, "2222222")]
    [InlineData(true, false, "1111111")]
    [InlineData(false, true, "1111111")]
    public void SceneStart_InitialisesTheServiceWithTheTargetStoresId(bool configPlayStore, bool scenePlayStore, string gameId)
    {
        // The with expression makes a changed copy, so the settings shared through
        // MenuWorld.TestAdverts stay as they are for other tests.
        using var world = new MenuWorld(
            adverts: MenuWorld.TestAdverts with { TargetPlayStore = configPlayStore },
            tweakAdverts: a => a.isTargetPlayStore = scenePlayStore);
        world.Start(0);

        Assert.True(world.Adverts!.IsInitialised);
        Assert.Equal(gameId, world.Adverts.GameId);
        Assert.False(world.Adverts.TestMode);
    }

    [Fact]
    public void RewardedAdvert_NotReady_DoesNothing()
    {
        using var world = new MenuWorld().Start(0);
        // No time has been run since the start, so the rewarded placement is not ready yet and the
        // request below is dropped without a log line.
        var ads = world.Scene.FindFirst<AdManager>()!;

        ads.PlayRewardedVideoAd();

        Assert.False(AdManager.rewardSuccessful);
        Assert.Null(world.Adverts!.ShowingPlacement);
        Assert.DoesNotContain("RewardedVideo called", world.Infos);
    }

    [Fact]
    public void RewardedAdvert_Ready_ShowsTheCard_LogsAndSetsTheFlag_AndTheNextRequestWaitsForReadiness()
    {
        using var world = new MenuWorld().OpenMenu();
        // Placements become ready only after ReadySeconds of simulated time; without this wait the
        // request would be ignored, as in the test above.
        world.Run(MenuWorld.TestAdverts.ReadySeconds);
        var ads = world.Scene.FindFirst<AdManager>()!;

        ads.PlayRewardedVideoAd();

        // Shown is not yet watched: the flag waits for the advert's end.
        Assert.False(AdManager.rewardSuccessful);
        Assert.Equal("rewardedVideo", world.Adverts!.ShowingPlacement);
        Assert.Single(world.Infos, l => l == "RewardedVideo called");
        Assert.NotNull(world.Scene.FindByName("House Advert"));
        Assert.Null(world.Scene.FindByName("House Advert Test Label"));

        // Paid out as the credits operation does; the placement is not ready again straight after the advert.
        world.Run(MenuWorld.TestAdverts.ShowSeconds + 0.1);
        Assert.Null(world.Adverts.ShowingPlacement);
        Assert.True(AdManager.rewardSuccessful);
        AdManager.rewardSuccessful = false;
        ads.PlayRewardedVideoAd();
        // The flag was cleared by hand just before, so a value of true here could only come from
        // the second request.
        Assert.False(AdManager.rewardSuccessful);
        // Still one line: the refused request returns before it logs, so the count tells a refusal
        // from a second showing.
        Assert.Single(world.Infos, l => l == "RewardedVideo called");

        // A rewarded advert that ran to its end is not mistaken for the interstitial.
        Assert.DoesNotContain("InterstitialAd should have played.", world.Infos);
    }

    [Fact]
    public void TestMode_MarksTheAdvertCardAsATestAdvert()
    {
        using var world = new MenuWorld(adverts: MenuWorld.TestAdverts with { TestMode = true }).Start(0);
        world.Run(MenuWorld.SplashSeconds + 0.1);

        // Nothing in the test asks for this advert; the "video" placement comes up by itself once
        // the splash time has passed.
        Assert.Equal("video", world.Adverts!.ShowingPlacement);
        Assert.True(world.Adverts.TestMode);
        Assert.True(world.Shown("House Advert Test Label"));
    }

    [Fact]
    public void Advert_BlocksTheMenuUntilClosed()
    {
        using var world = new MenuWorld().Start(0);
        world.Run(MenuWorld.SplashSeconds + 0.1);
        Assert.Equal("video", world.Adverts!.ShowingPlacement);

        // Click returns false while the advert covers the menu. The same button works after the
        // close button is pressed, which shows that the advert alone was blocking it.
        Assert.False(world.Widget<Rollway.Platform.UI.Button>("New Game").Click());
        world.Click("HouseAdvertClose");
        world.Click("New Game");
        Assert.Equal(1, world.Scene.BuildIndex);
    }

    /// <summary>
    /// Placement, result, and whether the interstitial line is logged. An unknown placement that
    /// finishes counts as an interstitial, because only "rewardedVideo" is set apart.
    /// </summary>
    public static TheoryData<string, AdvertResult, bool> FinishCases => new()
    {
        { "video", AdvertResult.Finished, true },
        { "video", AdvertResult.Skipped, false },
        { "video", AdvertResult.Failed, false },
        { "rewardedVideo", AdvertResult.Finished, false },
        { "rewardedVideo", AdvertResult.Skipped, false },
        { "someOtherPlacement", AdvertResult.Finished, true },
    };

    [Theory]
    [MemberData(nameof(FinishCases))]
    public void AdvertFinished_LogsOnlyForAFinishedNonRewardedAdvert(string placement, AdvertResult result, bool logs)
    {
        using var world = new MenuWorld().Start(0);
        IAdvertListener ads = world.Scene.FindFirst<AdManager>()!;
        // Starting the menu may log lines of its own, so only entries added after this count are
        // compared.
        int before = world.Log.Entries.Count;

        ads.OnAdvertFinished(placement, result);

        var lines = world.Log.Entries.Skip(before).Select(e => e.Text).ToList();
        Assert.Equal(logs ? ["InterstitialAd should have played."] : [], lines);
        // This holds even for "rewardedVideo" with Finished: a finish that no PlayRewardedVideoAd
        // call came before grants nothing.
        Assert.False(AdManager.rewardSuccessful);
    }

    [Fact]
    public void ReadyErrorAndStarted_ChangeNothing()
    {
        using var world = new MenuWorld().Start(0);
        IAdvertListener ads = world.Scene.FindFirst<AdManager>()!;
        int before = world.Log.Entries.Count;

        ads.OnAdvertReady("video");
        ads.OnAdvertError("the network is down");
        ads.OnAdvertStarted("rewardedVideo");

        // The whole log is counted, not just the information lines, so the error callback must
        // stay silent too.
        Assert.Equal(before, world.Log.Entries.Count);
        Assert.False(AdManager.rewardSuccessful);
        Assert.False(Flow.Menu.testMode);
    }

    [Fact]
    public void ReenteringTheMenu_KeepsOneListener_SoAFinishedAdvertIsLoggedOnce()
    {
        using var world = new MenuWorld().OpenMenu();
        // With the first opening, the menu scene is loaded four times. If the listener of each
        // load stayed registered, the one finished advert below would be logged four times.
        for (int i = 0; i < 3; i++)
        {
            world.Engine.LoadScene(0);
            world.Host.RunFrame();
        }

        world.Run(MenuWorld.TestAdverts.ReadySeconds + 0.1);
        world.Scene.FindFirst<AdManager>()!.PlayInsterstitialAd();
        world.Run(MenuWorld.TestAdverts.ShowSeconds + 0.1);

        Assert.Single(world.Infos, l => l == "InterstitialAd should have played.");
    }
}
