using System.Reflection;
using Rollway.Platform.Adverts;
using Rollway.Platform.Content;
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Hosting;
using Rollway.Platform.Scenes;
using Rollway.Platform.Storage;

namespace Rollway.App;

/// <summary>
/// Everything wrong with a content folder: its files and every scene of the build as the loader sees them,
/// then each scene that compiles built and run headless for a moment, with the errors it logs.
/// </summary>
internal static class BuildCheck
{
    /// <summary>Game time each scene runs: its activation, scene start and the first physics steps.</summary>
    public const double StartSeconds = 0.5;

    public static BuildCheckResult Run(string contentFolder, IReadOnlyList<Assembly> assemblies)
    {
        if (!File.Exists(Path.Combine(contentFolder, ContentLibrary.BuildFile)))
        {
            return new([$"no content: {Path.Combine(contentFolder, ContentLibrary.BuildFile)} does not exist"], 0);
        }

        var problems = ContentChecker.Check(contentFolder, [.. assemblies]).Select(p => p.ToString()).ToList();
        if (AdvertSettings.FromContent(contentFolder, out string? advertProblem) is null && advertProblem is not null)
        {
            problems.Add(advertProblem);
        }

        ContentLibrary library;
        try
        {
            library = ContentLibrary.Load(contentFolder, [.. assemblies]);
        }
        catch (ContentException)
        {
            // The build list, materials or sounds are broken; the checker has said how.
            return new(problems, 0);
        }

        var entries = library.Scenes.Concat(library.NamedScenes).ToList();
        string scratch = Path.Combine(Path.GetTempPath(), "rollway-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Scenes read and write the store as they start; they get a scratch one, never the player's.
            using var store = SqliteGameStore.Open(Path.Combine(scratch, SqliteGameStore.FileName));
            foreach (var entry in entries)
            {
                if (!library.Files.Exists(entry.Scene) || !Compiles(library, entry))
                {
                    continue;
                }

                store.Clear();
                problems.AddRange(Start(library, entry, store));
            }
        }
        finally
        {
            TryDelete(scratch);
        }

        return new(problems, entries.Count);
    }

    private static bool Compiles(ContentLibrary library, BuildEntry entry)
    {
        try
        {
            library.GetTemplate(entry);
            return true;
        }
        catch (ContentException)
        {
            return false;
        }
    }

    private static IEnumerable<string> Start(ContentLibrary library, BuildEntry entry, IGameStore store)
    {
        var log = new Log();
        var unmet = new List<string>();
        using (var host = new HeadlessHost(library.CreateCatalog(), log, seed: 0))
        {
            host.Engine.AddService<IGameStore>(new SessionStore(store));
            library.ApplyLayers(host.Engine.Layers);
            if (entry.BuildIndex >= 0)
            {
                host.Engine.LoadScene(entry.BuildIndex);
            }
            else
            {
                host.Engine.LoadScene(entry.Name);
            }

            if (host.Engine.ActiveScene is { } scene)
            {
                unmet.AddRange(Requirements(entry, scene));
                host.RunFor(StartSeconds);
            }
        }

        // A callback that throws every step says so every step; once is enough here.
        return unmet.Concat(log.Entries
            .Where(e => e.Level == LogLevel.Error)
            .GroupBy(e => e.Text, StringComparer.Ordinal)
            .Select(g => $"{entry.Scene}: scene \"{entry.Name}\" when started: {g.Key}{(g.Count() > 1 ? $" ({g.Count()} times)" : "")}"));
    }

    /// <summary>What the components that know their needs find missing in the scene they were loaded into.</summary>
    private static IEnumerable<string> Requirements(BuildEntry entry, Scene scene)
    {
        foreach (var go in scene.Objects.ToList())
        {
            foreach (var component in go.Components.OfType<ISceneRequirements>().ToList())
            {
                foreach (string problem in component.SceneProblems(scene))
                {
                    yield return $"{entry.Scene}: scene \"{entry.Name}\", object \"{go.Name}\", component {component.GetType().Name}: {problem}";
                }
            }
        }
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A scratch folder in the temp folder; the system clears it.
        }
    }
}
