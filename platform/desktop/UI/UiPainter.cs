using System.Numerics;
using Raylib_cs;
using Rollway.Platform.UI;
using Color = Rollway.Platform.Mathematics.Color;

namespace Rollway.Platform.Desktop.UI;

/// <summary>Draws the widgets in window pixels, scaled from the canvas, in the one style of <see cref="UiStyle"/>.</summary>
internal sealed class UiPainter
{
    private const int MaxLayouts = 512;

    private readonly UiFonts _fonts;

    // Text that wraps, laid out into lines with their widths, by text, box width and size: a hint or a message
    // reads the same frame after frame, so it is wrapped and measured once.
    private readonly Dictionary<(string Text, float Width, float Size), (string Line, float Width)[]> _layouts = [];
    private readonly (string Line, float Width)[] _oneLine = new (string, float)[1];

    public UiPainter(UiFonts fonts)
    {
        _fonts = fonts;
    }

    /// <param name="cameraView">The picture of a panel's camera, when it has one this frame.</param>
    public void Draw(IReadOnlyList<UiElement> widgets, UiCanvas canvas, UiController controller, Func<Panel, RenderTexture2D?> cameraView)
    {
        // By index: a foreach over the read-only list would box an enumerator every frame.
        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            var r = canvas.ToWindow(w.Rect);
            switch (w)
            {
                case Panel p:
                    DrawPanel(p, r, canvas, cameraView(p));
                    break;
                case Label l:
                    DrawText(l.Text, r, l.FontSize * canvas.Scale, l.Color, l.Align);
                    break;
                case Button b:
                    DrawButton(b, r, canvas.Scale, controller);
                    break;
                case Dropdown d:
                    DrawDropdown(d, r, canvas.Scale, controller);
                    break;
                case Joystick j:
                    DrawJoystick(j, r);
                    break;
            }
        }

