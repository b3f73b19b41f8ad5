using Rollway.Platform.Scenes;

namespace Rollway.Platform.Hosting;

/// <summary>The build list: numbered scenes by build index, plus scenes loaded only by name.</summary>
public sealed class SceneCatalog
{
    private readonly List<SceneEntry> _numbered = [];
    private readonly Dictionary<string, SceneEntry> _byName = new(StringComparer.Ordinal);
    private readonly List<SceneEntry> _namedOnly = [];

    /// <summary>Number of scenes in the numbered build list; scenes loaded by name only do not count.</summary>
    public int Count => _numbered.Count;

    public IReadOnlyList<SceneEntry> Numbered => _numbered;

    /// <summary>The scenes loaded by name only, in the order they were added.</summary>
    public IReadOnlyList<SceneEntry> NamedOnly => _namedOnly;

    public SceneEntry this[int buildIndex] => _numbered[buildIndex];

    public SceneEntry Add(string name, Action<Scene> build)
    {
        var entry = new SceneEntry(name, _numbered.Count, build);
        _numbered.Add(entry);
        _byName.TryAdd(name, entry);
        return entry;
    }

    public SceneEntry AddNamed(string name, Action<Scene> build)
    {
        var entry = new SceneEntry(name, -1, build);
        _byName[name] = entry;
        _namedOnly.RemoveAll(e => e.Name == name);
        _namedOnly.Add(entry);
        return entry;
    }

    public bool TryGet(int buildIndex, out SceneEntry entry)
    {
        if (buildIndex >= 0 && buildIndex < _numbered.Count)
        {
            entry = _numbered[buildIndex];
            return true;
        }

        entry = null!;
        return false;
    }

    public bool TryGet(string name, out SceneEntry entry) => _byName.TryGetValue(name, out entry!);
}
