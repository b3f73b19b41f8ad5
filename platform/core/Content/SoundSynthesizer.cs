using Rollway.Platform.Audio;

namespace Rollway.Platform.Content;

/// <summary>Makes the samples of a <see cref="SoundDescription"/>; the same description always gives the same samples.</summary>
public static class SoundSynthesizer
{
    public const int SampleRate = 22050;

    // Longest cross-fade at a loop's seam; a short loop fades over a quarter of itself.
    private const float LoopFadeSeconds = 0.05f;

    public static AudioClip Synthesize(string name, SoundDescription d) =>
        new(name, Samples(name, d), SampleRate);

    /// <summary>The samples alone, for clips built of several descriptions (the music).</summary>
    public static float[] Samples(string name, SoundDescription d)
    {
        float seconds = d.Seconds;
        bool steady = d.Frequency == d.EndFrequency && d.Frequency > 0;
        if (d.Loop && steady && d.Wave != Waveform.Noise)
        {
            // Whole cycles, so the seam's cross-fade joins two waves in step.
            seconds = MathF.Max(1, MathF.Round(seconds * d.Frequency)) / d.Frequency;
        }

        int count = Math.Max(1, (int)MathF.Round(seconds * SampleRate));
        int fade = d.Loop ? Math.Min((int)(LoopFadeSeconds * SampleRate), count / 4) : 0;
        var raw = new float[count + fade];
        var voice = new Voice(Seed(name));
        var second = new Voice(Seed(name) ^ 0x9E3779B9u);
        double detune = Math.Pow(2, d.Detune / 1200.0);
        bool twoVoices = d.Detune != 0 && d.Wave != Waveform.Noise;
        var lowPass = new LowPass(d.Filter);
        for (int i = 0; i < raw.Length; i++)
        {
            float t = i / (float)SampleRate;
            float k = count > 1 ? i / (float)(count - 1) : 0;
            double f = d.ExponentialSweep && d.Frequency > 0 && d.EndFrequency > 0
                ? d.Frequency * Math.Pow(d.EndFrequency / d.Frequency, k)
                : d.Frequency + ((d.EndFrequency - d.Frequency) * k);
            f = Math.Max(0, f);
            float wave = voice.Next(d.Wave, f, i);
            if (twoVoices)
            {
                wave = 0.5f * (wave + second.Next(d.Wave, f * detune, i));
            }

            raw[i] = lowPass.Next(wave) * d.Volume * Envelope(d, t, seconds);
        }

        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            float s = raw[i];
            if (i < fade)
            {
                // The sound after the end fades out over the start: the last sample runs on into the first.
                float g = i / (float)fade;
                s = (s * g) + (raw[count + i] * (1 - g));
            }

            samples[i] = Math.Clamp(s, -1f, 1f);
        }

        return samples;
    }

    private static float Envelope(SoundDescription d, float t, float seconds)
    {
        float e = 1;
        if (d.Attack > 0 && t < d.Attack)
        {
            e *= t / d.Attack;
        }

        if (d.Decay > 0)
        {
            e *= MathF.Exp(-t / d.Decay);
        }

        float left = seconds - t;
        if (d.Release > 0 && left < d.Release)
        {
            e *= MathF.Max(0, left / d.Release);
        }

        return e;
    }

    private static uint Seed(string name)
    {
        uint h = 2166136261;
        foreach (char c in name)
        {
            h = (h ^ c) * 16777619;
        }

        return h == 0 ? 1 : h;
    }

    /// <summary>One oscillator: its phase and, for noise, the generator and the value it holds.</summary>
    private sealed class Voice(uint seed)
    {
        private uint _noise = seed == 0 ? 1 : seed;
        private double _phase;
        private float _held;

        public float Next(Waveform wave, double f, int i)
        {
            double before = _phase;
            _phase += f / SampleRate;
            double frac = _phase - Math.Floor(_phase);
            switch (wave)
            {
                case Waveform.Sine:
                    return (float)Math.Sin(2 * Math.PI * frac);
                case Waveform.Square:
                    return frac < 0.5 ? 1 : -1;
                case Waveform.Saw:
                    return (float)((2 * frac) - 1);
                case Waveform.Triangle:
                    return (float)(frac < 0.5 ? (4 * frac) - 1 : 3 - (4 * frac));
                default:
                    // Without a frequency, white noise; with one, a new value each cycle (a rougher, pitched hiss).
                    if (f <= 0 || Math.Floor(_phase) != Math.Floor(before) || i == 0)
                    {
                        _noise ^= _noise << 13;
                        _noise ^= _noise >> 17;
                        _noise ^= _noise << 5;
                        _held = (_noise / (float)uint.MaxValue * 2) - 1;
                    }

                    return _held;
            }
        }
    }

    /// <summary>Two one-pole low-pass stages (12 dB an octave): takes the edge off square, saw and noise.</summary>
    private sealed class LowPass(float cutoff)
    {
        private readonly float _a = cutoff > 0 ? 1 - MathF.Exp(-2 * MathF.PI * MathF.Min(cutoff, SampleRate / 2f) / SampleRate) : 1;
        private float _y1;
        private float _y2;

        public float Next(float x)
        {
            if (_a >= 1)
            {
                return x;
            }

            _y1 += _a * (x - _y1);
            _y2 += _a * (_y1 - _y2);
            return _y2;
        }
    }
}
