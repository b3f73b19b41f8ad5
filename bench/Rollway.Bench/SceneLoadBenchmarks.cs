using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Rollway.Platform.Content;
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Hosting;

namespace Rollway.Bench;

/// <summary>
/// A scene file of 1,000 objects (renderer, collider, every tenth a body and a seeker with a reference):
/// reading and checking it cold, and building a scene from the checked template as a reload does.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class SceneLoadBenchmarks
{
    private const int Objects = 1000;
    private string _folder = "";
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Write()
    {
        _folder = Path.Combine(Path.GetTempPath(), "rollway-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_folder, "scenes"));
        File.WriteAllText(Path.Combine(_folder, ContentLibrary.BuildFile), """
            { "layers": { "8": "Player", "9": "Ground" }, "scenes": [ { "scene": "scenes/big.json", "name": "Big" } ] }
            """);
        File.WriteAllText(Path.Combine(_folder, ContentLibrary.MaterialsFile), """{ "Track": { "color": "#8a8d91", "pattern": "Panels" } }""");
        File.WriteAllText(Path.Combine(_folder, "scenes", "big.json"), BigScene());

        var library = ContentLibrary.Load(_folder, typeof(SceneLoadBenchmarks).Assembly);
        _host = new HeadlessHost(library.CreateCatalog(), new Log(), seed: 1);
        _host.Engine.PhysicsFactory = null;
        _host.Engine.LoadScene(0);
        if (_host.Engine.ActiveScene?.Objects.Count != Objects)
        {
            throw new InvalidOperationException("the bench scene did not load: " + string.Join("; ", _host.Engine.Log.Entries.Select(e => e.Text)));
        }
    }

    [GlobalCleanup]
    public void Drop()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Parse, resolve and check the whole file, as the first load of a scene does.</summary>
    [Benchmark]
    public int CompileFromFile()
    {
        var library = ContentLibrary.Load(_folder, typeof(SceneLoadBenchmarks).Assembly);
        return library.GetTemplate(library.Scenes[0]).ObjectCount;
    }

    /// <summary>Build, activate and start the scene from its checked template, as a reload does.</summary>
    [Benchmark]
    public void LoadScene() => _host.Engine.LoadScene(0);

    private static string BigScene()
    {
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder("{ \"objects\": [\n");
        text.Append("""  { "name": "Ball", "tag": "Player", "layer": "Player", "components": [ { "type": "SphereCollider" }, { "type": "Body" } ] }""");
        for (int i = 1; i < Objects; i++)
        {
            text.Append(",\n  ");
            text.Append(inv, $$"""{ "name": "piece {{i}}", "tag": "Track", "layer": "Ground", "position": [{{i % 20}}, 0, {{i * 2}}], "rotation": [0, {{i % 360}}, 0], "scale": [4, 1, 2], "components": [ """);
            text.Append("""{ "type": "Renderer", "Shape": "Cube", "Material": "Track" }, { "type": "BoxCollider", "Size": [1, 1, 1] }""");
            if (i % 10 == 0)
            {
                text.Append(""", { "type": "Body", "IsKinematic": true }, { "type": "BenchSeeker", "Wanted": "Player" }""");
            }

            text.Append(" ] }");
        }

        return text.Append("\n] }\n").ToString();
    }
}
