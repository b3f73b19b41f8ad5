using Rollway.Platform.Audio;
using Rollway.Platform.UI;

namespace Rollway.Platform.Desktop.UI;

/// <summary>
/// Turns pointer and navigation input into widget actions: buttons click on release over the button they
/// were pressed on, dropdowns open on a press and select an entry on the next, joysticks follow the drag
/// and spring back on release, and arrows or the D-pad move a keyboard focus that Enter or A presses.
/// A long open list scrolls with the wheel and follows the highlighted entry.
/// </summary>
internal sealed class UiController
{
    private float _canvasHeight = UiElement.ReferenceHeight;
    private int _openFirst;
    private float _wheel;
    private System.Numerics.Vector2? _lastPointer;
    private Panel? _dialog;

    public UiElement? Focus { get; private set; }

    public UiElement? Hovered { get; private set; }

    /// <summary>The button the pointer went down on, while it stays down.</summary>
    public Button? PressedButton { get; private set; }

    public Joystick? DraggedJoystick { get; private set; }

    public Dropdown? OpenDropdown { get; private set; }

    /// <summary>The entry of the open dropdown the pointer or the keys point at.</summary>
    public int OpenHighlight { get; private set; } = -1;

    /// <summary>
    /// While a level shows its on-screen stick the arrows steer the ball; they move focus only in menus, while
    /// the game is paused or while a dialog is open, so steering does not wander over the jump button.
    /// </summary>
    public static bool KeyboardFocusAllowed(IReadOnlyList<UiElement> widgets, bool paused)
    {
        if (paused || TopDialog(widgets) is not null)
        {
            return true;
        }

        for (int i = 0; i < widgets.Count; i++)
        {
            if (widgets[i] is Joystick)
            {
                return false;
            }
        }

        return true;
    }

    public static bool IsFocusable(UiElement e) => e is Button { Interactable: true } or Dropdown { Interactable: true };

    /// <summary>The dialog drawn on top of the others, if one is shown.</summary>
    public static Panel? TopDialog(IReadOnlyList<UiElement> widgets)
    {
        for (int i = widgets.Count - 1; i >= 0; i--)
        {
            if (widgets[i] is Panel { Modal: true } dialog)
            {
                return dialog;
            }
        }

        return null;
    }

    /// <summary>The widgets keys may reach: those inside the top dialog, or all of them when none is shown.</summary>
    public static bool InFocusScope(UiElement e, Panel? dialog)
    {
        if (dialog is null)
        {
            return true;
        }

        for (var t = e.Transform.Parent; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, dialog.Transform))
            {
                return true;
            }
        }

        return false;
    }

    /// <param name="widgets">Visible widgets in drawing order (later ones on top).</param>
    public void Update(IReadOnlyList<UiElement> widgets, float canvasHeight, UiPointer pointer, UiKeys keys, bool keyboardFocus)
    {
        _canvasHeight = canvasHeight;
        bool moved = _lastPointer != pointer.Position;
        _lastPointer = pointer.Position;
        DropStale(widgets);
        if (OpenDropdown is { } open)
        {
            UpdateOpenDropdown(open, pointer, moved, keys);
            return;
        }

        var hit = HitTest(widgets, pointer.Position);
        Hovered = hit;
        UpdatePointer(hit, pointer);
        FollowDialog(widgets, keyboardFocus);
        if (keyboardFocus)
        {
            UpdateKeys(widgets, keys);
        }
    }

    // A dialog that opens takes the focus to its first widget, so Enter answers it at once; nothing
    // behind it can be reached by keys until it closes.
    private void FollowDialog(IReadOnlyList<UiElement> widgets, bool keyboardFocus)
    {
        var dialog = TopDialog(widgets);
        bool opened = !ReferenceEquals(dialog, _dialog);
        _dialog = dialog;
        if (Focus is not null && !InFocusScope(Focus, dialog))
        {
            Focus = null;
        }

        if (dialog is not null && keyboardFocus && (opened || Focus is null))
        {
            Focus = FirstInDialog(widgets, dialog);
        }
    }

    // Apart from the method above, which runs every frame: a lambda there that captures the dialog would make
    // its closure on every call, not only when a dialog opens.
    private static UiElement? FirstInDialog(IReadOnlyList<UiElement> widgets, Panel dialog) =>
        FocusNavigator.First(widgets.Where(w => IsFocusable(w) && InFocusScope(w, dialog)).Select(w => (w, w.Rect)));

    /// <summary>Where the open list's rows sit and how far it is scrolled; null while no list is open.</summary>
    public DropdownLayout? OpenLayout() =>
        OpenDropdown is { } open ? DropdownLayout.For(open.Rect, open.Options.Count, _canvasHeight, _openFirst) : null;

    /// <summary>The scene changed or the window lost focus: nothing stays pressed, dragged or open.</summary>
    public void Reset()
    {
        DraggedJoystick?.Release();
        DraggedJoystick = null;
        PressedButton = null;
        Close();
        Focus = null;
        Hovered = null;
        _dialog = null;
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
            Close();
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
                case Panel p:
                    Focus = null;
                    p.Press();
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
                Press(button);
            }
        }
    }

    private void UpdateKeys(IReadOnlyList<UiElement> widgets, UiKeys keys)
    {
        if (keys.Move is null && !keys.Submit)
        {
            return;
        }

        var focusable = widgets.Where(w => IsFocusable(w) && InFocusScope(w, _dialog)).Select(w => (w, w.Rect)).ToList();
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
                    Press(b);
                    break;
                case Dropdown d:
                    Open(d);
                    break;
            }
        }
    }

    // A press the player makes is heard; the on-screen jump button has the jump's own sound.
    private static void Press(Button button)
    {
        // Asked before the click: the button may load another scene.
        var cues = button.OnScreenControl ? null : button.Engine.GetService<SoundCues>();
        if (button.Click())
        {
            cues?.Play("click");
        }
    }

    private void Open(Dropdown d)
    {
        OpenDropdown = d;
        OpenHighlight = d.Value;
        _openFirst = DropdownLayout.For(d.Rect, d.Options.Count, _canvasHeight).Centring(d.Value).First;
        _wheel = 0;
    }

    private void UpdateOpenDropdown(Dropdown open, UiPointer pointer, bool moved, UiKeys keys)
    {
        int count = open.Options.Count;
        var layout = DropdownLayout.For(open.Rect, count, _canvasHeight, _openFirst);

        // A touchpad turns the wheel in fractions of a notch; they add up to whole rows.
        _wheel += float.IsFinite(pointer.Wheel) ? pointer.Wheel : 0;
        int notches = (int)_wheel;
        _wheel -= notches;
        layout = layout.ScrolledBy(-notches);
        _openFirst = layout.First;

        int under = layout.HitEntry(pointer.Position);
        Hovered = open;

        // A pointer resting over the list must not take the highlight back from the arrow keys.
        if (under >= 0 && (moved || notches != 0 || pointer.Pressed))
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
            _openFirst = layout.Revealing(OpenHighlight).First;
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
        _openFirst = 0;
        _wheel = 0;
    }
}
