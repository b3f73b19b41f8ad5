/*
 * Reads a content folder in two stages. Read takes in the build list, materials and sounds, adding
 * problems to a shared list instead of stopping at the first, and Load turns a non-empty list into
 * one exception. Scene files wait until a catalog callback runs Build, which gets the template
 * from GetTemplate (compiled once, then cached), copies the layer names to the engine and fills
 * the scene. Compile and CompileFile run the same compiler without the cache.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Rollway.Platform.Audio;
using Rollway.Platform.Hosting;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;

namespace Rollway.Platform.Content;

/// <summary>
/// The game's content folder: the build list and layer names (build.json), the materials (materials.json),
/// the synthesised sounds (sounds.json) and the scene files, compiled into templates when first loaded.
/// <code>
/// var content = ContentLibrary.Load("content", typeof(Engine).Assembly, typeof(GameManager).Assembly);
/// var host = new HeadlessHost(content.CreateCatalog());
/// host.Engine.LoadScene(0);
/// </code>
/// </summary>
public sealed class ContentLibrary
{
    public const string BuildFile = "build.json";
    public const string MaterialsFile = "materials.json";
    public const string MaterialsFolder = "materials";
    public const string SoundsFile = "sounds.json";

    private static readonly string[] BuildKeys = ["layers", "scenes", "named"];
    /// <summary>
    /// "index" is accepted in the "scenes" list only; ReadEntry reports it as unknown in "named".
    /// </summary>
    private static readonly string[] EntryKeys = ["scene", "name", "index", "set"];

    private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _sounds = new(StringComparer.Ordinal);
    private readonly List<BuildEntry> _numbered = [];
    private readonly List<BuildEntry> _named = [];
    /// <summary>
    /// Keyed by the entry object itself, as BuildEntry defines no equality: two entries that share
    /// a scene file but set different overrides get a template each.
    /// </summary>
    private readonly Dictionary<BuildEntry, SceneTemplate> _templates = [];

    private ContentLibrary(string root, IEnumerable<Assembly> assemblies)
    {
        Files = new ContentFiles(root);
        // Adds the engine's own assembly so that its components are found even when the caller
        // does not pass it; ComponentTypes drops the repeat when the caller does.
        Types = new ComponentTypes(assemblies.Append(typeof(Component).Assembly));
    }

    public ContentFiles Files { get; }

    public ComponentTypes Types { get; }

    public PhysicsLayers Layers { get; } = new();

    public IReadOnlyDictionary<string, Material> Materials => _materials;

    public IReadOnlyDictionary<string, AudioClip> Sounds => _sounds;

    /// <summary>The numbered scenes, by build index.</summary>
    public IReadOnlyList<BuildEntry> Scenes => _numbered;

    /// <summary>The scenes loaded by name only, such as "Help".</summary>
    public IReadOnlyList<BuildEntry> NamedScenes => _named;

    /// <summary>
    /// Reads build.json, materials.json and sounds.json of <paramref name="contentFolder"/>; component types are
    /// looked up in the engine and in <paramref name="componentAssemblies"/>. Scene files are read when first
    /// loaded. Throws <see cref="ContentException"/> naming the first problem.
    /// </summary>
    public static ContentLibrary Load(string contentFolder, params Assembly[] componentAssemblies)
    {
        var problems = new List<ContentProblem>();
        var library = Read(contentFolder, componentAssemblies, problems);
        // A single problem in any of the files discards the whole library, but the exception still
        // carries the full list.
        return problems.Count == 0 ? library : throw new ContentException(problems);
    }

    /// <summary>Reads what it can and records every problem; used by the checker.</summary>
    internal static ContentLibrary Read(string contentFolder, IEnumerable<Assembly> assemblies, List<ContentProblem> problems)
    {
        var library = new ContentLibrary(contentFolder, assemblies);
        var build = library.Files.Read(BuildFile, problems);
        // When build.json cannot be read, both scene lists stay empty, yet the materials and
        // sounds are still read so that their problems show up in the same run.
        if (build is not null)
        {
            library.ReadLayers(build.RootElement, problems);
        }

        // Optional covers only a missing file: one that is unreadable or malformed still adds a
        // problem.
        if (library.Files.Read(MaterialsFile, problems, optional: true) is { } materials)
        {
            foreach (var (name, m) in MaterialReader.Read(library, materials.RootElement, MaterialsFile, problems))
            {
                library._materials[name] = m;
            }
        }

        // A level's own palette may live in a file of its own under materials/.
        foreach (string file in library.Files.JsonFilesIn(MaterialsFolder))
        {
            if (library.Files.Read(file, problems) is not { } palette)
            {
                continue;
            }

            foreach (var (name, m) in MaterialReader.Read(library, palette.RootElement, file, problems))
            {
                // The first definition of a name stays and the later one is reported.
                // Materials.json is read first and the palettes follow in ordinal file order, so
                // which one is kept does not depend on the file system.
                if (!library._materials.TryAdd(name, m))
                {
                    problems.Add(new ContentProblem(file, $"material \"{name}\" is already defined in another materials file"));
                }
            }
        }

        if (library.Files.Read(SoundsFile, problems, optional: true) is { } sounds)
        {
            foreach (var (name, clip) in SoundReader.Read(sounds.RootElement, SoundsFile, problems))
            {
                library._sounds[name] = clip;
            }
        }

        if (build is not null)
        {
            library.ReadScenes(build.RootElement, problems);
        }

        return library;
    }

    /// <summary>The build list as the engine loads it; each scene is compiled on its first load and kept.</summary>
    public SceneCatalog CreateCatalog()
    {
        var catalog = new SceneCatalog();
        foreach (var entry in _numbered)
        {
            // The callback only captures the entry; nothing is compiled here, so a broken scene
            // file throws when its callback runs, not when the catalog is made. The entries go in
            // by build index, the order in which _numbered holds them.
            catalog.Add(entry.Name, scene => Build(entry, scene));
        }

        foreach (var entry in _named)
        {
            catalog.AddNamed(entry.Name, scene => Build(entry, scene));
        }

        return catalog;
    }

    /// <summary>Names the engine's layers as build.json does.</summary>
    public void ApplyLayers(PhysicsLayers target)
    {
        for (int i = 0; i < PhysicsLayers.Count; i++)
        {
            // Writes only the names that differ, as this runs again for each scene built and the
            // names usually match after the first.
            if (target[i] != Layers[i])
            {
                target.Name(i, Layers[i]);
            }
        }
    }

    /// <summary>The checked template of a build entry (its file with the entry's overrides); throws <see cref="ContentException"/>.</summary>
    public SceneTemplate GetTemplate(BuildEntry entry)
    {
        if (_templates.TryGetValue(entry, out var template))
        {
            return template;
        }

        var problems = new List<ContentProblem>();
        // A failed compile throws before the cache is written, so the next call for the entry
        // compiles the file again.
        template = Compile(entry, problems) ?? throw new ContentException(problems);
        _templates[entry] = template;
        return template;
    }

    /// <summary>Compiles any scene or prefab file of the folder, without caching; throws <see cref="ContentException"/>.</summary>
    public SceneTemplate CompileFile(string file)
    {
        var problems = new List<ContentProblem>();
        // The empty list means the file is compiled as written, without any build entry's
        // overrides.
        return new SceneCompiler(this, problems).Compile(file, []) ?? throw new ContentException(problems);
    }

    internal SceneTemplate? Compile(BuildEntry entry, List<ContentProblem> problems) =>
        new SceneCompiler(this, problems).Compile(entry.Scene, entry.Overrides);

    private void Build(BuildEntry entry, Scene scene)
    {
        // The template comes first, so content that fails to compile throws before the engine's
        // layers or the scene are touched. The layers are named before the template creates its
        // objects.
        var template = GetTemplate(entry);
        ApplyLayers(scene.Engine.Layers);
        template.Instantiate(scene);
    }

    private void ReadLayers(JsonElement root, List<ContentProblem> problems)
    {
        // Reports a wrong root for ReadScenes too, which then returns without a word of its own.
        if (root.ValueKind != JsonValueKind.Object)
        {
            problems.Add(new ContentProblem(BuildFile, "expected an object with \"layers\", \"scenes\" and \"named\""));
            return;
        }

        foreach (var p in root.EnumerateObject())
        {
            // An unknown key is reported but does not stop the reading of the known ones.
            if (!BuildKeys.Contains(p.Name))
            {
                problems.Add(new ContentProblem(BuildFile, $"unknown key \"{p.Name}\" (build.json has {string.Join(", ", BuildKeys)})"));
            }
        }

        if (!root.TryGetProperty("layers", out var layers))
        {
            return;
        }

        if (layers.ValueKind != JsonValueKind.Object)
        {
            problems.Add(new ContentProblem(BuildFile, "\"layers\" must be an object of layer number: name", Member: "layers"));
            return;
        }

        foreach (var p in layers.EnumerateObject())
        {
            var site = new ProblemSite(BuildFile, Member: $"layers.{p.Name}");
            // NumberStyles.None takes digits alone, so "-1", "+3" and " 3" fail to parse, and only
            // the upper bound is left to check.
            if (!int.TryParse(p.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int index) || index >= PhysicsLayers.Count)
            {
                problems.Add(site.Problem($"a layer number is 0 to {PhysicsLayers.Count - 1}"));
                continue;
            }

            if (p.Value.ValueKind != JsonValueKind.String || p.Value.GetString()!.Length == 0)
            {
                problems.Add(site.Problem($"expected a layer name, got {ValueReader.Describe(p.Value)}"));
                continue;
            }

            string name = p.Value.GetString()!;
            int existing = Layers.IndexOf(name);
            // Repeating a layer's present name is allowed; giving it to a second number is not.
            // With "3": "Ball" followed by "5": "Ball", the second is reported as already layer 3
            // and layer 5 keeps the name it had.
            if (existing >= 0 && existing != index)
            {
                problems.Add(site.Problem($"layer name \"{name}\" is already layer {existing}"));
            }
            else if (index == 0 && name != "Default")
            {
                problems.Add(site.Problem("layer 0 is \"Default\""));
            }
            else
            {
                Layers.Name(index, name);
            }
        }
    }

    private void ReadScenes(JsonElement root, List<ContentProblem> problems)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            return;
        }

        // Shared by both lists, so a numbered and a named scene cannot have the same name.
        var names = new Dictionary<string, BuildEntry>(StringComparer.Ordinal);
        // Sorted, so the file may list its entries in any order and the gap check below still
        // meets the indexes ascending.
        var byIndex = new SortedDictionary<int, BuildEntry>();
        if (root.TryGetProperty("scenes", out var scenes))
        {
            int position = 0;
            foreach (var item in List(scenes, "scenes", problems))
            {
                if (ReadEntry(item, $"scenes[{position}]", position, numbered: true, problems) is { } entry)
                {
                    // The first entry with an index keeps it. The duplicate is dropped before
                    // AddName, so it does not take up its name either.
                    if (byIndex.TryGetValue(entry.BuildIndex, out var other))
                    {
                        problems.Add(new ContentProblem(BuildFile, $"duplicate build index {entry.BuildIndex}: {other.Scene} and {entry.Scene}", Member: $"scenes[{position}]"));
                    }
                    else if (AddName(names, entry, $"scenes[{position}]", problems))
                    {
                        byIndex[entry.BuildIndex] = entry;
                    }
                }

                // Counts rejected entries too, so that default indexes and the places given in
                // messages keep matching the file.
                position++;
            }
        }

        int expected = 0;
        foreach (var (index, entry) in byIndex)
        {
            // Keeps an entry's position in _numbered equal to its BuildIndex. With indexes 0, 1
            // and 3, the first two are added, then 3 meets an expected 2: the gap is reported once
            // and the rest are left out.
            if (index != expected)
            {
                problems.Add(new ContentProblem(BuildFile, $"no scene has build index {expected} (the numbered scenes must run 0, 1, 2... without gaps)"));
                break;
            }

            _numbered.Add(entry);
            expected++;
        }

        if (root.TryGetProperty("named", out var named))
        {
            int position = 0;
            foreach (var item in List(named, "named", problems))
            {
                if (ReadEntry(item, $"named[{position}]", -1, numbered: false, problems) is { } entry
                    && AddName(names, entry, $"named[{position}]", problems))
                {
                    _named.Add(entry);
                }

                position++;
            }
        }
    }

    private static IEnumerable<JsonElement> List(JsonElement json, string key, List<ContentProblem> problems)
    {
        if (json.ValueKind == JsonValueKind.Array)
        {
            return json.EnumerateArray();
        }

        problems.Add(new ContentProblem(BuildFile, $"\"{key}\" must be a list of scene entries", Member: key));
        // The empty result lets the caller's loop run zero times, with no null to check for.
        return [];
    }

    /// <summary>
    /// On false the first owner keeps the name and the caller must leave the new entry out of its
    /// list.
    /// </summary>
    private static bool AddName(Dictionary<string, BuildEntry> names, BuildEntry entry, string where, List<ContentProblem> problems)
    {
        if (names.TryGetValue(entry.Name, out var other))
        {
            problems.Add(new ContentProblem(BuildFile, $"duplicate scene name \"{entry.Name}\" ({other.Scene} and {entry.Scene}); give each entry its own \"name\"", Member: where));
            return false;
        }

        names[entry.Name] = entry;
        return true;
    }

    private BuildEntry? ReadEntry(JsonElement item, string where, int position, bool numbered, List<ContentProblem> problems)
    {
        var site = new ProblemSite(BuildFile, Member: where);
        if (item.ValueKind != JsonValueKind.Object)
        {
            problems.Add(site.Problem($"expected a scene entry {{ \"scene\": \"scenes/x.json\" }}, got {ValueReader.Describe(item)}"));
            return null;
        }

        // Compared with the count at the end: any problem added in between, even an unknown key,
        // rejects the entry, while reading on lets one run report several faults.
        int before = problems.Count;
        foreach (var p in item.EnumerateObject())
        {
            if (!EntryKeys.Contains(p.Name) || (!numbered && p.Name == "index"))
            {
                problems.Add(site.Problem($"unknown key \"{p.Name}\""));
            }
        }

        string? file = item.TryGetProperty("scene", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
        if (file is null)
        {
            problems.Add(site.Problem("\"scene\" must be the path of a scene file"));
            return null;
        }

        // Checks only the form of the path. Whether the file exists shows up when the scene is
        // compiled, or in ContentChecker.
        if (Files.Resolve(file) is null)
        {
            problems.Add(site.Problem($"scene \"{file}\": the path must be relative to the content folder and stay inside it"));
            return null;
        }

        // The file name is the default: "scenes/level1.json" gives "level1". A named entry must
        // still give its own, and is rejected below if it does not.
        string name = Path.GetFileNameWithoutExtension(file);
        if (item.TryGetProperty("name", out var n))
        {
            if (n.ValueKind == JsonValueKind.String && n.GetString()!.Length > 0)
            {
                name = n.GetString()!;
            }
            else
            {
                problems.Add(site.Problem("\"name\" must be a non-empty string"));
            }
        }
        else if (!numbered)
        {
            problems.Add(site.Problem("a scene loaded by name needs a \"name\""));
        }

        // Without an "index", the place in the list counts, rejected entries included: the third
        // entry gets 2. Mixing the two can clash: a first entry with "index": 1 and a second
        // without one both end up as 1, which ReadScenes reports as a duplicate.
        int index = position;
        if (item.TryGetProperty("index", out var i))
        {
            // The kind is tested first because TryGetInt32 throws on a value that is not a number;
            // on a fraction or a number too large for an int it returns false.
            if (i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out int value) && value >= 0)
            {
                index = value;
            }
            else
            {
                problems.Add(site.Problem($"\"index\" must be a build index of 0 or more, got {ValueReader.Describe(i)}"));
            }
        }

        // Problems in the overrides go into the same list, so a bad "set" value rejects the entry
        // as well. A named entry gets -1 whatever was read above.
        var overrides = item.TryGetProperty("set", out var set) ? Override.ReadAll(set, BuildFile, null, problems) : [];
        return problems.Count == before ? new BuildEntry(file, name, numbered ? index : -1, overrides) : null;
    }
}
