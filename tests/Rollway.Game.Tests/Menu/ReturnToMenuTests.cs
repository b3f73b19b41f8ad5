/*
 * Follows the player from a paused level back to the menu, and checks the level failed panel. The
 * worlds start directly in a level, so the splash page has not been passed when the menu first
 * appears.
 */
using Rollway.Game.Flow;

namespace Rollway.Game.Tests.Menu;

public class ReturnToMenuTests
{
    [Fact]
    public void FromThePausePanel_UnpausesAndShowsTheMenuWithoutSplash_AndTheNextPausePauses()
    {
        using var world = new MenuWorld().Start(4);
        world.Click("Pause Button");
        Assert.True(GameManager.GamePaused);
        Assert.Equal(0f, world.Engine.Time.TimeScale);
        Assert.False(splashPageAd.gameStarted);

        world.Click("Return To Menu Button");

        Assert.Equal(0, world.Scene.BuildIndex);
        Assert.False(GameManager.GamePaused);
        Assert.Equal(1f, world.Engine.Time.TimeScale);
        Assert.True(world.Shown("Main Menu"));
        Assert.False(world.Shown("Splash Page"));

        // One second longer than the splash lasts, so a splash timer still running unseen would
        // have started its advert by now.
        world.Run(MenuWorld.SplashSeconds + 1);
        Assert.Null(world.Adverts!.ShowingPlacement);

        world.Click("New Game");
        // A pause flag left over from the first level would make this press unpause instead.
        world.Click("Pause Button");
        Assert.True(GameManager.GamePaused);
        Assert.True(world.Shown("Pause Panel"));
    }

    [Fact]
    public void LevelFail_ShowsTheLevelFailedPanel()
    {
        using var world = new MenuWorld().Start(2);
        Assert.False(world.Shown("Level Failed Panel"));
        world.Menu.LevelFail();
        Assert.True(world.Shown("Level Failed Panel"));
    }
}
