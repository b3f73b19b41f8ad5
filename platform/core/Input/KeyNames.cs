namespace Rollway.Platform.Input;

/// <summary>Key names as input scripts write them: "Up", "Space", "F3", "W", "7".</summary>
public static class KeyNames
{
    public static bool TryParse(string name, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }

        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
        {
            key = Key.D0 + (name[0] - '0');
            return true;
        }

        if (name.Length == 1 && char.IsAsciiLetter(name[0]))
        {
            key = Key.A + (char.ToUpperInvariant(name[0]) - 'A');
            return true;
        }

        // Enum.TryParse also takes numbers and the internal digit names ("D7"); scripts write "7".
        if (char.IsAsciiDigit(name[0]) || (name.Length == 2 && name[0] is 'D' or 'd' && char.IsAsciiDigit(name[1])))
        {
            return false;
        }

        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }

    public static string NameOf(Key key) => key is >= Key.D0 and <= Key.D9 ? ((char)('0' + (key - Key.D0))).ToString() : key.ToString();
}
