namespace Rollway.Platform.Content;

/// <summary>The wave shapes sounds.json can synthesise.</summary>
public enum Waveform
{
    Sine,
    Square,
    Saw,
    Triangle,
    Noise,
}
