/*
 * Describes one option and checks the texts offered for it. The factory methods build a definition
 * for each kind and fill in only what that kind needs. TryNormalize branches on Kind and gives
 * back either one canonical spelling or a message built from Accepts. PlayerSettings runs both
 * stored and newly set texts through it, so the values it hands out have one form and can be
 * compared as plain strings.
 */
using System.Globalization;
using Rollway.Platform.Input;

namespace Rollway.Platform.Settings;

/// <summary>One player option: its name, what it holds, its default, and how a text for it is checked.</summary>
public sealed record OptionDefinition(string Name, OptionKind Kind, string Default, string Description)
{
    /// <summary>
    /// Used by number options only, as is Max; both stay 0 for the other kinds.
    /// </summary>
    public int Min { get; init; }

    public int Max { get; init; }

    public IReadOnlyList<string> Choices { get; init; } = [];

    public static OptionDefinition Number(string name, int min, int max, int value, string description) =>
        new(name, OptionKind.Number, value.ToString(CultureInfo.InvariantCulture), description) { Min = min, Max = max };

    public static OptionDefinition Switch(string name, bool value, string description) =>
        new(name, OptionKind.Switch, value ? "on" : "off", description);

    /// <summary>
    /// The default is not checked against the choices, so it must be one of them, spelled the same.
    /// </summary>
    public static OptionDefinition Choice(string name, string value, string description, params string[] choices) =>
        new(name, OptionKind.Choice, value, description) { Choices = choices };

    public static OptionDefinition Keys(string name, string value, string description) =>
        new(name, OptionKind.Keys, value, description);

    /// <summary>What the option accepts, in words, for error messages and the list.</summary>
    public string Accepts => Kind switch
    {
        OptionKind.Number => $"a whole number from {Min} to {Max}",
        OptionKind.Switch => "on or off",
        OptionKind.Choice => string.Join(", ", Choices),
        _ => "keys separated by commas, e.g. Up,W (letters, digits, Up, Down, Left, Right, Space, Enter, Tab, Backspace, shift, control and alt keys, F1 to F12)",
    };

    /// <summary>
    /// Checks <paramref name="text"/>; on success <paramref name="value"/> is its canonical form
    /// ("On" is "on", " j , k" is "J,K"), otherwise <paramref name="problem"/> says what is wrong.
    /// </summary>
    public bool TryNormalize(string? text, out string value, out string problem)
    {
        // Set up front, so a failed check still hands back the default; callers must go by the
        // return value.
        value = Default;
        problem = "";
        // Null is treated like an empty text.
        string t = (text ?? "").Trim();
        switch (Kind)
        {
            case OptionKind.Number:
                // Only a leading sign is allowed, so "1,000" and "60.0" are refused, while "+060"
                // passes and becomes "60". A number too large for int fails to parse and gets the
                // same message as one out of range.
                if (!int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) || n < Min || n > Max)
                {
                    problem = $"'{t}' is not {Accepts}";
                    return false;
                }

                value = n.ToString(CultureInfo.InvariantCulture);
                return true;
            case OptionKind.Switch:
                // "true" and "1" are accepted but come out as "on", the only text
                // PlayerSettings.IsOn tests for.
                if (t.Equals("on", StringComparison.OrdinalIgnoreCase) || t.Equals("true", StringComparison.OrdinalIgnoreCase) || t == "1")
                {
                    value = "on";
                    return true;
                }

                if (t.Equals("off", StringComparison.OrdinalIgnoreCase) || t.Equals("false", StringComparison.OrdinalIgnoreCase) || t == "0")
                {
                    value = "off";
                    return true;
                }

                problem = $"'{t}' is not {Accepts}";
                return false;
            case OptionKind.Choice:
                foreach (var choice in Choices)
                {
                    if (choice.Equals(t, StringComparison.OrdinalIgnoreCase))
                    {
                        // Takes the spelling from the list, not the player's: "lb" becomes "LB".
                        value = choice;
                        return true;
                    }
                }

                problem = $"'{t}' is not one of {Accepts}";
                return false;
            // Handles key options; a new OptionKind without a case of its own would end up here.
            default:
                var keys = new List<Key>();
                foreach (var part in t.Split(',', StringSplitOptions.TrimEntries))
                {
                    // && binds tighter than ||, so Escape is refused except for pausing, while F3
                    // and F11 are refused for every option. One bad key rejects the whole list.
                    if (!KeyNames.TryParse(part, out var key) || key == Key.Escape && Name != "keys.pause" || key is Key.F3 or Key.F11)
                    {
                        problem = part.Length == 0 ? $"an empty key name in '{t}': give {Accepts}" : $"'{part}' is not a key that can be bound: give {Accepts}";
                        return false;
                    }

                    // Repeats are dropped and the first place kept: "Up,W,Up" becomes "Up,W".
                    if (!keys.Contains(key))
                    {
                        keys.Add(key);
                    }
                }

                // Written back from the parsed keys, so different spellings of a key end as one
                // name.
                value = string.Join(",", keys.Select(KeyNames.NameOf));
                return true;
        }
    }
}
