/*
 * Drives the buttons of build scene 1 by object name and checks what follows in the game's static
 * flags, the engine's time scale and which panels are active. Each test owns a fresh world and
 * disposes of it at the end. Tests of plain play start from a helper that loads the level and lets
 * it run briefly, while tests that depend on a stored setting or a mode flag build the world
 * themselves, because those must be in place before the level loads.
 */
using Rollway.Game.Flow;
using Rollway.Game.Player;
using Rollway.Game.Tests.Support;
using Rollway.Platform.UI;

namespace Rollway.Game.Tests.Levels;

/// <summary>The shared HUD and controls of a shipped level, pressed as a player presses them.</summary>
public sealed class LevelHudTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose of it. The level has already run five
    /// frames.
    /// </summary>
    private static GameWorld LevelOne()
    {
        var world = GameWorld.FromContent();
        world.Load(1);
        world.Frames(5);
        return world;
    }

    /// <summary>
    /// Asserting on the result makes a refused click fail here, with the button's name, and not
    /// later as a puzzling state.
    /// </summary>
    private static void Click(GameWorld world, string button) =>
        Assert.True(world.Get<Button>(button).Click(), $"{button} did not take the click");

    [Fact]
    public void Pause_and_resume_buttons_stop_and_restart_the_clock()
    {
        using var world = LevelOne();

        Click(world, "Pause Button");
        Assert.True(GameManager.GamePaused);
        Assert.Equal(0f, world.Engine.Time.TimeScale);
        Assert.True(world.Object("Pause Panel").ActiveSelf);

        Click(world, "Resume Button");
        Assert.False(GameManager.GamePaused);
        Assert.Equal(1f, world.Engine.Time.TimeScale);
        Assert.False(world.Object("Pause Panel").ActiveSelf);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Main_menu_from_the_pause_panel_leaves_the_level_unpaused()
    {
        using var world = LevelOne();
        Click(world, "Pause Button");

        // This click arrives while the time scale is 0, so leaving must not depend on game time
        // passing.
        Click(world, "Return To Menu Button");
        world.Frames(1);

        Assert.Equal(0, world.Scene.BuildIndex);
        Assert.False(GameManager.GamePaused);
        Assert.Equal(1f, world.Engine.Time.TimeScale);
    }

    [Fact]
    public void The_jump_button_of_the_shown_layout_jumps()
    {
        using var world = LevelOne();
        Assert.True(world.Object("jumpButtonRight").ActiveSelf);
        Assert.False(world.Object("jumpButtonLeft").ActiveSelf);

        // The flag is checked before any frame runs, so it comes from the click itself; the second
        // that follows lets the ball rise.
        Click(world, "jumpButtonRight");
        Assert.True(BallMovement.jump);
        world.Seconds(1);

        Assert.True(world.Object("Ball").Transform.Position.Y > 2);
    }

    [Fact]
    public void The_right_hand_layout_swaps_the_stick_and_the_jump_button()
    {
        using var world = GameWorld.FromContent();
        // Stored before the load, since the layout is checked straight after it with no frame in
        // between.
        world.Store.SetString("controlLayout", "right");
        world.Load(1);

        Assert.False(world.Object("ControlJoystickLeft").ActiveSelf);
        Assert.True(world.Object("ControlJoystickRight").ActiveSelf);
        Assert.True(world.Object("jumpButtonLeft").ActiveSelf);
        Assert.False(world.Object("jumpButtonRight").ActiveSelf);
    }

    [Fact]
    public void In_special_level_mode_the_damage_meter_shows_and_a_solid_kill_plate_fails_the_level()
    {
        using var world = GameWorld.FromContent();
        Rollway.Game.Flow.Menu.displayDamage = true;
        Rollway.Game.Powerups.PowerUps.specialLevelBool = true;
        world.Load(1);
        Assert.True(world.Object("Damage Meter").ActiveSelf);

        // Roll along the left edge of the long straight, into its kill plates.
        world.Play("0 hold Up\n11.5 hold Left\n");
        Assert.True(world.RunUntil(() => Score.levelFailed, maxSeconds: 20), "the kill plates never failed the level");

        Assert.True(world.Object("Level Failed Panel").ActiveSelf);
        // The first load counts too, so a count above 1 means another load, and the indices 1, 1
        // show it was the same level.
        Assert.True(world.RunUntil(() => world.Engine.Loads.Count > 1, maxSeconds: 2));
        Assert.Equal(new[] { 1, 1 }, world.LoadedIndices);
    }
}
