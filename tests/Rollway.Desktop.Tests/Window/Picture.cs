namespace Rollway.Desktop.Tests.Window;

/// <summary>A screenshot's pixels, top row first.</summary>
public sealed class Picture(int width, int height, Raylib_cs.Color[] pixels)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public Raylib_cs.Color this[int x, int y] => pixels[(y * Width) + x];

    /// <summary>Pixels of a rectangle, for "some pixel here is ..." checks.</summary>
    public IEnumerable<Raylib_cs.Color> Region(int x, int y, int w, int h)
    {
        for (int j = Math.Max(0, y); j < Math.Min(Height, y + h); j++)
        {
            for (int i = Math.Max(0, x); i < Math.Min(Width, x + w); i++)
            {
                yield return this[i, j];
            }
        }
    }
}
