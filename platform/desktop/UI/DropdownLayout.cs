using Rollway.Platform.UI;

namespace Rollway.Platform.Desktop.UI;

/// <summary>Where an open dropdown's entries sit: a column as wide and as tall per entry as the box, below it, or above it when the canvas ends first.</summary>
internal static class DropdownLayout
{
    public static UiRect Entry(UiRect box, int index, int count, float canvasHeight)
    {
        float h = box.Height;
        bool below = box.Y + box.Height + (h * count) <= canvasHeight || box.Y - (h * count) < 0;
        float y = below ? box.Y + box.Height + (h * index) : box.Y - (h * (count - index));
        return new UiRect(box.X, y, box.Width, h);
    }

    public static int HitEntry(UiRect box, int count, float canvasHeight, System.Numerics.Vector2 point)
    {
        for (int i = 0; i < count; i++)
        {
            if (Entry(box, i, count, canvasHeight).Contains(point))
            {
                return i;
            }
        }

        return -1;
    }
}
