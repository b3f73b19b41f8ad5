using Rollway.Platform.UI;

namespace Rollway.Platform.Desktop.UI;

/// <summary>
/// The touch controls (on-screen sticks and the buttons marked as their companions) in a desktop window:
/// hidden until the mouse or a touch is pressed where one stands, and never drawn or pressed over an
/// open panel such as the gear bag or the pause panel.
/// </summary>
internal sealed class OnScreenControls(bool shownFromStart)
{
    private readonly bool _forced = shownFromStart;
    private bool _shown = shownFromStart;

    public bool Shown => _shown;

    /// <summary>A new scene starts hidden again (unless forced on); the first press there still acts as well as shows them.</summary>
    public void SceneChanged() => _shown = _forced;

    public static bool IsControl(UiElement e) => e is Joystick || e is Button { OnScreenControl: true };

    /// <summary>The widgets to draw and press this frame; a press on a hidden control first shows them all.</summary>
    public List<UiElement> Filter(IReadOnlyList<UiElement> widgets, UiPointer? pointer = null)
    {
        var result = new List<UiElement>();
        Filter(widgets, result, pointer);
        return result;
    }

    /// <summary>As <see cref="Filter(IReadOnlyList{UiElement}, UiPointer?)"/>, into a list kept by the caller (cleared first).</summary>
    public void Filter(IReadOnlyList<UiElement> widgets, List<UiElement> into, UiPointer? pointer = null)
    {
        into.Clear();
        if (!Shown && pointer is { Pressed: true } p)
        {
            for (int i = 0; i < widgets.Count; i++)
            {
                var w = widgets[i];
                if (IsControl(w) && w.Rect.Contains(p.Position) && !Covered(w, widgets))
                {
                    _shown = true;
                    break;
                }
            }
        }

        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            if (!IsControl(w) || (Shown && !Covered(w, widgets)))
            {
                into.Add(w);
            }
        }
    }

    /// <summary>A visible panel that is not one of the control's own parents lies over it.</summary>
    public static bool Covered(UiElement control, IReadOnlyList<UiElement> widgets)
    {
        var r = control.Rect;
        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            if (w is not Panel panel || (panel.Color.A < 0.02f && panel.CameraView.Length == 0) || IsAncestor(panel, control))
            {
                continue;
            }

            var p = panel.Rect;
            if (p.X < r.X + r.Width && r.X < p.X + p.Width && p.Y < r.Y + r.Height && r.Y < p.Y + p.Height)
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsAncestor(UiElement panel, UiElement control)
    {
        for (var t = control.Transform.Parent; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t.GameObject, panel.GameObject))
            {
                return true;
            }
        }

        return false;
    }
}
