using System.Globalization;

namespace Rollway.Game.Flow;

/// <summary>
/// The text of a number shown whole on a label that is written every frame: a new string only when the
/// shown text changes, the same text as <see cref="Score.Whole"/> gives.
/// </summary>
internal sealed class WholeNumberText
{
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
            _text = new string(text);
        }

        return _text;
    }
}
