using Rollway.Platform.Content;

namespace Rollway.Platform.Tests.Content;

public sealed class SoundSynthesizerTests
{
    public static TheoryData<string, SoundDescription> Loops => new()
    {
        { "white noise", new SoundDescription(Waveform.Noise, 0, 0, 0.5f, Loop: true) },
        { "filtered noise", new SoundDescription(Waveform.Noise, 0, 0, 0.5f, Loop: true, Filter: 300) },
        { "rising sine", new SoundDescription(Waveform.Sine, 220, 263, 0.37f, Loop: true) },
        { "detuned saw", new SoundDescription(Waveform.Saw, 110, 110, 0.5f, Loop: true, Filter: 2000, Detune: 15) },
        { "short square", new SoundDescription(Waveform.Square, 97, 97, 0.02f, Loop: true, Filter: 4000) },
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_loop_runs_on_from_its_last_sample_into_its_first(string name, SoundDescription d)
    {
        var s = SoundSynthesizer.Synthesize(name, d).Samples;

        // Round the seam the wave moves no more than it does between neighbours inside the clip.
        float largest = 0;
        for (int i = 1; i < s.Length; i++)
        {
            largest = Math.Max(largest, Math.Abs(s[i] - s[i - 1]));
        }

        Assert.True(Math.Abs(s[0] - s[^1]) <= largest, $"{name}: {s[^1]} then {s[0]}, steps up to {largest}");
    }

    [Fact]
    public void The_filter_takes_the_edge_off_a_square_and_the_detune_adds_a_beating_voice()
    {
        var plain = SoundSynthesizer.Synthesize("a", new SoundDescription(Waveform.Square, 440, 440, 0.5f));
        var filtered = SoundSynthesizer.Synthesize("a", new SoundDescription(Waveform.Square, 440, 440, 0.5f, Filter: 1500));
        var detuned = SoundSynthesizer.Synthesize("a", new SoundDescription(Waveform.Sine, 440, 440, 0.5f, Detune: 1200));

        Assert.True(MaxStep(filtered.Samples) < MaxStep(plain.Samples) / 4, "a filtered square still jumps from -1 to 1");
        Assert.All(filtered.Samples, x => Assert.InRange(x, -1f, 1f));

        // Two voices an octave apart, each at half: the sum never passes full volume, and it is no plain sine.
        Assert.All(detuned.Samples, x => Assert.InRange(x, -1f, 1f));
        var sine = SoundSynthesizer.Synthesize("a", new SoundDescription(Waveform.Sine, 440, 440, 0.5f));
        Assert.NotEqual(sine.Samples, detuned.Samples);
        Assert.Equal(detuned.Samples, SoundSynthesizer.Synthesize("a", new SoundDescription(Waveform.Sine, 440, 440, 0.5f, Detune: 1200)).Samples);
    }

    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("C4", 261.63f)]
    [InlineData("F#3", 185.00f)]
    [InlineData("Bb2", 116.54f)]
    [InlineData("C0", 16.35f)]
    public void Note_names_are_equal_tempered_from_A4(string name, float hz)
    {
        Assert.Equal(hz, SoundNote.FrequencyOf(name)!.Value, 1);
    }

    [Fact]
    public void A_score_lasts_its_longest_part_repeats_the_shorter_and_rings_on_across_the_seam()
    {
        // Two beats a second, a step a quarter second: 4 steps are one second.
        var score = new SoundScore(120, 1, [
            new SoundPart(Waveform.Sine, SoundNote.ParseSteps("A4 - . C5", out _)!, Volume: 0.5f, Release: 0.1f),
            new SoundPart(Waveform.Noise, SoundNote.ParseSteps("x .", out _)!, Volume: 0.3f, Decay: 0.02f),
        ]);

        var clip = SoundSequencer.Synthesize("tune", score);

        Assert.Equal(1f, clip.Length, 3);
        Assert.All(clip.Samples, x => Assert.InRange(x, -1f, 1f));

        // The held A sounds for half a second, then the rest is silent but for the hit on step 2.
        int quarter = SoundSynthesizer.SampleRate / 4;
        Assert.True(Rms(clip.Samples, quarter + 100, quarter - 200) > 0.2, "A4 is not held into its second step");
        Assert.True(Rms(clip.Samples, (2 * quarter) + 2000, quarter - 2200) < 0.01, "the rest is not quiet");
        Assert.True(Rms(clip.Samples, 2 * quarter, 200) > 0.02, "the noise part does not repeat on step 2");

        // The last note's release carries over the end, and the whole is the same every time.
        Assert.Equal(clip.Samples, SoundSequencer.Synthesize("tune", score).Samples);
        float largest = MaxStep(clip.Samples);
        Assert.True(Math.Abs(clip.Samples[0] - clip.Samples[^1]) <= largest);
    }

    private static double Rms(float[] s, int start, int count) =>
        Math.Sqrt(s.Skip(start).Take(count).Average(x => (double)x * x));

    private static float MaxStep(float[] s)
    {
        float largest = 0;
        for (int i = 1; i < s.Length; i++)
        {
            largest = Math.Max(largest, Math.Abs(s[i] - s[i - 1]));
        }

        return largest;
    }
}
