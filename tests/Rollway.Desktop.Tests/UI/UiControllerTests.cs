/*
 * Drives the UI controller through small scenes, one input step at a time, and checks focus,
 * clicks, dropdown lists and the on-screen stick. A test builds its widgets in the UiWorld
 * callback, sends keys or pointer states, then reads the controller and two counters: Hits for
 * ordinary buttons and Changes for widgets wired to Clicks.Changed. The order of steps matters,
 * because the first key with nothing focused normally just shows the focus, and a widget switched
 * on or off is noticed at the next step. Keys(default) is such a step with no key pressed.
 */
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
        // Options is the lowest button, so a second Down has nowhere to go and the focus stays
        // rather than wrapping round to Play.
        world.Keys(Down);
        Assert.Same(options, world.Controller.Focus);
        world.Keys(Submit);
        Assert.Equal(1, world.Clicks.Hits);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dialog_on_top_takes_the_focus_and_keys_never_leave_it_until_it_closes(bool withStick)
    {
        Button? behind = null;
        Button? resume = null;
        Button? menu = null;
        Panel? dialog = null;
        using var world = new UiWorld(s =>
        {
            // A HUD button beside the dialog and one straight below it: both are nearer some arrows than
            // the dialog's own buttons, and neither may take the focus while the dialog shows.
            behind = UiWorld.AddButton(s, "Pause", 1500, 100);
            UiWorld.AddButton(s, "Below", 810, 900);
            // A visible stick normally claims the arrow keys for steering, so the second case
            // shows that an open dialog gets them even then.
            if (withStick)
            {
                s.CreateObject("Stick").AddComponent<Joystick>();
            }

            dialog = s.CreateObject("Dialog").AddComponent<Panel>();
            dialog.Modal = true;
            dialog.Size = new Vector2(700, 500);
            dialog.GameObject.SetActive(false);
            resume = UiWorld.AddButton(s, "Resume", 0, 0);
            // The anchors are fractions of the dialog once it is the parent: in its height of 500,
            // Resume is centred at 150 and Menu at 400, so Down and Up lead from one to the other.
            resume.Anchor = new Vector2(0.5f, 0.3f);
            resume.Pivot = new Vector2(0.5f, 0.5f);
            resume.Transform.SetParent(dialog.Transform);
            menu = UiWorld.AddButton(s, "Menu", 0, 0);
            menu.Anchor = new Vector2(0.5f, 0.8f);
            menu.Pivot = new Vector2(0.5f, 0.5f);
            menu.Transform.SetParent(dialog.Transform);
        });
        world.Keys(default);
        Assert.Null(world.Controller.Focus);

        dialog!.GameObject.SetActive(true);
        // A modal dialog takes the focus on the first step after it shows, with no key needed.
        world.Keys(default);
        Assert.Same(resume, world.Controller.Focus);
        // The repeated and sideways moves are the real test: Down from Menu and Right from either
        // button point towards the buttons outside, and the focus must stay where it is.
        foreach (var (move, expected) in new[] { (NavDirection.Down, menu), (NavDirection.Down, menu), (NavDirection.Right, menu), (NavDirection.Up, resume), (NavDirection.Up, resume), (NavDirection.Right, resume) })
        {
            world.Keys(new UiKeys(move));
            Assert.Same(expected, world.Controller.Focus);
        }

        // A click on the button behind the dialog still works, but the keys come back to the dialog.
        world.Press(behind!.Rect.Centre);
        world.Release(behind.Rect.Centre);
        Assert.Equal(1, world.Clicks.Hits);
        Assert.Same(resume, world.Controller.Focus);

        // Resume already has the focus, so this press counts at once and brings the hits to two.
        world.Keys(Submit);
        Assert.Equal(2, world.Clicks.Hits);
        dialog.GameObject.SetActive(false);
        // Closing the dialog clears the focus; it does not pass to the buttons behind.
        world.Keys(default);
        Assert.Null(world.Controller.Focus);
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
        // The first Down shows the focus on Top. The second passes the greyed button at 250 and
        // the hidden one at 400 and lands on Bottom at 550.
        world.Keys(Down);
        world.Keys(Down);
        Assert.Same(bottom, world.Controller.Focus);

        bottom!.GameObject.SetActive(false);
        // The controller drops a focused button that has been hidden when it next steps, so an
        // empty step comes before the check.
        world.Keys(default);
        Assert.Null(world.Controller.Focus);
        // With the focus gone, Submit is again a first key: it shows the focus on Top and presses
        // nothing.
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
        // When paused, Down shows the focus on Jump and Submit presses it, for one hit. Otherwise
        // the stick has the keys: no focus appears, so Submit has nothing to press.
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
        // Holding marks the button as pressed, but the hit is counted at the release.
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
        // This step runs while the button is hidden and makes the controller forget the press. The
        // button is back before the release, which therefore must not count.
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
            // Sent to the other counter, so the result tells which button took the click: (1, 0)
            // means Over and not Under.
            under.OnClick = "Clicks.Changed";
            UiWorld.AddButton(s, "Over", 100, 100);
            var glass = s.CreateObject("Glass").AddComponent<Panel>();
            // The panel is created last and covers everything, so only its fully clear colour lets
            // the pointer reach the buttons.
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
        // The first Submit shows the focus and the second opens the list.
        world.Keys(Submit);
        world.Keys(Submit);
        Assert.Same(d, world.Controller.OpenDropdown);
        world.Keys(Down);
        world.Keys(Down);
        // One Down more than the list has room for: from 0 the highlight goes to 1, then 2, and
        // stays on the last entry.
        world.Keys(Down);
        Assert.Equal(2, world.Controller.OpenHighlight);
        world.Keys(new UiKeys(Cancel: true));
        Assert.Null(world.Controller.OpenDropdown);
        Assert.Equal((0, 0), (d!.Value, world.Clicks.Changes));

        // The focus stayed on the dropdown, so a single Submit reopens the list, and it starts
        // from the chosen entry 0 and not from the highlight that was given up.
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
    public void A_long_list_opens_on_its_chosen_entry_and_scrolls_to_follow_the_arrow_keys()
    {
        var d = AddLongDropdown(value: 20);
        using var world = new UiWorld(s => d(s));
        var dropdown = world.Scene.FindByName("Levels")!.GetComponent<Dropdown>()!;
        world.Keys(Submit);
        world.Keys(Submit);
        var opened = world.Controller.OpenLayout()!.Value;
        Assert.Equal(8, opened.Rows);
        Assert.True(opened.Shows(20), $"first shown {opened.First}");

        // Nine steps take the highlight from 20 to 29, the last of the 30 entries, and the list
        // has to scroll along to keep it in view.
        for (int i = 0; i < 9; i++)
        {
            world.Keys(Down);
            Assert.True(world.Controller.OpenLayout()!.Value.Shows(world.Controller.OpenHighlight));
        }

        Assert.Equal(29, world.Controller.OpenHighlight);
        // With eight rows and entry 29 at the bottom, the first one shown is 29 - 7 = 22, which is
        // as far as the list scrolls.
        Assert.Equal(22, world.Controller.OpenLayout()!.Value.First);

        // More taps than the 29 needed, so the highlight and the scroll must both stop at 0.
        for (int i = 0; i < 40; i++)
        {
            world.Keys(new UiKeys(NavDirection.Up));
        }

        Assert.Equal((0, 0), (world.Controller.OpenHighlight, world.Controller.OpenLayout()!.Value.First));
        world.Keys(Submit);
        Assert.Equal((0, 1), (dropdown.Value, world.Clicks.Changes));
        Assert.Null(world.Controller.OpenLayout());
    }

    [Fact]
    public void The_wheel_scrolls_a_long_list_and_a_click_picks_the_entry_shown_under_the_pointer()
    {
        var d = AddLongDropdown(value: 0);
        using var world = new UiWorld(s => d(s));
        var dropdown = world.Scene.FindByName("Levels")!.GetComponent<Dropdown>()!;
        // Asks for the layout anew on each call, since scrolling changes it; it throws if the list
        // is closed.
        int First() => world.Controller.OpenLayout()!.Value.First;
        void Wheel(float notches, Vector2 at) => world.Step(new UiPointer(at, false, false, false, notches));

        // The box is at (100, 100), 400 by 80; its rows open below from y = 180.
        world.Press(new Vector2(300, 140));
        world.Release(new Vector2(300, 140));
        Assert.Same(dropdown, world.Controller.OpenDropdown);

        // Turning towards the user moves down the list; the entry now under the pointer lights up.
        var topRow = new Vector2(300, 220);
        Wheel(-3, topRow);
        Assert.Equal(3, First());
        Assert.Equal(3, world.Controller.OpenHighlight);

        // A pointer resting on the list leaves the arrow keys' highlight alone.
        world.Step(UiPointer.Idle(topRow), Down);
        world.Step(UiPointer.Idle(topRow));
        Assert.Equal(4, world.Controller.OpenHighlight);

        // Half notches add up; a big turn stops at the ends.
        Wheel(-0.5f, topRow);
        Assert.Equal(3, First());
        Wheel(-0.5f, topRow);
        Assert.Equal(4, First());
        Wheel(50, topRow);
        Assert.Equal(0, First());
        Wheel(-50, topRow);
        Assert.Equal(22, First());
        // NaN must neither move the list nor spoil the running sum of notches.
        Wheel(float.NaN, topRow);
        Assert.Equal(22, First());

        // The bottom row now holds the last entry.
        world.Press(new Vector2(300, 780));
        world.Release(new Vector2(300, 780));
        Assert.Equal((29, 1), (dropdown.Value, world.Clicks.Changes));
        Assert.Null(world.Controller.OpenDropdown);

        // Opened again it starts at the chosen entry, not where the last scroll left it.
        world.Press(new Vector2(300, 140));
        // Read before any release, so the list has to open on the press itself.
        Assert.True(world.Controller.OpenLayout()!.Value.Shows(29));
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
        // The pointer is 100 to the right of where it pressed, half the stick's width of 200,
        // which is full deflection.
        world.Hold(new Vector2(1060, 540));
        Assert.Equal(1f, stick!.Horizontal, 0.001f);
        stick.GameObject.SetActive(false);
        // The pointer is still held at the far point, but the stick is hidden, so this step must
        // let go of it and reset its direction.
        world.Hold(new Vector2(1060, 540));
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.Null(world.Controller.DraggedJoystick);
    }

    /// <summary>A dropdown of 30 levels at (100, 100), 400 by 80, on the reference canvas.</summary>
    private static Action<Rollway.Platform.Scenes.Scene> AddLongDropdown(int value) => s =>
    {
        var d = s.CreateObject("Levels").AddComponent<Dropdown>();
        d.Options = Enumerable.Range(1, 30).Select(i => $"Level {i}").ToList();
        d.Value = value;
        d.Anchor = Vector2.Zero;
        d.Pivot = Vector2.Zero;
        d.Offset = new Vector2(100, 100);
        d.Size = new Vector2(400, 80);
        d.OnValueChanged = "Clicks.Changed";
    };
}
