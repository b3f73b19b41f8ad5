using System.Numerics;
using Rollway.Platform.Desktop.UI;
using Rollway.Platform.UI;

namespace Rollway.Desktop.Tests.UI;

public sealed class UiControllerTests
{
    private static readonly UiKeys Down = new(NavDirection.Down);
    private static readonly UiKeys Submit = new(Submit: true);

    [Fact]
    public void The_first_key_shows_focus_without_pressing_then_arrows_move_it_and_enter_presses()
    {
        Button? play = null;
        Button? options = null;
        using var world = new UiWorld(s =>
        {
            play = UiWorld.AddButton(s, "Play", 100, 100);
            options = UiWorld.AddButton(s, "Options", 100, 250);
        });
        world.Keys(Submit);
        Assert.Same(play, world.Controller.Focus);
        Assert.Equal(0, world.Clicks.Hits);

        world.Keys(Down);
        Assert.Same(options, world.Controller.Focus);
        world.Keys(Down);
        Assert.Same(options, world.Controller.Focus);
        world.Keys(Submit);
        Assert.Equal(1, world.Clicks.Hits);
    }

    [Fact]
    public void Focus_skips_buttons_that_are_hidden_or_not_interactable_and_leaves_one_that_goes_away()
    {
        Button? top = null;
        Button? greyed = null;
        Button? hidden = null;
        Button? bottom = null;
        using var world = new UiWorld(s =>
        {
            top = UiWorld.AddButton(s, "Top", 100, 100);
            greyed = UiWorld.AddButton(s, "Greyed", 100, 250, interactable: false);
            hidden = UiWorld.AddButton(s, "Hidden", 100, 400);
            hidden.GameObject.SetActive(false);
            bottom = UiWorld.AddButton(s, "Bottom", 100, 550);
        });
        world.Keys(Down);
        world.Keys(Down);
        Assert.Same(bottom, world.Controller.Focus);

        bottom!.GameObject.SetActive(false);
        world.Keys(default);
        Assert.Null(world.Controller.Focus);
        world.Keys(Submit);
        Assert.Equal(0, world.Clicks.Hits);
        Assert.Same(top, world.Controller.Focus);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void While_an_on_screen_stick_shows_the_arrows_steer_instead_of_moving_focus_unless_paused(bool paused, bool focuses)
    {
        using var world = new UiWorld(s =>
        {
            UiWorld.AddButton(s, "Jump", 1500, 800);
            s.CreateObject("Stick").AddComponent<Joystick>();
        })
        { Paused = paused };
        world.Keys(Down);
        world.Keys(Submit);
        Assert.Equal(focuses, world.Controller.Focus is not null);
        Assert.Equal(focuses ? 1 : 0, world.Clicks.Hits);
    }

    [Fact]
    public void A_button_clicks_on_release_over_itself_only()
    {
        Button? b = null;
        using var world = new UiWorld(s => b = UiWorld.AddButton(s, "Play", 100, 100));
        var inside = new Vector2(250, 150);
        world.Press(inside);
        world.Hold(inside);
        Assert.Same(b, world.Controller.PressedButton);
        Assert.Equal(0, world.Clicks.Hits);
        world.Release(inside);
        Assert.Equal(1, world.Clicks.Hits);

        world.Press(inside);
        world.Release(new Vector2(900, 900));
        Assert.Equal(1, world.Clicks.Hits);

        // Pressed beside it and released over it: not a click either.
        world.Press(new Vector2(900, 900));
        world.Release(inside);
        Assert.Equal(1, world.Clicks.Hits);

        // Hidden while held down.
        world.Press(inside);
        b!.GameObject.SetActive(false);
        world.Hold(inside);
        b.GameObject.SetActive(true);
        world.Release(inside);
        Assert.Equal(1, world.Clicks.Hits);
    }

    [Fact]
    public void A_button_drawn_on_top_takes_the_click_and_a_clear_panel_lets_it_through()
    {
        using var world = new UiWorld(s =>
        {
            var under = UiWorld.AddButton(s, "Under", 100, 100);
            under.OnClick = "Clicks.Changed";
            UiWorld.AddButton(s, "Over", 100, 100);
            var glass = s.CreateObject("Glass").AddComponent<Panel>();
            glass.Stretch = true;
            glass.Color = new Rollway.Platform.Mathematics.Color(0, 0, 0, 0);
        });
        world.Press(new Vector2(250, 150));
        world.Release(new Vector2(250, 150));
        Assert.Equal((1, 0), (world.Clicks.Hits, world.Clicks.Changes));
    }

    [Fact]
    public void A_dropdown_works_from_the_keys_and_escape_closes_it_unchanged()
    {
        Dropdown? d = null;
        using var world = new UiWorld(s =>
        {
            d = s.CreateObject("Tuning").AddComponent<Dropdown>();
            d.Options = ["1.0", "0.75", "0.5"];
            d.OnValueChanged = "Clicks.Changed";
        });
        world.Keys(Submit);
        world.Keys(Submit);
        Assert.Same(d, world.Controller.OpenDropdown);
        world.Keys(Down);
        world.Keys(Down);
        world.Keys(Down);
        Assert.Equal(2, world.Controller.OpenHighlight);
        world.Keys(new UiKeys(Cancel: true));
        Assert.Null(world.Controller.OpenDropdown);
        Assert.Equal((0, 0), (d!.Value, world.Clicks.Changes));

        world.Keys(Submit);
        world.Keys(Down);
        world.Keys(Submit);
        Assert.Equal((1, 1), (d.Value, world.Clicks.Changes));

        // Choosing the entry already chosen changes nothing.
        world.Keys(Submit);
        world.Keys(Submit);
        Assert.Equal((1, 1), (d.Value, world.Clicks.Changes));
    }

    [Fact]
    public void A_dragged_stick_springs_back_when_it_is_hidden()
    {
        Joystick? stick = null;
        using var world = new UiWorld(s =>
        {
            stick = s.CreateObject("Stick").AddComponent<Joystick>();
            stick.Size = new Vector2(200, 200);
        });
        world.Press(new Vector2(960, 540));
        world.Hold(new Vector2(1060, 540));
        Assert.Equal(1f, stick!.Horizontal, 0.001f);
        stick.GameObject.SetActive(false);
        world.Hold(new Vector2(1060, 540));
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.Null(world.Controller.DraggedJoystick);
    }
}
