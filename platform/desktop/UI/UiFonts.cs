using Raylib_cs;

namespace Rollway.Platform.Desktop.UI;

/// <summary>
/// DejaVu Sans from the usual system font folders, rasterised large with mipmaps so it stays smooth when
/// scaled down; Raylib's built-in font when it is not installed (a missing file gives an invalid font, not
/// the default one).
/// </summary>
internal sealed class UiFonts : IDisposable
{
    private const int BaseSize = 96;

    private static readonly string[] Folders =
    [
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/dejavu",
        "/usr/share/fonts/TTF",
        "/usr/local/share/fonts",
        "/Library/Fonts",
    ];

    private readonly bool _owned;

    /// <param name="path">The TrueType file; null or a file that does not load gives the built-in font.</param>
    public UiFonts(string? path)
    {
        if (path is not null && File.Exists(path))
        {
            int[] codepoints = Codepoints();
            var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            // A file Raylib cannot read gives an invalid font or, for some, the default one: never take that for ours.
            if (Raylib.IsFontValid(font) && font.Texture.Id != 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                Regular = font;
                _owned = true;
                Source = path;
                return;
            }
        }

        Regular = Raylib.GetFontDefault();
        Source = "built-in";
    }

    public Font Regular { get; }

    /// <summary>Where the font came from, for the log.</summary>
    public string Source { get; }

    public bool IsTrueType => _owned;

    public static string? FindFont(string fileName)
    {
        var folders = Folders.Append(Environment.GetFolderPath(Environment.SpecialFolder.Fonts));
        return folders.Where(f => f.Length > 0).Select(f => Path.Combine(f, fileName)).FirstOrDefault(File.Exists);
    }

    public void Dispose()
    {
        if (_owned)
        {
            Raylib.UnloadFont(Regular);
        }
    }

    // Latin-1 and the punctuation game texts use.
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (int c = 160; c < 256; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x00D7, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25BC]);
        return [.. list.Distinct()];
    }
}
