using System.Text;
using Rollway.Platform.Input;

namespace Rollway.Game.Tests.Support;

/// <summary>
/// Presses and lets go of the keys a pilot wants, and writes every change down as a line of an input script
/// that `rollway simulate` can play again.
/// </summary>
public sealed class ScriptRecorder
{
    private readonly InputState _input;
    private readonly HashSet<Key> _held = [];
    private readonly StringBuilder _script = new();

    public ScriptRecorder(InputState input, string heading)
    {
        _input = input;
        foreach (string line in heading.Split('\n'))
        {
            _script.AppendLine("# " + line);
        }
    }

    public string Script => _script.ToString();

    /// <summary>Brings the held keys to <paramref name="want"/>, stamped with the run time cut (not rounded) to 0.1 ms.</summary>
    public void Apply(double runTime, IReadOnlySet<Key> want) =>
        Apply((Math.Floor(runTime * 10000) / 10000).ToString("0.0000", System.Globalization.CultureInfo.InvariantCulture), want);

    /// <summary>Brings the held keys to <paramref name="want"/>, the changes stamped with <paramref name="stamp"/>.</summary>
    public void Apply(string stamp, IReadOnlySet<Key> want)
    {
        foreach (var key in _held.Except(want).OrderBy(k => k).ToList())
        {
            _input.KeyUp(key);
            _held.Remove(key);
            _script.AppendLine($"{stamp} release {key}");
        }

        foreach (var key in want.Except(_held).OrderBy(k => k).ToList())
        {
            _input.KeyDown(key);
            _held.Add(key);
            _script.AppendLine($"{stamp} hold {key}");
        }
    }
}
