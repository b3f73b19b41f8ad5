using System.Globalization;

namespace Rollway.Game.Flow;

/// <summary>
/// The text of a number shown whole on a label that is written every frame: the same text as
/// <see cref="Score.Whole"/> gives, without a new string each time the number changes.
/// </summary>
internal sealed class WholeNumberText
{
    // A score climbs by a unit or so every frame: the texts of the numbers a level runs through are made once,
    // so that showing the next one makes no garbage. Beyond them a new string is made when the text changes.
    private const int MadeBefore = 4096;
    private static readonly string[] Made = MakeTexts();
    private string _text = "";

    public string Of(float value)
    {
        Span<char> buffer = stackalloc char[64];
        if (!value.TryFormat(buffer, out int written, "0", CultureInfo.InvariantCulture))
        {
            return _text = Score.Whole(value);
        }

        ReadOnlySpan<char> text = buffer[..written];
        if (text.SequenceEqual("-0"))
        {
            text = "0";
        }

        if (!text.SequenceEqual(_text))
        {
            _text = int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n < MadeBefore ? Made[n] : new string(text);
        }

        return _text;
    }

    public string Of(int value)
    {
        if (value is >= 0 and < MadeBefore)
        {
            return _text = Made[value];
        }

        if (!int.TryParse(_text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int shown) || shown != value)
        {
            _text = value.ToString(CultureInfo.InvariantCulture);
        }

        return _text;
    }

    private static string[] MakeTexts()
    {
        var texts = new string[MadeBefore];
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i] = i.ToString(CultureInfo.InvariantCulture);
        }

        return texts;
    }
}
