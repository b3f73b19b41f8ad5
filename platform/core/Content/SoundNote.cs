using System.Globalization;

namespace Rollway.Platform.Content;

/// <summary>A note of a <see cref="SoundPart"/>: its pitch (0 for a noise hit) and how many steps it sounds.</summary>
public sealed record SoundNote(float Frequency, int Steps)
{
    private static readonly int[] Semitones = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G from C

    /// <summary>Reads a part's notes; null with the token that is not one.</summary>
    public static IReadOnlyList<SoundNote?>? ParseSteps(string text, out string? bad)
    {
        bad = null;
        var steps = new List<SoundNote?>();
        int last = -1;
        foreach (string token in text.Split([' ', '\t', '\n', '\r', '|'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "-")
            {
                if (last < 0)
                {
                    bad = token;
                    return null;
                }

                steps[last] = steps[last]! with { Steps = steps[last]!.Steps + 1 };
                steps.Add(null);
                continue;
            }

            if (token == ".")
            {
                last = -1;
                steps.Add(null);
                continue;
            }

            float? f = token == "x" ? 0 : FrequencyOf(token);
            if (f is null)
            {
                bad = token;
                return null;
            }

            last = steps.Count;
            steps.Add(new SoundNote(f.Value, 1));
        }

        return steps;
    }

    /// <summary>Equal temperament, A4 = 440 Hz; null for what is not a note name from C0 to B8.</summary>
    public static float? FrequencyOf(string name)
    {
        if (name.Length < 2 || name[0] is < 'A' or > 'G')
        {
            return null;
        }

        int semitone = Semitones[name[0] - 'A'];
        int at = 1;
        if (name[at] is '#' or 'b')
        {
            semitone += name[at] == '#' ? 1 : -1;
            at++;
        }

        if (!int.TryParse(name.AsSpan(at), NumberStyles.None, CultureInfo.InvariantCulture, out int octave) || octave > 8)
        {
            return null;
        }

        int fromA4 = semitone + (12 * (octave - 4)) - 9;
        return (float)(440 * Math.Pow(2, fromA4 / 12.0));
    }
}
