/*
 * Renders a score to samples by having SoundSynthesizer make each note separately and adding the
 * result into one shared buffer at the note's start. Shorter parts start over until the longest
 * part ends. Clamping comes last, once the whole mix is summed.
 */
using Rollway.Platform.Audio;

namespace Rollway.Platform.Content;

/// <summary>Plays a <see cref="SoundScore"/> into one looping clip; the same score always gives the same samples.</summary>
public static class SoundSequencer
{
    public static AudioClip Synthesize(string name, SoundScore score)
    {
        int length = score.Parts.Count == 0 ? 1 : score.Parts.Max(p => p.Steps.Count);
        // At 120 beats a minute a step lasts 0.25 s, so 16 steps give 88200 samples. At least one
        // sample keeps the modulo below from dividing by zero.
        int count = Math.Max(1, (int)MathF.Round(length * score.StepSeconds * SoundSynthesizer.SampleRate));
        var mix = new float[count];
        for (int p = 0; p < score.Parts.Count; p++)
        {
            var part = score.Parts[p];
            if (part.Steps.Count == 0)
            {
                continue;
            }

            for (int step = 0; step < length; step++)
            {
                if (part.Steps[step % part.Steps.Count] is not { } note)
                {
                    continue;
                }

                float seconds = note.Steps * score.StepSeconds;
                // Attack and release each get at most half the note, so on a short note they
                // cannot overlap.
                var d = new SoundDescription(
                    part.Wave, note.Frequency, note.Frequency, seconds, part.Volume * score.Volume,
                    Math.Min(part.Attack, seconds / 2), part.Decay, Math.Min(part.Release, seconds / 2),
                    Filter: part.Filter, Detune: part.Detune);
                // The name seeds the noise, so part and step give each noise note its own
                // repeatable seed.
                var samples = SoundSynthesizer.Samples($"{name}/{p}/{step}", d);
                int start = (int)MathF.Round(step * score.StepSeconds * SoundSynthesizer.SampleRate);
                for (int i = 0; i < samples.Length; i++)
                {
                    // What rings past the end sounds again at the start: the loop has no seam.
                    mix[(start + i) % count] += samples[i];
                }
            }
        }

        for (int i = 0; i < count; i++)
        {
            mix[i] = Math.Clamp(mix[i], -1f, 1f);
        }

        return new AudioClip(name, mix, SoundSynthesizer.SampleRate);
    }
}
