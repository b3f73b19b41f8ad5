/*
 * Finds the content folder and the level scripts on disk by walking up from the test binaries, and
 * shares one loaded ContentLibrary among the tests. GameWorld.FromContent builds its scene
 * catalogue from that library, and the sound tests read their clips from it.
 */
using Rollway.Game.Flow;
using Rollway.Platform.Content;

namespace Rollway.Game.Tests.Support;

/// <summary>The game's content folder, loaded once for the whole test run.</summary>
public static class GameContent
{
    /// <summary>
    /// Loading waits for the first use. Lazy also keeps an exception from its factory, so after a
    /// failed load each later use throws the same one.
    /// </summary>
    private static readonly Lazy<ContentLibrary> Loaded = new(() => ContentLibrary.Load(Folder, typeof(GameManager).Assembly));

    public static ContentLibrary Library => Loaded.Value;

    /// <summary>The copy beside the test binaries, else the repository's own folder.</summary>
    public static string Folder
    {
        get
        {
            string beside = Path.Combine(AppContext.BaseDirectory, "content");
            // The build file marks a real content folder; a directory that merely has the right
            // name is passed over.
            if (File.Exists(Path.Combine(beside, ContentLibrary.BuildFile)))
            {
                return beside;
            }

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

    /// <summary>A file kept beside the level tests (input scripts).</summary>
    public static string LevelFile(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "tests", "Rollway.Game.Tests", "Levels", name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        // This path is returned unchecked, so a missing script fails only when the caller reads
        // it.
        return Path.Combine(AppContext.BaseDirectory, "Levels", name);
    }
}
