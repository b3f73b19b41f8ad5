/*
 * Turns the JSON root into audio clips in one pass, checking as it goes. Read walks the entries
 * and sends each to ReadScore if it has "parts", otherwise to ReadOne; what they return goes
 * straight to the sequencer or the synthesiser. The readers share one problem list: each notes its
 * count on entry and returns a result only if the count has not grown. Reading carries on after a
 * bad setting, so one load can report several mistakes, and one bad sound does not keep the others
 * from being made.
 */
using System.Text.Json;
using Rollway.Platform.Audio;

namespace Rollway.Platform.Content;

/// <summary>Reads sounds.json: sound name to a synthesis description, made into clips at load.</summary>
internal static class SoundReader
{
    /// <summary>
    /// Upper bound in seconds for a clip's length and for each attack, decay and release, in single
    /// sounds and in parts alike.
    /// </summary>
    private const float MaxSeconds = 30f;
    /// <summary>
    /// These lists both decide which names are accepted and supply the text of the "unknown
    /// setting" message. A new setting must be added here as well as read below, or its use is
    /// reported and the sound is dropped. Matching is case-sensitive, so "Volume" is unknown.
    /// </summary>
    private static readonly string[] ScoreKeys = ["tempo", "volume", "parts"];
    private static readonly string[] PartKeys = ["wave", "notes", "volume", "attack", "decay", "release", "filter", "detune"];
    private static readonly string[] Keys = ["wave", "frequency", "endFrequency", "sweep", "seconds", "volume", "attack", "decay", "release", "loop", "filter", "detune"];

    /// <summary>
    /// Returns the clips that could be made, which may be fewer than the entries; the caller learns
    /// of the rest only through the problems added to the list. Names are compared ordinally, so
    /// "Jump" and "jump" are two sounds.
    /// </summary>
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

            // EnumerateObject yields a repeated name each time it occurs, so the check is needed
            // here. A name enters the result only once its clip is made, and that first clip is
            // kept.
            if (result.ContainsKey(entry.Name))
            {
                problems.Add(site.Problem("sound defined twice"));
                continue;
            }

