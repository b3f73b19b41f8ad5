using Rollway.Platform.Content;
using Rollway.Platform.Scenes;
using Rollway.Platform.Storage;

namespace Rollway.Desktop.Tests.Window;

/// <summary>The game's own content folder, for window tests that look at a real level.</summary>
internal static class LevelContent
{
    // One saved game in a temporary folder for the whole run; never the player's own.
    private static readonly Lazy<SqliteGameStore> Saved = new(() =>
        SqliteGameStore.Open(Path.Combine(Directory.CreateTempSubdirectory("rollway-window-store-").FullName, "save.db")));

    private static readonly Lazy<ContentLibrary> Loaded = new(() => ContentLibrary.Load(Folder(), typeof(Rollway.Game.GameAssembly).Assembly));

    /// <summary>Builds the scene file <paramref name="file"/> (for example "scenes/level1.json") into a window test's scene.</summary>
    public static Action<Scene> Scene(string file) => scene =>
    {
        if (scene.Engine.GetService<IGameStore>() is null)
        {
            scene.Engine.AddService<IGameStore>(Saved.Value);
        }

        var library = Loaded.Value;
        library.ApplyLayers(scene.Engine.Layers);
        library.CompileFile(file).Instantiate(scene);
    };

    private static string Folder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, ContentLibrary.BuildFile)))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("no content folder above " + AppContext.BaseDirectory);
    }
}
