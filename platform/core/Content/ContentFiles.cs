using System.Text.Json;

namespace Rollway.Platform.Content;

/// <summary>Reads the JSON files of one content folder; paths are relative to it and may not leave it.</summary>
public sealed class ContentFiles
{
    public static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public ContentFiles(string root)
    {
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    /// <summary>The full path of a content path, or null when it is absolute or leads out of the folder.</summary>
    public string? Resolve(string relativePath)
    {
        if (string.IsNullOrWhiteSpace(relativePath) || Path.IsPathRooted(relativePath))
        {
            return null;
        }

        string full = Path.GetFullPath(Path.Combine(Root, relativePath));
        string prefix = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    public bool Exists(string relativePath) => Resolve(relativePath) is { } full && File.Exists(full);

    /// <summary>The content paths of the .json files directly in a folder, in ordinal order; none when it is missing.</summary>
    public IReadOnlyList<string> JsonFilesIn(string folder)
    {
        if (Resolve(folder) is not { } full || !Directory.Exists(full))
        {
            return [];
        }

        var names = Directory.GetFiles(full, "*.json").Select(Path.GetFileName).ToList();
        names.Sort(StringComparer.Ordinal);
        return names.Select(n => folder + "/" + n).ToList();
    }

    /// <summary>Parses a file; a missing or malformed file adds a problem and gives null.</summary>
    public JsonDocument? Read(string relativePath, List<ContentProblem> problems, bool optional = false)
    {
        var full = Resolve(relativePath);
        if (full is null)
        {
            problems.Add(new ContentProblem(relativePath, "the path must be relative to the content folder and stay inside it"));
            return null;
        }

        string text;
        try
        {
            text = File.ReadAllText(full);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            if (!optional)
            {
                problems.Add(new ContentProblem(relativePath, "file not found"));
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(new ContentProblem(relativePath, $"cannot read the file: {e.Message}"));
            return null;
        }

        return Parse(relativePath, text, problems);
    }

    public static JsonDocument? Parse(string file, string text, List<ContentProblem> problems)
    {
        try
        {
            return JsonDocument.Parse(text, JsonOptions);
        }
        catch (JsonException e)
        {
            problems.Add(new ContentProblem(
                file,
                "malformed JSON: " + StripPosition(e.Message),
                Line: e.LineNumber + 1,
                Column: e.BytePositionInLine + 1));
            return null;
        }
    }

    // System.Text.Json repeats the position in its message; ours already says it.
    private static string StripPosition(string message)
    {
        int at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (at > 0 ? message[..at] : message).TrimEnd('.', ' ');
    }
}
