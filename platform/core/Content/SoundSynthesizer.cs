using Rollway.Platform.Audio;

namespace Rollway.Platform.Content;

/// <summary>Makes the samples of a <see cref="SoundDescription"/>; the same description always gives the same samples.</summary>
public static class SoundSynthesizer
{
    public const int SampleRate = 22050;

    public static AudioClip Synthesize(string name, SoundDescription d)
    {
        float seconds = d.Seconds;
        bool steady = d.Frequency == d.EndFrequency && d.Frequency > 0;
        if (d.Loop && steady && d.Wave != Waveform.Noise)
        {
            // Whole cycles only, so the end meets the start.
            seconds = MathF.Max(1, MathF.Round(seconds * d.Frequency)) / d.Frequency;
        }

        int count = Math.Max(1, (int)MathF.Round(seconds * SampleRate));
        var samples = new float[count];
        uint noise = Seed(name);
        float held = 0;
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate;
            float k = count > 1 ? i / (float)(count - 1) : 0;
            double f = d.ExponentialSweep && d.Frequency > 0 && d.EndFrequency > 0
                ? d.Frequency * Math.Pow(d.EndFrequency / d.Frequency, k)
                : d.Frequency + ((d.EndFrequency - d.Frequency) * k);
            double before = phase;
            phase += f / SampleRate;
            double frac = phase - Math.Floor(phase);
            float wave;
            switch (d.Wave)
            {
                case Waveform.Sine:
                    wave = (float)Math.Sin(2 * Math.PI * frac);
                    break;
                case Waveform.Square:
                    wave = frac < 0.5 ? 1 : -1;
                    break;
                case Waveform.Saw:
                    wave = (float)((2 * frac) - 1);
                    break;
                case Waveform.Triangle:
                    wave = (float)(frac < 0.5 ? (4 * frac) - 1 : 3 - (4 * frac));
                    break;
                default:
                    // Without a frequency, white noise; with one, a new value each cycle (a rougher, pitched hiss).
                    if (f <= 0 || Math.Floor(phase) != Math.Floor(before) || i == 0)
                    {
                        noise ^= noise << 13;
                        noise ^= noise >> 17;
                        noise ^= noise << 5;
                        held = (noise / (float)uint.MaxValue * 2) - 1;
                    }

                    wave = held;
                    break;
            }

            samples[i] = Math.Clamp(wave * d.Volume * Envelope(d, t, seconds), -1f, 1f);
        }

        return new AudioClip(name, samples, SampleRate);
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
}