        if (controller.OpenDropdown is { } open && controller.OpenLayout() is { } layout)
        {
            DrawOpenList(open, canvas, layout, controller.OpenHighlight);
        }
    }

    /// <summary>The player's text size (1 to 2): text grows by it as far as its box has room, and never past the box.</summary>
    public float TextScale { get; set; } = 1f;

    public void DrawText(string text, UiRect r, float size, Color color, TextAlign align)
    {
        if (string.IsNullOrEmpty(text) || !(size > 0.5f))
        {
            return;
        }

        var font = _fonts.Regular;
        if (TextScale > 1f)
        {
            size = Grown(text, r, size);
        }

        float spacing = size * 0.02f;
        var lines = Layout(text, r.Width, size, spacing);
        float lineHeight = size * 1.15f;
        float y = r.Y + ((r.Height - (lineHeight * lines.Length)) / 2f) + ((lineHeight - size) / 2f);
        float shadow = MathF.Max(1f, size * 0.05f);
        foreach (var (line, width) in lines)
        {
            float x = align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - width,
                _ => r.X + ((r.Width - width) / 2f),
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            if (color.A > 0.5f)
            {
                Raylib.DrawTextEx(font, line, at + new Vector2(shadow, shadow), size, spacing, (UiStyle.Shadow with { A = UiStyle.Shadow.A * color.A }).ToRaylib());
            }

            Raylib.DrawTextEx(font, line, at, size, spacing, color.ToRaylib());
            y += lineHeight;
        }
    }

    // The largest size up to TextScale times the given one, in tenths, whose wrapped lines fit the box.
    private float Grown(string text, UiRect r, float size)
    {
        for (float f = TextScale; f > 1f; f -= 0.1f)
        {
            float grown = size * f;
            var lines = Layout(text, r.Width, grown, grown * 0.02f);
            bool fits = lines.Length * grown * 1.15f <= r.Height;
            foreach (var (_, width) in lines)
            {
                fits &= width <= r.Width;
            }

            if (fits)
            {
                return grown;
            }
        }

        return size;
    }

    // The lines are read before the next call: a one-line layout is handed out in the same array each time.
    private (string Line, float Width)[] Layout(string text, float boxWidth, float size, float spacing)
    {
        // One line that fits (most labels; a score or a speed that changes every frame among them) is only
        // measured: kept in the table, each new number would cost an entry, its lines and their array.
        if (!text.Contains('\n'))
        {
            float width = Raylib.MeasureTextEx(_fonts.Regular, text, size, spacing).X;
            if (!(boxWidth > 0) || width <= boxWidth)
            {
                _oneLine[0] = (text, width);
                return _oneLine;
            }
        }

        if (_layouts.TryGetValue((text, boxWidth, size), out var known))
        {
            return known;
        }

        // Wrapped texts that keep changing would fill the table: start it afresh.
        if (_layouts.Count >= MaxLayouts)
        {
            _layouts.Clear();
        }

        var laid = Wrapped(text, boxWidth, size, spacing);
        _layouts[(text, boxWidth, size)] = laid;
        return laid;
    }

    // Apart from Layout, which runs for every text every frame: its measuring lambda would make a closure on each call.
    private (string Line, float Width)[] Wrapped(string text, float boxWidth, float size, float spacing)
    {
        var font = _fonts.Regular;
        var lines = TextWrap.Lines(text, boxWidth, s => Raylib.MeasureTextEx(font, s, size, spacing).X);
        var laid = new (string Line, float Width)[lines.Count];
        for (int i = 0; i < laid.Length; i++)
        {
            laid[i] = (lines[i], Raylib.MeasureTextEx(font, lines[i], size, spacing).X);
        }

        return laid;
    }

    private static float Roundness(UiRect r, float radius)
    {
        float m = MathF.Min(r.Width, r.Height);
        return m > 0 ? Math.Clamp(2f * radius / m, 0f, 1f) : 0f;
    }

    private static void DrawPanel(Panel p, UiRect r, UiCanvas canvas, RenderTexture2D? view)
    {
        if (view is { } target)
        {
            var tex = target.Texture;
            // Render textures are stored upside down.
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), r.ToRaylib(), Vector2.Zero, 0, Raylib_cs.Color.White);
            Raylib.DrawRectangleLinesEx(r.ToRaylib(), MathF.Max(2f, UiStyle.BorderWidth * canvas.Scale), UiStyle.Border.ToRaylib());
            return;
        }

        if (p.Color.A <= 0.004f)
        {
            return;
        }

        // A panel that fills the window has square corners.
        bool full = r.Width >= (canvas.Size.X * canvas.Scale) - 1 && r.Height >= (canvas.Size.Y * canvas.Scale) - 1;
        if (full)
        {
            Raylib.DrawRectangleRec(r.ToRaylib(), p.Color.ToRaylib());
        }
        else
        {
            Raylib.DrawRectangleRounded(r.ToRaylib(), Roundness(r, UiStyle.CornerRadius * canvas.Scale), 8, p.Color.ToRaylib());
        }
    }

    private void DrawButton(Button b, UiRect r, float scale, UiController controller)
    {
        bool hovered = ReferenceEquals(controller.Hovered, b);
        bool pressed = ReferenceEquals(controller.PressedButton, b) && hovered;
        var fill = b.Interactable ? UiStyle.ButtonFill(b.Color, hovered, pressed) : UiStyle.DisabledFill;
        DrawBox(r, fill, scale, ReferenceEquals(controller.Focus, b));
        var textColor = b.Interactable ? b.TextColor : UiStyle.DisabledText;
        var inner = new UiRect(r.X + (8 * scale), r.Y, r.Width - (16 * scale), r.Height);
        DrawText(b.Text, inner, b.FontSize * scale, textColor, TextAlign.Center);
    }

    private void DrawDropdown(Dropdown d, UiRect r, float scale, UiController controller)
    {
        bool hovered = ReferenceEquals(controller.Hovered, d);
        var fill = d.Interactable ? UiStyle.ButtonFill(UiStyle.FieldFill, hovered, false) : UiStyle.DisabledFill;
        DrawBox(r, fill, scale, ReferenceEquals(controller.Focus, d));
        string text = d.Options.Count > 0 ? d.Options[d.Value] : "";
        float caret = r.Height * 0.5f;
        var inner = new UiRect(r.X + (18 * scale), r.Y, r.Width - (36 * scale) - caret, r.Height);
        DrawText(text, inner, d.FontSize * scale, d.Interactable ? UiStyle.FieldText : UiStyle.DisabledText, TextAlign.Left);

        // A downward caret at the right end.
        float cx = r.X + r.Width - (18 * scale) - (caret / 2f);
        float cy = r.Y + (r.Height / 2f);
        float h = caret * 0.3f;
        Raylib.DrawTriangle(new Vector2(cx - h, cy - (h / 2f)), new Vector2(cx, cy + (h / 2f)), new Vector2(cx + h, cy - (h / 2f)), UiStyle.FieldText.ToRaylib());
    }

    private void DrawOpenList(Dropdown d, UiCanvas canvas, DropdownLayout layout, int highlight)
    {
        float scale = canvas.Scale;
        if (layout.Rows == 0)
        {
            return;
        }

        var all = canvas.ToWindow(layout.Frame);
        float roundness = Roundness(all, UiStyle.CornerRadius * scale);
        Raylib.DrawRectangleRounded(all.ToRaylib(), roundness, 8, UiStyle.ListFill.ToRaylib());

        // Room on the right for the scroll bar when not every entry shows.
        float bar = layout.Scrolls ? (UiStyle.ScrollBarWidth + UiStyle.ScrollBarInset) * scale : 0f;
        for (int i = layout.First; i <= layout.Last; i++)
        {
            var r = canvas.ToWindow(layout.Entry(i));
            if (i == highlight)
            {
                var lit = new UiRect(r.X, r.Y, r.Width - bar, r.Height);
                Raylib.DrawRectangleRounded(lit.ToRaylib(), Roundness(lit, UiStyle.CornerRadius * scale), 8, UiStyle.ListHighlight.ToRaylib());
            }

            var inner = new UiRect(r.X + (18 * scale), r.Y, r.Width - (36 * scale) - bar, r.Height);
            DrawText(d.Options[i], inner, d.FontSize * scale, UiStyle.FieldText, TextAlign.Left);
        }

        if (layout.Scrolls)
        {
            float width = UiStyle.ScrollBarWidth * scale;
            float inset = UiStyle.ScrollBarInset * scale;
            var track = new UiRect(all.X + all.Width - inset - width, all.Y + inset, width, all.Height - (2 * inset));
            var (top, height) = layout.Thumb();
            var thumb = new UiRect(track.X, track.Y + (track.Height * top), width, MathF.Max(width, track.Height * height));
            Raylib.DrawRectangleRounded(track.ToRaylib(), 1f, 6, UiStyle.ScrollTrack.ToRaylib());
            Raylib.DrawRectangleRounded(thumb.ToRaylib(), 1f, 6, UiStyle.ScrollThumb.ToRaylib());
        }

        Raylib.DrawRectangleRoundedLinesEx(all.ToRaylib(), roundness, 8, MathF.Max(1f, 2f * scale), UiStyle.Border.ToRaylib());
    }

    private static void DrawBox(UiRect r, Color fill, float scale, bool focused)
    {
        float roundness = Roundness(r, UiStyle.CornerRadius * scale);
        Raylib.DrawRectangleRounded(r.ToRaylib(), roundness, 8, fill.ToRaylib());
        Raylib.DrawRectangleRoundedLinesEx(r.ToRaylib(), roundness, 8, MathF.Max(1f, UiStyle.BorderWidth * scale), UiStyle.Border.ToRaylib());
        if (focused)
        {
            float grow = UiStyle.FocusWidth * scale;
            var ring = new UiRect(r.X - grow, r.Y - grow, r.Width + (2 * grow), r.Height + (2 * grow));
            Raylib.DrawRectangleRoundedLinesEx(ring.ToRaylib(), Roundness(ring, (UiStyle.CornerRadius * scale) + grow), 8, MathF.Max(2f, grow), UiStyle.Focus.ToRaylib());
        }
    }

    private static void DrawJoystick(Joystick j, UiRect r)
    {
        var centre = r.Centre;
        float radius = MathF.Min(r.Width, r.Height) / 2f;
        Raylib.DrawCircleV(centre, radius, UiStyle.StickBase.ToRaylib());
        Raylib.DrawRing(centre, radius - MathF.Max(2f, radius * 0.05f), radius, 0, 360, 48, UiStyle.StickRing.ToRaylib());
        float travel = radius * 0.6f;
        var handle = centre + new Vector2(j.Horizontal * travel, -j.Vertical * travel);
        Raylib.DrawCircleV(handle, radius * 0.4f, UiStyle.StickHandle.ToRaylib());
    }
}
