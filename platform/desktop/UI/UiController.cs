using Rollway.Platform.UI;

namespace Rollway.Platform.Desktop.UI;

/// <summary>
/// Turns pointer and navigation input into widget actions: buttons click on release over the button they
/// were pressed on, dropdowns open on a press and select an entry on the next, joysticks follow the drag
/// and spring back on release, and arrows or the D-pad move a keyboard focus that Enter or A presses.
/// </summary>
internal sealed class UiController
{
    public UiElement? Focus { get; private set; }

    public UiElement? Hovered { get; private set; }

    /// <summary>The button the pointer went down on, while it stays down.</summary>
    public Button? PressedButton { get; private set; }

    public Joystick? DraggedJoystick { get; private set; }

    public Dropdown? OpenDropdown { get; private set; }

    /// <summary>The entry of the open dropdown the pointer or the keys point at.</summary>
    public int OpenHighlight { get; private set; } = -1;

    /// <summary>
    /// While a level shows its on-screen stick the arrows steer the ball; they move focus only in menus or
    /// while the game is paused, so steering does not wander over the jump button.
    /// </summary>
    public static bool KeyboardFocusAllowed(IReadOnlyList<UiElement> widgets, bool paused) =>
        paused || !widgets.Any(w => w is Joystick);

    public static bool IsFocusable(UiElement e) => e is Button { Interactable: true } or Dropdown { Interactable: true };

    /// <param name="widgets">Visible widgets in drawing order (later ones on top).</param>
    public void Update(IReadOnlyList<UiElement> widgets, float canvasHeight, UiPointer pointer, UiKeys keys, bool keyboardFocus)
    {
        DropStale(widgets);
        if (OpenDropdown is { } open)
        {
            UpdateOpenDropdown(open, canvasHeight, pointer, keys);
            return;
        }

        var hit = HitTest(widgets, pointer.Position);
        Hovered = hit;
        UpdatePointer(hit, pointer);
        if (keyboardFocus)
        {
            UpdateKeys(widgets, keys);
        }
    }

    /// <summary>The scene changed or the window lost focus: nothing stays pressed, dragged or open.</summary>
    public void Reset()
    {
        DraggedJoystick?.Release();
        DraggedJoystick = null;
        PressedButton = null;
        OpenDropdown = null;
        OpenHighlight = -1;
        Focus = null;
        Hovered = null;
    }

    private static UiElement? HitTest(IReadOnlyList<UiElement> widgets, System.Numerics.Vector2 point)
    {
        for (int i = widgets.Count - 1; i >= 0; i--)
        {
            var w = widgets[i];
            if (!w.Rect.Contains(point))
            {
                continue;
            }

            // A see-through panel is only a group; it does not catch the pointer.
            if (w is Label || w is Panel { Color.A: < 0.02f, CameraView.Length: 0 })
            {
                continue;
            }

            return w;
        }

        return null;
    }

    private void DropStale(IReadOnlyList<UiElement> widgets)
    {
        if (Focus is not null && (!widgets.Contains(Focus) || !IsFocusable(Focus)))
        {
            Focus = null;
        }

        if (OpenDropdown is not null && (!widgets.Contains(OpenDropdown) || !OpenDropdown.Interactable))
        {
            OpenDropdown = null;
            OpenHighlight = -1;
        }

        if (DraggedJoystick is not null && !widgets.Contains(DraggedJoystick))
        {
            DraggedJoystick.Release();
            DraggedJoystick = null;
        }

        if (PressedButton is not null && !widgets.Contains(PressedButton))
        {
            PressedButton = null;
        }
    }

    private void UpdatePointer(UiElement? hit, UiPointer pointer)
    {
        if (pointer.Pressed)
        {
            switch (hit)
            {
                case Button { Interactable: true } b:
                    PressedButton = b;
                    Focus = b;
                    break;
                case Dropdown { Interactable: true } d:
                    Focus = d;
                    Open(d);
                    return;
                case Joystick j:
                    DraggedJoystick = j;
                    j.Drag(pointer.Position);
                    break;
                default:
                    Focus = null;
                    break;
            }
        }

        if (DraggedJoystick is { } stick)
        {
            if (pointer.Down && !pointer.Released)
            {
                stick.Drag(pointer.Position);
            }
            else
            {
                stick.Release();
                DraggedJoystick = null;
            }
        }

        if (PressedButton is { } button && (pointer.Released || !pointer.Down))
        {
            PressedButton = null;
            if (pointer.Released && ReferenceEquals(hit, button))
            {
                button.Click();
            }
        }
    }

    private void UpdateKeys(IReadOnlyList<UiElement> widgets, UiKeys keys)
    {
        if (keys.Move is null && !keys.Submit)
        {
            return;
        }

        var focusable = widgets.Where(IsFocusable).Select(w => (w, w.Rect)).ToList();
        if (Focus is null)
        {
            // The first key only shows where focus is; it presses nothing.
            Focus = FocusNavigator.First(focusable);
            return;
        }

        if (keys.Move is { } direction)
        {
            Focus = FocusNavigator.Next(Focus.Rect, direction, focusable.Where(c => !ReferenceEquals(c.w, Focus))) ?? Focus;
        }
        else if (keys.Submit)
        {
            switch (Focus)
            {
                case Button b:
                    b.Click();
                    break;
                case Dropdown d:
                    Open(d);
                    break;
            }
        }
    }

    private void Open(Dropdown d)
    {
        OpenDropdown = d;
        OpenHighlight = d.Value;
    }

    private void UpdateOpenDropdown(Dropdown open, float canvasHeight, UiPointer pointer, UiKeys keys)
    {
        int count = open.Options.Count;
        int under = DropdownLayout.HitEntry(open.Rect, count, canvasHeight, pointer.Position);
        Hovered = open;
        if (under >= 0)
        {
            OpenHighlight = under;
        }

        if (pointer.Pressed)
        {
            // A press on an entry picks it; anywhere else closes the list and does nothing more.
            Close();
            if (under >= 0)
            {
                open.Select(under);
            }

            return;
        }

        if (keys.Cancel)
        {
            Close();
            return;
        }

        if (keys.Move is NavDirection.Up or NavDirection.Down && count > 0)
        {
            int step = keys.Move == NavDirection.Up ? -1 : 1;
            OpenHighlight = Math.Clamp((OpenHighlight < 0 ? open.Value : OpenHighlight) + step, 0, count - 1);
        }
        else if (keys.Submit)
        {
            int chosen = OpenHighlight;
            Close();
            if (chosen >= 0)
            {
                open.Select(chosen);
            }
        }
    }

    private void Close()
    {
        OpenDropdown = null;
        OpenHighlight = -1;
    }
}
