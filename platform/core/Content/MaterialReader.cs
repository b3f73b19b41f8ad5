/*
 * Turns the JSON root into a dictionary of materials, compared by exact name, and adds a problem
 * for whatever it cannot use instead of stopping. Read walks the entries and dispatches on each
 * setting's name; Set has the shared ValueReader convert the JSON to the setting's type and hands
 * the result to a small lambda that writes it to the material. A bad setting leaves the rest of
 * its material readable, so callers learn of failure from the problem list and not from the return
 * value.
 */
using System.Text.Json;
using Rollway.Platform.Rendering;

namespace Rollway.Platform.Content;

/// <summary>Reads materials.json: material name to colour, emission, keywords and surface pattern.</summary>
internal static class MaterialReader
{
    /// <summary>
    /// Used only for the unknown-setting message; the switch in Read decides what is accepted, so a
    /// new setting must be added in both places.
    /// </summary>
    private static readonly string[] Keys = ["color", "emission", "keywords", "pattern", "patternColor", "patternScale"];

    public static Dictionary<string, Material> Read(ContentLibrary library, JsonElement root, string file, List<ContentProblem> problems)
    {
        var result = new Dictionary<string, Material>(StringComparer.Ordinal);
        if (root.ValueKind != JsonValueKind.Object)
        {
            problems.Add(new ContentProblem(file, "expected an object of material name: settings"));
            return result;
        }

        var reader = new ValueReader(library);
        foreach (var entry in root.EnumerateObject())
        {
            var site = new ProblemSite(file, Object: entry.Name);
            if (entry.Value.ValueKind != JsonValueKind.Object)
            {
                problems.Add(site.Problem($"expected an object of settings, got {ValueReader.Describe(entry.Value)}"));
                continue;
            }

            // JSON may repeat a key and EnumerateObject yields both entries; the first definition
            // is kept.
            if (result.ContainsKey(entry.Name))
            {
                problems.Add(site.Problem("material defined twice"));
                continue;
            }

            var material = new Material(entry.Name);
            foreach (var p in entry.Value.EnumerateObject())
            {
                var at = site.WithMember(p.Name);
                switch (p.Name)
                {
                    case "color":
                        Set<Mathematics.Color>(reader, p.Value, at, problems, c => material.Color = c);
                        break;
                    case "emission":
                        Set<Mathematics.Color>(reader, p.Value, at, problems, c => material.EmissionColor = c);
                        break;
                    case "patternColor":
                        Set<Mathematics.Color>(reader, p.Value, at, problems, c => material.PatternColor = c);
                        break;
                    case "pattern":
                        Set<SurfacePattern>(reader, p.Value, at, problems, v => material.Pattern = v);
                        break;
                    case "patternScale":
                        Set<float>(reader, p.Value, at, problems, v => material.PatternScale = v);
                        break;
                    case "keywords":
                        Set<string[]>(reader, p.Value, at, problems, words =>
                        {
                            foreach (string w in words)
                            {
                                material.EnableKeyword(w);
                            }
                        });
                        break;
                    default:
                        problems.Add(at.Problem($"unknown setting (a material has {string.Join(", ", Keys)})"));
                        break;
                }
            }

            // Stored even when some of its settings were refused; those keep what the Material
            // constructor gave them.
            result[entry.Name] = material;
        }

        return result;
    }

    /// <summary>
    /// The type argument picks the conversion. Materials belong to no scene, so there is no object
    /// lookup, the index is -1 and Create gets an empty array. A null plan, or a value of another
    /// type, skips the assignment.
    /// </summary>
    private static void Set<T>(ValueReader reader, JsonElement json, ProblemSite site, List<ContentProblem> problems, Action<T> apply)
    {
        if (reader.Read(json, typeof(T), site, null, -1, problems)?.Create([]) is T value)
        {
            apply(value);
        }
    }
}
