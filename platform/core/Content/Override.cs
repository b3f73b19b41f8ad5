/*
 * Splits the keys of a "set" object into object, component and member, and keeps each with its raw
 * JSON value and the file it came from. ReadAll goes through the entries and calls TryParse on
 * each key; it checks only the form of the key, so whether the object or member exists is left to
 * whoever applies the override.
 */
using System.Text.Json;

namespace Rollway.Platform.Content;

/// <summary>
/// A "set" entry of an include or a build entry: "Object/Component.Member" for a component member, or
/// "Object.field" for a field of the object itself (tag, layer, active, position, rotation, scale).
/// </summary>
internal sealed record Override(string File, string Key, string Object, string? Component, string Member, JsonElement Value)
{
    public static readonly string[] ObjectFields = ["tag", "layer", "active", "position", "rotation", "scale"];

    /// <summary>Reads a "set" object; bad keys add problems and are left out.</summary>
    public static List<Override> ReadAll(JsonElement set, string file, string? owner, List<ContentProblem> problems)
    {
        var result = new List<Override>();
        if (set.ValueKind != JsonValueKind.Object)
        {
            problems.Add(new ContentProblem(file, $"\"set\" must be an object of \"Object/Component.Member\": value, got {ValueReader.Describe(set)}", owner));
            return result;
        }

        foreach (var p in set.EnumerateObject())
        {
            if (TryParse(p.Name, out string obj, out string? component, out string member, out string? error))
            {
                // Clone detaches the value from its JsonDocument, so the override stays readable
                // after that document is disposed.
                result.Add(new Override(file, p.Name, obj, component, member, p.Value.Clone()));
            }
            else
            {
                problems.Add(new ContentProblem(file, $"\"set\" key \"{p.Name}\": {error}", owner));
            }
        }

        return result;
    }

    /// <summary>
    /// Splits at the last slash, then at the first dot after it: "Hall/Door/Hinge.Speed" gives
    /// object "Hall/Door", component "Hinge", member "Speed". A slash past the first character
    /// commits the key to this form.
    /// </summary>
    public static bool TryParse(string key, out string obj, out string? component, out string member, out string? error)
    {
        obj = member = "";
        component = error = null;
        int slash = key.LastIndexOf('/');
        if (slash > 0)
        {
            obj = key[..slash];
            string rest = key[(slash + 1)..];
            int dot = rest.IndexOf('.', StringComparison.Ordinal);
            if (dot <= 0 || dot == rest.Length - 1)
            {
                error = "expected \"Object/Component.Member\"";
                return false;
            }

            component = rest[..dot];
            member = rest[(dot + 1)..];
            return true;
        }

        // The last dot counts here, so object names may contain dots: "Ball.v2.position" means
        // field "position" of "Ball.v2".
        int last = key.LastIndexOf('.');
        if (last > 0 && ObjectFields.Contains(key[(last + 1)..]))
        {
            obj = key[..last];
            member = key[(last + 1)..];
            return true;
        }

        error = $"expected \"Object/Component.Member\" or \"Object.field\" with a field among {string.Join(", ", ObjectFields)}";
        return false;
    }
}
