/*
 * Builds the command line's whole-number and seconds options and checks the data folder path. Each
 * factory attaches a custom parser that reads the option's token without regard to the system's
 * culture. A parser that fails records an error on the result and yields null, which the
 * non-nullable factories replace with a filler value. DataDirProblem works differently: it returns
 * its message instead of recording it, so the caller has to report it.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Rollway.App;

/// <summary>
/// Typed options that say in our own words what they want (no .NET type names in an error), and the check of
/// <c>--data-dir</c>: an empty or impossible path is a usage error, never a silent fall-back to the player's save.
/// </summary>
internal static class OptionValues
{
    /// <summary>
    /// Stays null when the option is absent, which lets a caller tell "not given" from 0. Recursive
    /// makes the option valid on subcommands too.
    /// </summary>
    public static Option<int?> Int(string name, string description) => new(name)
    {
        Description = description,
        CustomParser = r => ParseInt(r, name),
        Recursive = true,
    };

    /// <summary>
    /// The default is used twice: by the factory when the option is absent, and as filler after a
    /// failed parse, whose error is already recorded.
    /// </summary>
    public static Option<int> Int(string name, string description, int defaultValue) => new(name)
    {
        Description = description,
        CustomParser = r => ParseInt(r, name) ?? defaultValue,
        DefaultValueFactory = _ => defaultValue,
    };

    public static Option<double?> Seconds(string name, string alias, string description) => new(name, alias)
    {
        Description = description,
        CustomParser = r => ParseNumber(r, name),
    };

    /// <summary>
    /// Passing no default makes the option required.
    /// </summary>
    public static Option<double> Seconds(string name, string description, double? defaultValue = null)
    {
        // The final 0 is reached only after a failed parse without a default, so it always comes
        // with a recorded error.
        var option = new Option<double>(name)
        {
            Description = description,
            CustomParser = r => ParseNumber(r, name) ?? defaultValue ?? 0,
        };
        if (defaultValue is { } d)
        {
            option.DefaultValueFactory = _ => d;
        }
        else
        {
            option.Required = true;
        }

        return option;
    }

    /// <summary>Why <paramref name="path"/> cannot be a data folder; null when it can.</summary>
    public static string? DataDirProblem(string? path)
    {
        // Null means the option was left out, which is no problem.
        if (path is null)
        {
            return null;
        }

        if (string.IsNullOrWhiteSpace(path))
        {
            return "--data-dir wants the path of a folder, got an empty one (leave the option out to use the game's own folder)";
        }

        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"--data-dir \"{path}\" is not a usable path ({e.Message})";
        }

        if (path.Contains('\0', StringComparison.Ordinal))
        {
            return "--data-dir contains a NUL character";
        }

        // Climbs from the full path towards the root until something exists. For /a/b/c where /a/b
        // is a file, the first pass finds nothing and the second reports /a/b as the obstacle. An
        // existing folder ends the climb, since everything above it must be a folder too.
        for (var dir = full; !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(dir))
            {
                return dir == full
                    ? $"--data-dir \"{path}\" is a file, not a folder"
                    : $"--data-dir \"{path}\" cannot be made: {dir} is a file";
            }

            if (Directory.Exists(dir))
            {
                break;
            }
        }

        return null;
    }

    /// <summary>
    /// Reads the last token, so earlier ones are ignored if the result carries several.
    /// </summary>
    private static string Token(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";

    private static int? ParseInt(ArgumentResult r, string name)
    {
        // Only digits and a leading sign pass: "-5" is read, while "1,000", " 5" and the too large
        // 2147483648 are refused.
        if (int.TryParse(Token(r), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
        {
            return value;
        }

        r.AddError($"{name} wants a whole number from {int.MinValue} to {int.MaxValue}, got \"{Token(r)}\"");
        return null;
    }

    private static double? ParseNumber(ArgumentResult r, string name)
    {
        // The Float style also admits exponents, so "1e3" gives 1000. TryParse accepts "NaN" and
        // "Infinity" as well, hence the IsFinite test.
        if (double.TryParse(Token(r), NumberStyles.Float, CultureInfo.InvariantCulture, out double value) && double.IsFinite(value))
        {
            return value;
        }

        r.AddError($"{name} wants a number of seconds such as 2.5, got \"{Token(r)}\"");
        return null;
    }
}
