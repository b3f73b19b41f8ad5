/*
 * Turns the writable public static fields of the given assemblies into text triples of name, type
 * word and value, and puts such triples back. Capture and Restore both pick their fields through
 * Fields and label them with Name and TypeWord, so the two agree on what an entry means. A new
 * field type needs an arm in TypeWord and in both value switches.
 */
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Rollway.Platform.Records;

/// <summary>
/// The game's program-wide statics of plain types (flags, counters, tag lists): they outlive a scene, so an
/// attempt starts from whatever the levels before left in them, and its replay must start from the same.
/// </summary>
public static class GameStatics
{
    public static IReadOnlyList<string[]> Capture(IReadOnlyList<Assembly> assemblies)
    {
        var values = new List<string[]>();
        foreach (var field in Fields(assemblies))
        {
            object? value = field.GetValue(null);
            // A null string or array matches no arm, so it gets no entry and Restore leaves that
            // field as it is.
            string? text = value switch
            {
                bool b => b ? "true" : "false",
                int i => i.ToString(CultureInfo.InvariantCulture),
                float f => Replay.Bits(f),
                string s => s,
                string[] a => JsonSerializer.Serialize(a),
                _ => null,
            };
            if (text is not null)
            {
                values.Add([Name(field), TypeWord(field.FieldType)!, text]);
            }
        }

        return values;
    }

    /// <summary>Sets the statics a replay names; one the game no longer has, or of another type, is a refusal.</summary>
    public static void Restore(IReadOnlyList<Assembly> assemblies, IReadOnlyList<string[]> values)
    {
        // ToDictionary throws if two assemblies declare the same full type and field name.
        var fields = Fields(assemblies).ToDictionary(Name, StringComparer.Ordinal);
        foreach (var entry in values)
        {
            if (!fields.TryGetValue(entry[0], out var field) || TypeWord(field.FieldType) != entry[1])
            {
                throw new ReplayException($"it names the game's static {entry[0]} ({entry[1]}), which this build does not have: it is of another version");
            }

            // The type word was matched above, so the last arm only ever sees "string".
            object? value = entry[1] switch
            {
                "bool" => entry[2] == "true",
                "int" => int.Parse(entry[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture),
                "float" => Replay.Float(entry[2]),
                "string[]" => JsonSerializer.Deserialize<string[]>(entry[2]),
                _ => entry[2],
            };
            field.SetValue(null, value);
        }
    }

    /// <summary>
    /// Types are sorted by ordinal name, so their order does not hang on reflection; constants and
    /// readonly fields are left out because Restore must be able to set each field.
    /// </summary>
    private static IEnumerable<FieldInfo> Fields(IReadOnlyList<Assembly> assemblies) =>
        assemblies.SelectMany(a => a.GetTypes())
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false) && !t.IsGenericTypeDefinition)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static))
            .Where(f => !f.IsLiteral && !f.IsInitOnly && TypeWord(f.FieldType) is not null);

    private static string Name(FieldInfo field) => $"{field.DeclaringType!.FullName}.{field.Name}";

    /// <summary>
    /// Types are compared exactly, so an enum or a long gives null and its field is skipped.
    /// </summary>
    private static string? TypeWord(Type type) =>
        type == typeof(bool) ? "bool" : type == typeof(int) ? "int" : type == typeof(float) ? "float" :
        type == typeof(string) ? "string" : type == typeof(string[]) ? "string[]" : null;
}
