namespace Rollway.Platform.Content;

/// <summary>
/// A synthesised clip: a wave whose frequency sweeps from <see cref="Frequency"/> to <see cref="EndFrequency"/>
/// over <see cref="Seconds"/>, shaped by a linear attack, an optional exponential decay and a linear release.
/// <see cref="Filter"/> (a low-pass cut-off in Hz, 0 for none) and <see cref="Detune"/> (cents of a second,
/// slightly sharper voice, 0 for none) soften the bright waves. A loop has no attack or release by default;
/// its end is cross-faded into its start, so it repeats without a click.
/// </summary>
public sealed record SoundDescription(
    Waveform Wave,
    float Frequency,
    float EndFrequency,
    float Seconds,
    float Volume = 1f,
    float Attack = 0.005f,
    float Decay = 0f,
    float Release = 0.02f,
    bool Loop = false,
    bool ExponentialSweep = false,
    float Filter = 0f,
    float Detune = 0f);
