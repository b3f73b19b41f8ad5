namespace Rollway.Platform.Content;

/// <summary>A scene of the build list: its file, name, build index (-1 for a scene loaded by name only) and overrides.</summary>
public sealed class BuildEntry
{
    internal BuildEntry(string scene, string name, int buildIndex, IReadOnlyList<Override> overrides)
    {
        Scene = scene;
        Name = name;
        BuildIndex = buildIndex;
        Overrides = overrides;
    }

    /// <summary>The scene file, relative to the content folder.</summary>
    public string Scene { get; }

    public string Name { get; }

    public int BuildIndex { get; }

    /// <summary>How many "set" values the entry writes over its scene file.</summary>
    public int OverrideCount => Overrides.Count;

    internal IReadOnlyList<Override> Overrides { get; }

    public override string ToString() => BuildIndex >= 0 ? $"{BuildIndex} {Name} ({Scene})" : $"{Name} ({Scene})";
}
