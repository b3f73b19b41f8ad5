using Rollway.Platform.Content;

namespace Rollway.Game.Tests.Menu;

/// <summary>The game's content folder as the build copies it beside the tests.</summary>
public static class GameContent
{
    private static readonly Lazy<ContentLibrary> Loaded = new(() => ContentLibrary.Load(Folder, typeof(GameAssembly).Assembly));

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "content");

    public static ContentLibrary Library => Loaded.Value;
}
