/*
 * Turns the text of an input script into a list of commands sorted by time. Load reads a file up
 * to a size limit and hands its text to Parse, which skips blank and comment lines and sends each
 * other line to ParseLine. ParseLine checks the time, action, target and values, and throws
 * InputScriptException at the first fault, so no partly parsed script is returned. ScriptPlayer
 * relies on the sorting and on the checked value counts.
 */
using System.Globalization;
using Rollway.Platform.Input;

namespace Rollway.Platform.Scripting;

/// <summary>
/// A parsed input script: one action a line, <c>TIME ACTION TARGET [VALUE...]</c>, times in seconds of
/// run time, <c>#</c> starts a comment line. The whole script is checked before anything runs.
/// </summary>
public sealed class InputScript
{
    private InputScript(IReadOnlyList<InputCommand> commands) => Commands = commands;

    public IReadOnlyList<InputCommand> Commands { get; }

    public static InputScript Empty { get; } = new([]);

    public static InputScript Parse(string text)
    {
        var commands = new List<InputCommand>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Counted from 1 over all lines, blank and comment lines included, so that messages
            // match what an editor shows.
            int number = i + 1;
            // Also removes the '\r' that splitting on '\n' leaves behind in files with Windows
            // line ends.
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            commands.Add(ParseLine(number, line));
        }

        // Stable: lines with the same time keep their order.
        return new InputScript(commands.OrderBy(c => c.Time).ToList());
    }

    /// <summary>Longest script read, in bytes: hours of hand-written or recorded input, far short of what memory takes.</summary>
    public const int MaxBytes = 16 << 20;

    public static InputScript Load(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        // Refuses an oversized file before reading any of it. The limit itself, 16 << 20 =
        // 16,777,216 bytes, is still allowed.
        if (stream.CanSeek && stream.Length > MaxBytes)
        {
            throw new InputScriptException($"the script is {stream.Length} bytes; an input script is at most {MaxBytes} bytes (16 MiB)");
        }

        // Also bounded for a pipe or device, whose length is not known in advance.
        using var text = new MemoryStream();
        var chunk = new byte[81920];
        for (int n; (n = stream.Read(chunk)) > 0;)
        {
            text.Write(chunk, 0, n);
            // Checked after each chunk, so at most one chunk of 81,920 bytes is held beyond the
            // limit. It also catches a file that grows while being read.
            if (text.Length > MaxBytes)
            {
                throw new InputScriptException($"the script is over {MaxBytes} bytes (16 MiB), the most an input script may be");
            }
        }

        // GetBuffer returns the whole backing array, which can be longer than the content, hence
        // the explicit length. GetString keeps a byte order mark, which would otherwise become
        // part of the first line's time and make it fail to parse.
        return Parse(new System.Text.UTF8Encoding(false).GetString(text.GetBuffer(), 0, (int)text.Length).TrimStart('\uFEFF'));
    }

    private static InputCommand ParseLine(int number, string line)
    {
        // A null separator splits on any white space, so tabs and runs of spaces work, but a
        // target cannot contain a space.
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 3)
        {
            throw new InputScriptException(number, $"expected TIME ACTION TARGET, got '{line}'");
        }

        // TryParse accepts NaN and Infinity, and NaN is not less than 0, so the finite test is
        // needed as well. The invariant culture keeps "1.5" the same on every machine.
        if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double time) || !double.IsFinite(time) || time < 0)
        {
            throw new InputScriptException(number, $"'{parts[0]}' is not a time in seconds");
        }

        // Enum.TryParse also reads numbers: "2" would mean Press and is stopped by the digit test,
        // while "-1" names no member and is stopped by IsDefined.
        if (!Enum.TryParse(parts[1], ignoreCase: true, out InputAction action) || !Enum.IsDefined(action) || char.IsAsciiDigit(parts[1][0]))
        {
            throw new InputScriptException(number, $"unknown action '{parts[1]}' (hold, release, press, click, select, joystick)");
        }

        string target = parts[2];
        var values = new List<float>();
        foreach (var v in parts.Skip(3))
        {
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
            {
                throw new InputScriptException(number, $"'{v}' is not a number");
            }

            values.Add(f);
        }

        // Stays None for click, select and joystick, whose target is not a key.
        var key = Key.None;
        switch (action)
        {
            case InputAction.Hold or InputAction.Release or InputAction.Press:
                if (!KeyNames.TryParse(target, out key))
                {
                    throw new InputScriptException(number, $"unknown key '{target}'");
                }

                ExpectValues(number, action, values, 0);
                break;
            case InputAction.Click:
                ExpectValues(number, action, values, 0);
                break;
            case InputAction.Select:
                // The count is checked first, so that values[0] exists below.
                ExpectValues(number, action, values, 1);
                // ScriptPlayer casts the index to int, so 1.5 is refused here instead of silently
                // becoming 1.
                if (values[0] < 0 || values[0] != MathF.Floor(values[0]))
                {
                    throw new InputScriptException(number, "select takes an entry index (0, 1, ...)");
                }

                break;
            case InputAction.Joystick:
                ExpectValues(number, action, values, 2);
                if (values.Any(v => v is < -1 or > 1))
                {
                    throw new InputScriptException(number, "joystick values lie in [-1, 1]");
                }

                break;
        }

        return new InputCommand(number, time, action, target, key, values.ToArray());
    }

    private static void ExpectValues(int number, InputAction action, List<float> values, int count)
    {
        if (values.Count != count)
        {
            throw new InputScriptException(number, $"{action.ToString().ToLowerInvariant()} takes {count} value(s), got {values.Count}");
        }
    }
}
