using Rollway.Platform.Content;
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Hosting;

namespace Rollway.Platform.Tests.Content;

/// <summary>A throwaway content folder written by a test; deleted on dispose.</summary>
public sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "rollway-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public ContentFolder Write(string path, string text)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    /// <summary>A build list of the given scene files, with the test layers, materials and sounds.</summary>
    public ContentFolder WithBasics(string scenes = "", string named = "")
    {
        Write("build.json", $$"""
            { "layers": { "8": "Player", "9": "Ground" }, "scenes": [ {{scenes}} ], "named": [ {{named}} ] }
            """);
        Write("materials.json", """{ "Steel": { "color": "#808080" }, "Lamp": { "color": "#ffffff", "emission": "#ffcc00", "keywords": ["_EMISSION"] } }""");
        Write("sounds.json", """{ "jump": { "wave": "sine", "frequency": 440, "seconds": 0.1 } }""");
        return this;
    }

    /// <summary>A build of one scene file, scenes/s.json, holding <paramref name="sceneJson"/>.</summary>
    public ContentFolder WithScene(string sceneJson)
    {
        WithBasics(scenes: """{ "scene": "scenes/s.json" }""");
        return Write("scenes/s.json", sceneJson);
    }

    /// <summary>A headless host over this folder's build with <paramref name="buildIndex"/> loaded; fails when it does not load.</summary>
    public HeadlessHost Start(int buildIndex = 0)
    {
        var host = new HeadlessHost(Load().CreateCatalog(), new Log(), seed: 1);
        host.Engine.LoadScene(buildIndex);
        if (host.Engine.ActiveScene is null)
        {
            var errors = string.Join("; ", host.Engine.Log.Entries.Select(e => e.Text));
            host.Dispose();
            throw new InvalidOperationException($"scene {buildIndex} did not load: {errors}");
        }

        return host;
    }

    public ContentLibrary Load() => ContentLibrary.Load(Root, typeof(ContentFolder).Assembly);

    public IReadOnlyList<ContentProblem> Check() => ContentChecker.Check(Root, typeof(ContentFolder).Assembly);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
