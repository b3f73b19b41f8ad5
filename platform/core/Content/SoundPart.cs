namespace Rollway.Platform.Content;

/// <summary>
/// One voice of a <see cref="SoundScore"/>: a step a token, each a note (<c>C4</c>, <c>F#3</c>, <c>Bb2</c>; for
/// noise any of them, or <c>x</c>), <c>-</c> holding the note before for one more step, or <c>.</c> a rest.
/// Every note is synthesised like a clip with this part's wave, envelope and softening.
/// </summary>
public sealed record SoundPart(
    Waveform Wave,
    IReadOnlyList<SoundNote?> Steps,
    float Volume = 1f,
    float Attack = 0.01f,
    float Decay = 0f,
    float Release = 0.08f,
    float Filter = 0f,
    float Detune = 0f);
