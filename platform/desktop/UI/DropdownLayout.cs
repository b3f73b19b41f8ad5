using System.Numerics;
using Rollway.Platform.UI;

namespace Rollway.Platform.Desktop.UI;

/// <summary>
/// Where an open dropdown's entries sit: rows as wide and as tall as the box, in a column below it, or above it
/// when the list fits there and not below. A list longer than the room on either side, or than
/// <see cref="MaxRows"/>, shows a window of rows that scrolls; <see cref="First"/> is the entry in its top row.
/// </summary>
internal readonly record struct DropdownLayout
{
    /// <summary>A longer list scrolls: more rows at once are hard to read and to point at.</summary>
    public const int MaxRows = 8;

    // A row that fits to within a hair still fits (float sums of row heights).
    private const float FitSlack = 0.01f;

    private DropdownLayout(UiRect box, int count, int rows, bool below, int first)
    {
        Box = box;
        Count = count;
        Rows = rows;
        Below = below;
        First = first;
    }

    public UiRect Box { get; }

    public int Count { get; }

    /// <summary>Rows shown at once.</summary>
    public int Rows { get; }

    public bool Below { get; }

    public int First { get; }

    public int Last => First + Rows - 1;

    public bool Scrolls => Rows < Count;

    /// <summary>The whole list: every row shown.</summary>
    public UiRect Frame
    {
        get
        {
            float h = Box.Height * Rows;
            return new UiRect(Box.X, Below ? Box.Y + Box.Height : Box.Y - h, Box.Width, h);
        }
    }

    /// <summary>
    /// Lays out a list of <paramref name="count"/> entries for a box on a canvas <paramref name="canvasHeight"/>
    /// tall, scrolled to <paramref name="first"/> as far as the list allows. Where neither side has room for a row,
    /// one row shows on the side with more room.
    /// </summary>
    public static DropdownLayout For(UiRect box, int count, float canvasHeight, int first = 0)
    {
        count = Math.Max(0, count);
        int wanted = Math.Min(count, MaxRows);
        int roomBelow = RowsIn(canvasHeight - (box.Y + box.Height), box.Height);
        int roomAbove = RowsIn(box.Y, box.Height);
        bool below;
        int rows;
        if (wanted <= roomBelow)
        {
            (below, rows) = (true, wanted);
        }
        else if (wanted <= roomAbove)
        {
            (below, rows) = (false, wanted);
        }
        else
        {
            below = roomBelow >= roomAbove;
            rows = Math.Clamp(Math.Max(roomBelow, roomAbove), Math.Min(1, wanted), wanted);
        }

        return new DropdownLayout(box, count, rows, below, ClampFirst(first, count, rows));
    }

    /// <summary>The same list scrolled by <paramref name="rows"/> (positive: towards the end), within its ends.</summary>
    public DropdownLayout ScrolledBy(int rows) => WithFirst(First + rows);

    /// <summary>Scrolled as little as it takes to show entry <paramref name="index"/>.</summary>
    public DropdownLayout Revealing(int index)
    {
        if (index < 0 || index >= Count)
        {
            return this;
        }

        if (index < First)
        {
            return WithFirst(index);
        }

        return index > Last ? WithFirst(index - Rows + 1) : this;
    }

    /// <summary>Scrolled so entry <paramref name="index"/> sits in the middle row, or as near it as the ends allow.</summary>
    public DropdownLayout Centring(int index) =>
        index < 0 || index >= Count ? this : WithFirst(index - ((Rows - 1) / 2));

    public bool Shows(int index) => index >= First && index <= Last;

    /// <summary>The row of entry <paramref name="index"/>; only meaningful while it <see cref="Shows"/>.</summary>
    public UiRect Entry(int index)
    {
        var frame = Frame;
        return new UiRect(Box.X, frame.Y + (Box.Height * (index - First)), Box.Width, Box.Height);
    }

    /// <summary>The entry shown under <paramref name="point"/>, or -1.</summary>
    public int HitEntry(Vector2 point)
    {
        var frame = Frame;
        if (Rows == 0 || !(Box.Height > 0) || !frame.Contains(point))
        {
            return -1;
        }

        int row = Math.Clamp((int)MathF.Floor((point.Y - frame.Y) / Box.Height), 0, Rows - 1);
        return First + row;
    }

    /// <summary>
    /// The part of a scroll bar's track (its top and height, as fractions of the frame) that stands for the rows
    /// shown; the whole track when nothing is hidden.
    /// </summary>
    public (float Top, float Height) Thumb() =>
        Count == 0 ? (0f, 1f) : ((float)First / Count, (float)Rows / Count);

    private static int RowsIn(float room, float rowHeight)
    {
        if (!(rowHeight > 0))
        {
            return MaxRows;
        }

        return room <= 0 ? 0 : (int)MathF.Floor((room / rowHeight) + FitSlack);
    }

    private static int ClampFirst(int first, int count, int rows) => Math.Clamp(first, 0, Math.Max(0, count - rows));

    private DropdownLayout WithFirst(int first) => new(Box, Count, Rows, Below, ClampFirst(first, Count, Rows));
}
