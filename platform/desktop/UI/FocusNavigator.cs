using System.Numerics;
using Rollway.Platform.UI;

namespace Rollway.Platform.Desktop.UI;

/// <summary>
/// Moves keyboard focus to the nearest widget in a direction. A widget counts when its centre lies ahead of
/// the current one; widgets off to the side cost twice their sideways distance, so a column is followed
/// before a jump across. There is no wrap-round: at an edge the focus stays.
/// </summary>
internal static class FocusNavigator
{
    public static T? Next<T>(UiRect from, NavDirection direction, IEnumerable<(T Item, UiRect Rect)> candidates)
        where T : class
    {
        var axis = direction switch
        {
            NavDirection.Up => new Vector2(0, -1),
            NavDirection.Down => new Vector2(0, 1),
            NavDirection.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        var origin = from.Centre;
        T? best = null;
        float bestScore = float.MaxValue;
        foreach (var (item, rect) in candidates)
        {
            var d = rect.Centre - origin;
            float along = Vector2.Dot(d, axis);
            if (along <= 1f)
            {
                continue;
            }

            float side = MathF.Abs((d.X * axis.Y) - (d.Y * axis.X));
            float score = along + (2f * side);
            if (score < bestScore)
            {
                bestScore = score;
                best = item;
            }
        }

        return best;
    }

    /// <summary>Where focus starts: the widget nearest the top left, reading rows first.</summary>
    public static T? First<T>(IEnumerable<(T Item, UiRect Rect)> candidates)
        where T : class =>
        candidates.OrderBy(c => MathF.Round(c.Rect.Y / 10f)).ThenBy(c => c.Rect.X).Select(c => c.Item).FirstOrDefault();
}
