using System.Numerics;

namespace Rollway.Platform.UI;

/// <summary>
/// The surface the widgets are laid out on, in reference pixels. The reference 1920x1080 is scaled to fit
/// the window, and the canvas grows along the window's longer side to fill it, so widgets anchored to an
/// edge stay on that edge. Without a window (headless) it is the reference size.
/// </summary>
public sealed class UiCanvas
{
    /// <summary>Canvas size in reference pixels.</summary>
    public Vector2 Size { get; private set; } = new(UiElement.ReferenceWidth, UiElement.ReferenceHeight);

    /// <summary>Window pixels per reference pixel.</summary>
    public float Scale { get; private set; } = 1f;

    public UiRect Bounds => new(0, 0, Size.X, Size.Y);

    /// <summary>Fits the canvas to a window of the given size in pixels; a degenerate size keeps the last fit.</summary>
    public void Fit(float windowWidth, float windowHeight)
    {
        if (!(windowWidth >= 1 && windowHeight >= 1) || !float.IsFinite(windowWidth) || !float.IsFinite(windowHeight))
        {
            return;
        }

        Scale = MathF.Min(windowWidth / UiElement.ReferenceWidth, windowHeight / UiElement.ReferenceHeight);
        Size = new Vector2(windowWidth / Scale, windowHeight / Scale);
    }

    public Vector2 ToCanvas(Vector2 windowPoint) => windowPoint / Scale;

    public Vector2 ToWindow(Vector2 canvasPoint) => canvasPoint * Scale;

    public UiRect ToWindow(UiRect r) => new(r.X * Scale, r.Y * Scale, r.Width * Scale, r.Height * Scale);
}
