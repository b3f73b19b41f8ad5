namespace Rollway.Platform.Content;

/// <summary>
/// A short piece of music made at load: parts played together at <see cref="Tempo"/> beats a minute, each
/// step of a part half a beat. The parts repeat to the longest one's length; notes that ring past the end
/// carry on at the start, so the piece loops without a seam.
/// </summary>
public sealed record SoundScore(float Tempo, float Volume, IReadOnlyList<SoundPart> Parts)
{
    public const int StepsPerBeat = 2;

    public float StepSeconds => 60f / Tempo / StepsPerBeat;
}
