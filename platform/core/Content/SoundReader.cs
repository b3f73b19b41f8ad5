using System.Text.Json;
using Rollway.Platform.Audio;

namespace Rollway.Platform.Content;

/// <summary>Reads sounds.json: sound name to a synthesis description, made into clips at load.</summary>
internal static class SoundReader
{
    private const float MaxSeconds = 30f;
    private static readonly string[] Keys = ["wave", "frequency", "endFrequency", "sweep", "seconds", "volume", "attack", "decay", "release", "loop", "filter", "detune"];

    public static Dictionary<string, AudioClip> Read(JsonElement root, string file, List<ContentProblem> problems)
    {
        var result = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        if (root.ValueKind != JsonValueKind.Object)
        {
            problems.Add(new ContentProblem(file, "expected an object of sound name: description"));
            return result;
        }

        foreach (var entry in root.EnumerateObject())
        {
            var site = new ProblemSite(file, Object: entry.Name);
            if (entry.Value.ValueKind != JsonValueKind.Object)
            {
                problems.Add(site.Problem($"expected an object describing the sound, got {ValueReader.Describe(entry.Value)}"));
                continue;
            }

            if (result.ContainsKey(entry.Name))
            {
                problems.Add(site.Problem("sound defined twice"));
                continue;
            }

            if (ReadOne(entry.Value, site, problems) is { } description)
            {
                result[entry.Name] = SoundSynthesizer.Synthesize(entry.Name, description);
            }
        }

        return result;
    }

    private static SoundDescription? ReadOne(JsonElement json, ProblemSite site, List<ContentProblem> problems)
    {
        int before = problems.Count;
        foreach (var p in json.EnumerateObject())
        {
            if (!Keys.Contains(p.Name))
            {
                problems.Add(site.WithMember(p.Name).Problem($"unknown setting (a sound has {string.Join(", ", Keys)})"));
            }
        }

        Waveform wave = Waveform.Sine;
        if (!json.TryGetProperty("wave", out var w) || w.ValueKind != JsonValueKind.String
            || !Enum.TryParse(w.GetString(), ignoreCase: true, out wave) || int.TryParse(w.GetString(), out _))
        {
            problems.Add(site.WithMember("wave").Problem("expected one of sine, square, saw, triangle, noise"));
        }

        bool loop = json.TryGetProperty("loop", out var l) && l.ValueKind == JsonValueKind.True;
        if (json.TryGetProperty("loop", out l) && l.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            problems.Add(site.WithMember("loop").Problem("expected true or false"));
        }

        float frequency = Number(json, "frequency", wave == Waveform.Noise ? 0 : float.NaN, 0, 20000, site, problems);
        float end = Number(json, "endFrequency", frequency, 0, 20000, site, problems);
        float seconds = Number(json, "seconds", float.NaN, 0.001f, MaxSeconds, site, problems);
        float volume = Number(json, "volume", 1, 0, 1, site, problems);
        float attack = Number(json, "attack", loop ? 0 : 0.005f, 0, MaxSeconds, site, problems);
        float decay = Number(json, "decay", 0, 0, MaxSeconds, site, problems);
        float release = Number(json, "release", loop ? 0 : 0.02f, 0, MaxSeconds, site, problems);
        float filter = Number(json, "filter", 0, 0, 20000, site, problems);
        float detune = Number(json, "detune", 0, -1200, 1200, site, problems);
        bool exponential = false;
        if (json.TryGetProperty("sweep", out var sweep))
        {
            switch (sweep.ValueKind == JsonValueKind.String ? sweep.GetString() : null)
            {
                case "linear":
                    break;
                case "exponential":
                    exponential = true;
                    break;
                default:
                    problems.Add(site.WithMember("sweep").Problem("expected \"linear\" or \"exponential\""));
                    break;
            }
        }

        return problems.Count == before
            ? new SoundDescription(wave, frequency, end, seconds, volume, attack, decay, release, loop, exponential, filter, detune)
            : null;
    }

    private static float Number(JsonElement json, string key, float fallback, float min, float max, ProblemSite site, List<ContentProblem> problems)
    {
        if (!json.TryGetProperty(key, out var v))
        {
            if (float.IsNaN(fallback))
            {
                problems.Add(site.WithMember(key).Problem("required"));
            }

            return fallback;
        }

        if (v.ValueKind != JsonValueKind.Number || v.GetDouble() is var d && (d < min || d > max))
        {
            problems.Add(site.WithMember(key).Problem(FormattableString.Invariant($"expected a number from {min} to {max}, got {ValueReader.Describe(v)}")));
            return fallback;
        }

        return (float)v.GetDouble();
    }
}
