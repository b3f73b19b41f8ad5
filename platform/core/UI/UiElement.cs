using System.Numerics;
using Rollway.Platform.Scenes;

namespace Rollway.Platform.UI;

/// <summary>
/// Base of the user-interface widgets. Laid out on a 1920x1080 reference canvas: <see cref="Anchor"/> is a
/// point of the parent's rectangle (or of the <see cref="UiCanvas"/>; 0,0 top left, 1,1 bottom right), <see cref="Offset"/> moves from it in
/// reference pixels, and <see cref="Pivot"/> says which point of this element sits there. The host scales
/// the canvas to the window.
/// </summary>
public abstract class UiElement : Component
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 Offset { get; set; }

    public Vector2 Size { get; set; } = new(200, 60);

    /// <summary>Stretch to the parent's full rectangle instead of using <see cref="Size"/>.</summary>
    public bool Stretch { get; set; }

    public abstract string Kind { get; }

    /// <summary>The rectangle on the reference canvas: x, y of the top-left corner, then width and height.</summary>
    public UiRect Rect
    {
        get
        {
            var parent = Transform.Parent?.GameObject.GetComponent<UiElement>();
            var p = parent?.Rect ?? CanvasBounds;
            if (Stretch)
            {
                return new UiRect(p.X + Offset.X, p.Y + Offset.Y, p.Width, p.Height);
            }

            float ax = p.X + (p.Width * Anchor.X) + Offset.X;
            float ay = p.Y + (p.Height * Anchor.Y) + Offset.Y;
            return new UiRect(ax - (Size.X * Pivot.X), ay - (Size.Y * Pivot.Y), Size.X, Size.Y);
        }
    }

    private UiRect CanvasBounds =>
        (IsAttached ? Engine.GetService<UiCanvas>()?.Bounds : null) ?? new UiRect(0, 0, ReferenceWidth, ReferenceHeight);

    /// <summary>Drawn and hit-tested only while its object is active in the hierarchy.</summary>
    public bool Visible => IsActiveAndEnabled;
}
