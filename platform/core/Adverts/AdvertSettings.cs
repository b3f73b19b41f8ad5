using System.Text.Json;
using System.Text.Json.Serialization;

namespace Rollway.Platform.Adverts;

/// <summary>
/// The advert configuration of a build (content/adverts.json): the game identifier for each store, which
/// store the build targets, the test switch, the placements and the house service's timing. The host
/// registers it as an engine service; a command-line test switch replaces <see cref="TestMode"/>.
/// </summary>
public sealed record AdvertSettings
{
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>The configuration's file in the content folder.</summary>
    public const string FileName = "adverts.json";

    /// <summary>Game identifier of the Android store build.</summary>
    public string PlayStoreGameId { get; init; } = "";

    /// <summary>Game identifier of every other build.</summary>
    public string AppStoreGameId { get; init; } = "";

    public bool TargetPlayStore { get; init; }

    public bool TestMode { get; init; }

    public IReadOnlyList<string> Placements { get; init; } = ["video", "rewardedVideo"];

    /// <summary>Real seconds from initialisation (or the end of an advert) until a placement is ready.</summary>
    public float ReadySeconds { get; init; } = 1.5f;

    /// <summary>Real seconds an advert covers the screen unless closed early.</summary>
    public float ShowSeconds { get; init; } = 5f;

    /// <summary>The identifier for the targeted store.</summary>
    [JsonIgnore]
    public string GameId => TargetPlayStore ? PlayStoreGameId : AppStoreGameId;

    public static bool IsValidGameId(string id) => id.Length > 0 && id.All(char.IsAsciiDigit);

    public static AdvertSettings Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: cannot read the advert configuration: {e.Message}", e);
        }

        return Parse(text, path);
    }

    /// <summary>
    /// The configuration file of a content folder; null with no problem when the folder has none (adverts are
    /// then off), null with the problem when it cannot be read or is not sound.
    /// </summary>
    public static AdvertSettings? FromContent(string contentFolder, out string? problem)
    {
        problem = null;
        string path = Path.Combine(contentFolder, FileName);
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            return Parse(File.ReadAllText(path), FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{FileName}: cannot read the advert configuration: {e.Message}";
        }
        catch (InvalidDataException e)
        {
            problem = e.Message;
        }

        return null;
    }

    /// <summary>Reads and checks a configuration; every problem names <paramref name="source"/>.</summary>
    public static AdvertSettings Parse(string json, string source)
    {
        AdvertSettings? settings;
        try
        {
            settings = JsonSerializer.Deserialize<AdvertSettings>(json, Json);
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is { } line ? $" (line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1})" : "";
            throw new InvalidDataException($"{source}{where}: {e.Message}", e);
        }

        if (settings is null)
        {
            throw new InvalidDataException($"{source}: the advert configuration is empty");
        }

        settings.Check(source);
        return settings;
    }

    private void Check(string source)
    {
        if (!IsValidGameId(PlayStoreGameId))
        {
            throw new InvalidDataException($"{source}: playStoreGameId must be a numeric text, not '{PlayStoreGameId}'");
        }

        if (!IsValidGameId(AppStoreGameId))
        {
            throw new InvalidDataException($"{source}: appStoreGameId must be a numeric text, not '{AppStoreGameId}'");
        }

        if (Placements is null || Placements.Count == 0 || Placements.Any(string.IsNullOrWhiteSpace))
        {
            throw new InvalidDataException($"{source}: placements must list at least one non-empty placement name");
        }

        if (Placements.Distinct(StringComparer.Ordinal).Count() != Placements.Count)
        {
            throw new InvalidDataException($"{source}: placements lists a name twice");
        }

        if (!(float.IsFinite(ReadySeconds) && ReadySeconds >= 0))
        {
            throw new InvalidDataException($"{source}: readySeconds must be 0 or more");
        }

        if (!(float.IsFinite(ShowSeconds) && ShowSeconds > 0))
        {
            throw new InvalidDataException($"{source}: showSeconds must be more than 0");
        }
    }
}
