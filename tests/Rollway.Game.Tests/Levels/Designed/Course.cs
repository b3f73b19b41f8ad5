using System.Globalization;

namespace Rollway.Game.Tests.Levels.Designed;

/// <summary>
/// A level's racing line as its designer writes it down (levelN.course beside the scripts), one instruction
/// a line, positions in world units along the track:
/// <code>
/// line 0 0         # from z = 0 keep to x = 0 ...
/// line 140 4.5     # ... and be at x = 4.5 by z = 140 (straight between the points)
/// jump 520         # jump when the ball reaches z = 520
/// coast 600 640    # let go of Up between z = 600 and 640
/// brake 700 720    # hold Down between z = 700 and 720
/// wait 700 3.5     # at z = 700, hold Down until 3.5 s after the start (a train to let by)
/// </code>
/// </summary>
public sealed class Course
{
    public List<(float Z, float X)> Line { get; } = [];

    public List<float> Jumps { get; } = [];

    public List<(float From, float To)> Coasts { get; } = [];

    public List<(float From, float To)> Brakes { get; } = [];

    public List<(float Z, double Until)> Waits { get; } = [];

    public static Course Parse(string text)
    {
        var course = new Course();
        int n = 0;
        foreach (string raw in text.Split('\n'))
        {
            n++;
            string line = raw.Split('#')[0].Trim();
            if (line.Length == 0)
            {
                continue;
            }

            string[] p = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            float At(int i) => i < p.Length && float.TryParse(p[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float v)
                ? v
                : throw new FormatException($"line {n}: \"{raw.Trim()}\" needs a number as its item {i + 1}");
            int count = p[0] switch { "line" or "coast" or "brake" or "wait" => 3, "jump" => 2, _ => throw new FormatException($"line {n}: unknown instruction \"{p[0]}\"") };
            if (p.Length != count)
            {
                throw new FormatException($"line {n}: \"{p[0]}\" takes {count - 1} numbers");
            }

            switch (p[0])
            {
                case "line":
                    course.Line.Add((At(1), At(2)));
                    break;
                case "jump":
                    course.Jumps.Add(At(1));
                    break;
                case "coast":
                    course.Coasts.Add((At(1), At(2)));
                    break;
                case "brake":
                    course.Brakes.Add((At(1), At(2)));
                    break;
                default:
                    course.Waits.Add((At(1), At(2)));
                    break;
            }
        }

        course.Line.Sort((a, b) => a.Z.CompareTo(b.Z));
        course.Jumps.Sort();
        return course.Line.Count > 0 ? course : throw new FormatException("a course needs at least one \"line\" point");
    }

    /// <summary>The racing line's x at z: straight between points, level beyond the ends.</summary>
    public float XAt(float z)
    {
        if (z <= Line[0].Z)
        {
            return Line[0].X;
        }

        for (int i = 1; i < Line.Count; i++)
        {
            if (z <= Line[i].Z)
            {
                var (z0, x0) = Line[i - 1];
                var (z1, x1) = Line[i];
                return x0 + ((x1 - x0) * (z - z0) / (z1 - z0));
            }
        }

        return Line[^1].X;
    }
}
