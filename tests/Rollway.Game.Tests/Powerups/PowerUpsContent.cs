using System.Text.RegularExpressions;
using Rollway.Game.Powerups;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Adverts;
using Rollway.Platform.Content;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Tests.Powerups;

/// <summary>
/// The shipped content with one extra scene: the level HUD, the ball, the managers and the power-ups prefab
/// over a plain track, with a rail slide, a speed lane and a parkour board further down it.
/// </summary>
public sealed class PowerUpsContent : IDisposable
{
    public const string SceneFile = "scenes/powerups-fixture.json";

    public const float RailZ = 60;
    public const float LaneZ = 140;
    public const float BoardZ = 220;

    private const string Scene = """
        { "objects": [
          { "include": "prefabs/hud.json" },
          { "include": "prefabs/controls.json" },
          { "include": "prefabs/mirror.json" },
          { "include": "prefabs/ball.json" },
          { "include": "prefabs/managers.json" },
          POWERUPS
          { "name": "Track", "layer": "Ground", "position": [0, -0.5, 280], "scale": [14, 1, 620],
            "components": [ { "type": "BoxCollider" } ] },
          { "include": "prefabs/rail-slide.json", "position": [0, 0, 60] },
          { "include": "prefabs/speed-lane.json", "position": [0, 0, 140] },
          { "include": "prefabs/parkour-board.json", "position": [0, 0, 220] }
        ] }
        """;

    public PowerUpsContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "rollway-powerups-content-" + Guid.NewGuid().ToString("N"));
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), Root);
        // The levels take the power-ups either with the managers or beside them; the fixture does as they do.
        string managers = File.ReadAllText(Path.Combine(Root, "prefabs", "managers.json"));
        bool withManagers = Regex.IsMatch(managers, "\"include\"\\s*:\\s*\"prefabs/powerups.json\"");
        File.WriteAllText(Path.Combine(Root, SceneFile), Scene.Replace("POWERUPS", withManagers ? "" : "{ \"include\": \"prefabs/powerups.json\" },", StringComparison.Ordinal));
        Library = ContentLibrary.Load(Root, typeof(PowerUps).Assembly);
    }

    public string Root { get; }

    public ContentLibrary Library { get; }

    /// <summary>Adverts that are ready one second after a scene starts and show for four.</summary>
    public static readonly AdvertSettings Adverts = new()
    {
        PlayStoreGameId = "1111111",
        AppStoreGameId = "2222222",
        ReadySeconds = 1f,
        ShowSeconds = 4f,
    };

    /// <summary>
    /// A world of <paramref name="scenes"/> copies of the fixture scene, each with <paramref name="extra"/> made
    /// after the content; with <paramref name="adverts"/> the house advert service. Nothing is loaded yet.
    /// </summary>
    public GameWorld World(string? dataFolder = null, Action<Scene>? extra = null, bool adverts = false, int scenes = 1)
    {
        var template = Library.CompileFile(SceneFile);
        void Build(Scene scene)
        {
            Library.ApplyLayers(scene.Engine.Layers);
            template.Instantiate(scene);
            extra?.Invoke(scene);
        }

        var world = GameWorld.Of(dataFolder, Enumerable.Repeat<Action<Scene>>(Build, scenes).ToArray());
        if (adverts)
        {
            HouseAdvertService.Install(world.Engine, Adverts);
        }

        return world;
    }

    public Material Material(string name) => Library.Materials[name];

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A lingering handle on a temporary folder is not worth failing a test for.
        }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
