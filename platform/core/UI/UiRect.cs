/*
 * Holds a rectangle as its top-left corner and size, with y growing downward.
 */
using System.Numerics;

namespace Rollway.Platform.UI;

public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    /// <summary>
    /// Edges count as inside, so two touching rectangles both contain a point on their shared
    /// border.
    /// </summary>
    public bool Contains(Vector2 point) =>
        point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;

    public Vector2 Centre => new(X + (Width / 2), Y + (Height / 2));
}
