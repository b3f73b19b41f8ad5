/*
 * Drives the menu scene through simulated time to check when the splash page gives way to the main
 * menu and when an advert comes with it. The static flag splashPageAd.gameStarted links the cases:
 * it outlives a scene load, so a later entry to scene 0 goes straight to the menu once it is set.
 * Time advances only through the world's run calls, which lets the tests stop just before and just
 * after a deadline.
 */
using Rollway.Game.Flow;

namespace Rollway.Game.Tests.Menu;

public class SplashPageTests
{
    [Fact]
    public void FirstEntry_ShowsSplashForThreeSeconds_ThenMenuWithOneInterstitial()
    {
        using var world = new MenuWorld().Start(0);
        Assert.True(world.Shown("Splash Page"));
        Assert.False(world.Shown("Main Menu"));
        Assert.False(splashPageAd.gameStarted);

        world.Run(MenuWorld.SplashSeconds - 0.1);
        Assert.True(world.Shown("Splash Page"));
        Assert.False(world.Shown("Main Menu"));
        Assert.Null(world.Adverts!.ShowingPlacement);

        // The two runs stop 0.1 s before and 0.1 s after the deadline, which pins the switch to a
        // 0.2 s window.
        world.Run(0.2);
        Assert.False(world.Shown("Splash Page"));
        Assert.True(world.Shown("Main Menu"));
        Assert.True(splashPageAd.gameStarted);
        Assert.Equal("video", world.Adverts.ShowingPlacement);
        Assert.NotNull(world.Scene.FindByName("House Advert"));
    }

    [Fact]
    public void SecondEntryInTheSameRun_ShowsMenuAtOnce_AndAsksForNoAdvert()
    {
        using var world = new MenuWorld().OpenMenu();
        // Gives an advert time to become ready, so its absence below cannot be put down to slow
        // loading.
        world.Run(MenuWorld.TestAdverts.ReadySeconds + 0.1);

        world.Engine.LoadScene(0);
        world.Host.RunFrame();
        Assert.False(world.Shown("Splash Page"));
        Assert.True(world.Shown("Main Menu"));

        world.Run(MenuWorld.SplashSeconds + 1);
        Assert.Null(world.Adverts!.ShowingPlacement);
        Assert.True(world.Shown("Main Menu"));
    }

    /// <summary>
    /// Levels 1 and 2 leave the flag unset, so scene 0 still opens with the splash. Starting in
    /// level 3 sets it, and scene 0 then shows the menu after one frame.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    public void SplashPageInALevel_FromIndexThreeOn_MarksTheSplashAsSeen(int firstScene, bool splashAfterwards)
    {
        using var world = new MenuWorld(levelsWithSplashPage: [1, 2, 3, 4]).Start(firstScene);
        Assert.Equal(!splashAfterwards, splashPageAd.gameStarted);

        world.Engine.LoadScene(0);
        world.Host.RunFrame();
        Assert.Equal(splashAfterwards, world.Shown("Splash Page"));
        Assert.Equal(!splashAfterwards, world.Shown("Main Menu"));
    }

    [Fact]
    public void SplashWaitsOnScaledTime()
    {
        using var world = new MenuWorld().Start(0);
        world.Engine.Time.TimeScale = 0;
        world.Run(MenuWorld.SplashSeconds + 1);
        Assert.True(world.Shown("Splash Page"));

        world.Engine.Time.TimeScale = 1;
        // The paused time counted for nothing, so the full wait is run again from here.
        world.Run(MenuWorld.SplashSeconds + 0.1);
        Assert.True(world.Shown("Main Menu"));
    }

    [Fact]
    public void InterstitialNotReadyYet_MenuStillComesUp_WithoutAdvert()
    {
        // Ten seconds outlasts the splash, so the advert is still not ready when the menu comes
        // up.
        var slow = MenuWorld.TestAdverts with { ReadySeconds = 10 };
        using var world = new MenuWorld(adverts: slow).Start(0);
        world.Run(MenuWorld.SplashSeconds + 0.1);
        Assert.True(world.Shown("Main Menu"));
        Assert.Null(world.Adverts!.ShowingPlacement);
        Assert.Empty(world.Errors);
    }

    [Theory]
    [InlineData(false, "InterstitialAd should have played.")]
    [InlineData(true, null)]
    public void InterstitialLogLine_OnlyWhenTheAdvertRanToItsEnd(bool closeEarly, string? expected)
    {
        using var world = new MenuWorld().Start(0);
        world.Run(MenuWorld.SplashSeconds + 0.1);
        Assert.Equal("video", world.Adverts!.ShowingPlacement);
        if (closeEarly)
        {
            world.Click("HouseAdvertClose");
        }

        // Runs the full advert length even after an early close, so a log line written late would
        // still be counted.
        world.Run(MenuWorld.TestAdverts.ShowSeconds + 0.1);
        Assert.Null(world.Adverts.ShowingPlacement);
        Assert.Equal(expected is null ? 0 : 1, world.Infos.Count(l => l == "InterstitialAd should have played."));
    }

    [Fact]
    public void MenuSceneWithoutAdvertComponent_StillHandsOverToTheMenu_AndSaysWhatIsMissing()
    {
        using var world = new MenuWorld().Start(0);
        // Destroys the object that holds the advert component, then wires a fresh splash component
        // to the same two panels and calls its handover directly instead of waiting for the timer.
        world.Scene.Destroy(world.Object("Menu Managers").GetComponent<Rollway.Game.Powerups.AdManager>()!.GameObject);
        var splash = world.Scene.CreateObject("Splash Only").AddComponent<splashPageAd>();
        splash.SplashUI = world.Widget<Rollway.Platform.UI.Panel>("Splash Page");
        splash.MenuUI = world.Widget<Rollway.Platform.UI.Panel>("Main Menu");
        world.Host.RunFrame();

        splash.splashToMenu();

        Assert.True(world.Shown("Main Menu"));
        Assert.False(world.Shown("Splash Page"));
        Assert.True(splashPageAd.gameStarted);
        Assert.Contains(world.Errors, e => e.Contains("no AdManager", StringComparison.Ordinal));
    }
}
