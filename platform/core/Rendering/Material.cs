using Rollway.Platform.Mathematics;

namespace Rollway.Platform.Rendering;

/// <summary>How a surface looks. Shared by name from content; a renderer's own instance is a copy.</summary>
public sealed class Material
{
    public const string EmissionKeyword = "_EMISSION";

    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    public Material(string name)
    {
        Name = name;
    }

    public string Name { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Light the surface gives off; drawn only while the "_EMISSION" keyword is on.</summary>
    public Color EmissionColor { get; set; } = Color.Black;

    public SurfacePattern Pattern { get; set; }

    /// <summary>Colour of the pattern's marks.</summary>
    public Color PatternColor { get; set; } = Color.Black;

    /// <summary>How many marks the pattern repeats around or across the surface.</summary>
    public float PatternScale { get; set; } = 4f;

    public bool IsTransparent => Color.A < 0.999f;

    public IReadOnlyCollection<string> Keywords => _keywords;

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);

    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>The emission colour that is drawn: black unless the emission keyword is on.</summary>
    public Color ActiveEmission => IsKeywordEnabled(EmissionKeyword) ? EmissionColor : Color.Black;

    public Material Clone(string? name = null)
    {
        var copy = new Material(name ?? Name)
        {
            Color = Color,
            EmissionColor = EmissionColor,
            Pattern = Pattern,
            PatternColor = PatternColor,
            PatternScale = PatternScale,
        };
        foreach (string k in _keywords)
        {
            copy._keywords.Add(k);
        }

        return copy;
    }

    public override string ToString() => Name;
}