            // The presence of "parts" alone picks the score path, whatever its value; ReadScore
            // then checks that it is a list.
            if (entry.Value.TryGetProperty("parts", out _))
            {
                if (ReadScore(entry.Value, site, problems) is { } score)
                {
                    result[entry.Name] = SoundSequencer.Synthesize(entry.Name, score);
                }
            }
            else if (ReadOne(entry.Value, site, problems) is { } description)
            {
                result[entry.Name] = SoundSynthesizer.Synthesize(entry.Name, description);
            }
        }

        return result;
    }

    private static SoundDescription? ReadOne(JsonElement json, ProblemSite site, List<ContentProblem> problems)
    {
        // The list already holds problems from earlier sounds, so success is measured against this
        // count and not against zero: entering with 2 and leaving with 2 is a clean read.
        int before = problems.Count;
        foreach (var p in json.EnumerateObject())
        {
            if (!Keys.Contains(p.Name))
            {
                problems.Add(site.WithMember(p.Name).Problem($"unknown setting (a sound has {string.Join(", ", Keys)})"));
            }
        }

        Waveform wave = Waveform.Sine;
        // Enum.TryParse also accepts numbers in text, so "2" would pass as a wave; the
        // int.TryParse test rejects it.
        if (!json.TryGetProperty("wave", out var w) || w.ValueKind != JsonValueKind.String
            || !Enum.TryParse(w.GetString(), ignoreCase: true, out wave) || int.TryParse(w.GetString(), out _))
        {
            problems.Add(site.WithMember("wave").Problem("expected one of sine, square, saw, triangle, noise"));
        }

        // Read before the envelope, because attack and release default to 0 for a loop and to
        // 0.005 and 0.02 otherwise.
        bool loop = json.TryGetProperty("loop", out var l) && l.ValueKind == JsonValueKind.True;
        if (json.TryGetProperty("loop", out l) && l.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            problems.Add(site.WithMember("loop").Problem("expected true or false"));
        }

        // NaN as the fallback marks a setting as required. Noise may leave the frequency out and
        // gets 0, so the wave has to be known first.
        float frequency = Number(json, "frequency", wave == Waveform.Noise ? 0 : float.NaN, 0, 20000, site, problems);
        // Falls back to the start frequency: 440 with no "endFrequency" gives 440 to 440, a steady
        // pitch.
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
            // Anything but a string becomes null and lands in the default case, since GetString
            // would throw on a number or an object.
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

    private static SoundScore? ReadScore(JsonElement json, ProblemSite site, List<ContentProblem> problems)
    {
        int before = problems.Count;
        foreach (var p in json.EnumerateObject())
        {
            if (!ScoreKeys.Contains(p.Name))
            {
                problems.Add(site.WithMember(p.Name).Problem($"unknown setting (music has {string.Join(", ", ScoreKeys)})"));
            }
        }

        float tempo = Number(json, "tempo", float.NaN, 20, 400, site, problems);
        float volume = Number(json, "volume", 1, 0, 1, site, problems);
        var parts = new List<SoundPart>();
        // GetProperty throws if the name is missing; Read calls this method only after finding
        // "parts".
        var list = json.GetProperty("parts");
        if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
        {
            problems.Add(site.WithMember("parts").Problem($"expected a list of parts, got {ValueReader.Describe(list)}"));
            return null;
        }

        int index = 0;
        foreach (var item in list.EnumerateArray())
        {
            // The index advances for rejected items too, so the reported position matches the one
            // in the JSON.
            string at = $"parts[{index++}]";
            if (item.ValueKind != JsonValueKind.Object)
            {
                problems.Add(site.WithMember(at).Problem($"expected an object describing the part, got {ValueReader.Describe(item)}"));
                continue;
            }

            if (ReadPart(item, site, at, problems) is { } part)
            {
                parts.Add(part);
            }
        }

        // With no new problems, every item gave a part. So the list is not empty, which Max needs,
        // and i below is also the index in the JSON.
        if (problems.Count == before)
        {
            int longest = parts.Max(p => p.Steps.Count);
            for (int i = 0; i < parts.Count; i++)
            {
                // Shorter parts must fit the longest a whole number of times: with a longest of
                // 16, 8 steps pass (16 % 8 = 0) and 6 do not (16 % 6 = 4). The zero test comes
                // first to avoid a division by zero, and catches empty "notes".
                if (parts[i].Steps.Count == 0 || longest % parts[i].Steps.Count != 0)
                {
                    problems.Add(site.WithMember($"parts[{i}].notes").Problem(
                        $"{parts[i].Steps.Count} steps do not repeat evenly into the longest part's {longest}"));
                }
            }
        }

        return problems.Count == before ? new SoundScore(tempo, volume, parts) : null;
    }

    private static SoundPart? ReadPart(JsonElement json, ProblemSite score, string part, List<ContentProblem> problems)
    {
        int before = problems.Count;
        // Prefixes the setting's name in problems, giving "parts[0].volume" while the site still
        // names the whole sound.
        string at = part + ".";
        foreach (var p in json.EnumerateObject())
        {
            if (!PartKeys.Contains(p.Name))
            {
                problems.Add(score.WithMember(at + p.Name).Problem($"unknown setting (a part has {string.Join(", ", PartKeys)})"));
            }
        }

        Waveform wave = Waveform.Sine;
        if (!json.TryGetProperty("wave", out var w) || w.ValueKind != JsonValueKind.String
            || !Enum.TryParse(w.GetString(), ignoreCase: true, out wave) || int.TryParse(w.GetString(), out _))
        {
            problems.Add(score.WithMember(at + "wave").Problem("expected one of sine, square, saw, triangle, noise"));
        }

        IReadOnlyList<SoundNote?>? steps = null;
        if (!json.TryGetProperty("notes", out var n) || n.ValueKind != JsonValueKind.String)
        {
            problems.Add(score.WithMember(at + "notes").Problem("expected a string of notes (C4, F#3, Bb2, x), - (held) and . (rest)"));
        }
        else if ((steps = SoundNote.ParseSteps(n.GetString()!, out string? bad)) is null)
        {
            problems.Add(score.WithMember(at + "notes").Problem($"\"{bad}\" is not a note, - after a note, or ."));
        }

        float volume = Number(json, "volume", 1, 0, 1, score, problems, at);
        float attack = Number(json, "attack", 0.01f, 0, MaxSeconds, score, problems, at);
        float decay = Number(json, "decay", 0, 0, MaxSeconds, score, problems, at);
        float release = Number(json, "release", 0.08f, 0, MaxSeconds, score, problems, at);
        float filter = Number(json, "filter", 0, 0, 20000, score, problems, at);
        float detune = Number(json, "detune", 0, -1200, 1200, score, problems, at);
        return problems.Count == before && steps is not null
            ? new SoundPart(wave, steps, volume, attack, decay, release, filter, detune)
            : null;
    }

    /// <summary>
    /// Reads an optional or required number, with both limits allowed. After reporting a problem it
    /// still returns the fallback, possibly NaN, so the caller can go on checking; that value never
    /// reaches a description because the problem count has grown.
    /// </summary>
    private static float Number(JsonElement json, string key, float fallback, float min, float max, ProblemSite site, List<ContentProblem> problems, string at = "")
    {
        if (!json.TryGetProperty(key, out var v))
        {
            if (float.IsNaN(fallback))
            {
                problems.Add(site.WithMember(at + key).Problem("required"));
            }

            return fallback;
        }

        // The kind is tested first because GetDouble throws on anything but a number.
        if (v.ValueKind != JsonValueKind.Number || v.GetDouble() is var d && (d < min || d > max))
        {
            // Invariant formatting keeps limits such as 0.001 written with a point under any
            // system culture.
            problems.Add(site.WithMember(at + key).Problem(FormattableString.Invariant($"expected a number from {min} to {max}, got {ValueReader.Describe(v)}")));
            return fallback;
        }

        return (float)v.GetDouble();
    }
}
