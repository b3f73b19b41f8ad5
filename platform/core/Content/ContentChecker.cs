using System.Reflection;

namespace Rollway.Platform.Content;

/// <summary>Reads the whole content folder and compiles every scene of the build, reporting every problem found.</summary>
public static class ContentChecker
{
    /// <summary>Every problem of the build list, materials, sounds and all scenes; empty when the content is sound.</summary>
    public static IReadOnlyList<ContentProblem> Check(string contentFolder, params Assembly[] componentAssemblies)
    {
        var problems = new List<ContentProblem>();
        var library = ContentLibrary.Read(contentFolder, componentAssemblies, problems);
        foreach (var entry in library.Scenes.Concat(library.NamedScenes))
        {
            if (!library.Files.Exists(entry.Scene))
            {
                problems.Add(new ContentProblem(ContentLibrary.BuildFile, $"scene \"{entry.Name}\": file \"{entry.Scene}\" not found"));
                continue;
            }

            library.Compile(entry, problems);
        }

        // A shared file is compiled by several entries; say each problem once.
        return problems.Distinct().ToList();
    }
}
