/*
 * Covers the two stored settings, control layout and side force tuning, in both directions:
 * choosing a dropdown entry writes the store, and scene start reads the store to lay out the
 * controls and preselect the dropdowns. Values are stored before the scene is loaded when its
 * start is under test, and after it when only the effect of a selection is.
 */
using Rollway.Platform.UI;

namespace Rollway.Game.Tests.Menu;

public class SettingsTests
{
    /// <summary>
    /// The first two belong to the left layout, the last two to the right one; the expected arrays
    /// below rely on this order.
    /// </summary>
    private static readonly string[] Controls = ["ControlJoystickLeft", "jumpButtonRight", "ControlJoystickRight", "jumpButtonLeft"];

    [Theory]
    [InlineData(1, "right", new[] { false, false, true, true })]
    [InlineData(0, "left", new[] { true, true, false, false })]
    public void LayoutEntry_IsStored_AndLaysOutTheControlsAtOnce(int entry, string stored, bool[] shown)
    {
        using var world = new MenuWorld();
        // The opposite layout is stored first, so the result can only come from the selection.
        world.Store.SetString("controlLayout", entry == 0 ? "right" : "left");
        world.Start(1).Menu.SettingsMenu();

        Assert.True(world.Widget<Dropdown>("Controls Dropdown").Select(entry));

        Assert.Equal(stored, world.Store.GetString("controlLayout"));
        Assert.Equal(shown, Controls.Select(world.Shown));
    }

    /// <summary>
    /// A missing entry means left. Anything stored that is not exactly "left", including "Left"
    /// with a capital, gives the right layout.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("left", true)]
    [InlineData("right", false)]
    [InlineData("Left", false)]
    [InlineData("", false)]
    [InlineData("sideways", false)]
    public void StoredLayout_AtSceneStart_OnlyExactLeftGivesTheLeftLayout(string? stored, bool left)
    {
        using var world = new MenuWorld();
        if (stored is not null)
        {
            world.Store.SetString("controlLayout", stored);
        }

        world.Start(2);

        Assert.Equal([left, left, !left, !left], Controls.Select(world.Shown));
    }

    [Fact]
    public void LayoutEntryWithoutMeaning_StoresNothing_ButStillLaysOut()
    {
        using var world = new MenuWorld(tweakMenu: m => m.gameControls!.Options.Add("Both sides"));
        world.Start(1).Menu.SettingsMenu();
        // Stored after the scene has started with the left layout, so the controls can only switch
        // to the right because selecting the unknown entry lays them out again from the store.
        world.Store.SetString("controlLayout", "right");

        world.Select("Controls Dropdown", 2);

        Assert.Equal("right", world.Store.GetString("controlLayout"));
        Assert.Equal([false, false, true, true], Controls.Select(world.Shown));
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 1f)]
    [InlineData(2, 2f)]
    public void TuningEntry_StoresItsIndexAsAFloat(int entry, float stored)
    {
        using var world = new MenuWorld();
        // 7 matches none of the entries, so a selection that stored nothing would be noticed, even
        // for entry 0.
        world.Store.SetFloat("sideForceTuning", 7f);
        world.Start(1).Menu.SettingsMenu();
        // Moves the dropdown off the tested entry, because selecting the current one is no change.
        world.Widget<Dropdown>("Side Force Dropdown").Value = entry == 0 ? 1 : 0;

        world.Select("Side Force Dropdown", entry);

        Assert.Equal(stored, world.Store.GetFloat("sideForceTuning", -1f));
    }

    /// <summary>
    /// The layout dropdown follows the same rule as the controls, so "sideways" opens on entry 1. A
    /// tuning value that is no entry's index, such as 5 or 1.5, opens on entry 0.
    /// </summary>
    [Theory]
    [InlineData(null, null, 0, 0)]
    [InlineData("right", 2f, 1, 2)]
    [InlineData("sideways", 1f, 1, 1)]
    [InlineData("left", 5f, 0, 0)]
    [InlineData("left", 1.5f, 0, 0)]
    public void Dropdowns_OpenOnTheStoredSettings_WithoutWritingThem(string? layout, float? tuning, int layoutEntry, int tuningEntry)
    {
        using var world = new MenuWorld();
        if (layout is not null)
        {
            world.Store.SetString("controlLayout", layout);
        }

        if (tuning is { } t)
        {
            world.Store.SetFloat("sideForceTuning", t);
        }

        // Copied into a list so that later writes to the store cannot alter the state compared
        // against.
        var before = world.Store.Entries.ToList();
        world.OpenMenu();

        Assert.Equal(layoutEntry, world.Widget<Dropdown>("Controls Dropdown").Value);
        Assert.Equal(tuningEntry, world.Widget<Dropdown>("Side Force Dropdown").Value);
        Assert.Equal(before, world.Store.Entries);
    }
}
