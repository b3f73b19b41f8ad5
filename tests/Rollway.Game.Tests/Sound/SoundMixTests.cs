using System.Globalization;
using System.Text;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Audio;

namespace Rollway.Game.Tests.Sound;

/// <summary>The game's own clips, as synthesised from sounds.json: the mix a player hears at default volume.</summary>
public sealed class SoundMixTests
{
    // Every clip keeps 3 dB of headroom: several play at once.
    private const double MaxPeakDb = -3;

    // The one-shots are within this many dB of each other over their loudest 50 ms.
    private const double OneShotBandDb = 3;

    // The loops sit at least this far under the quietest one-shot.
    private const double LoopsUnderDb = 4;

    private static IEnumerable<AudioClip> Clips => GameContent.Library.Sounds.Values.OrderBy(c => c.Name, StringComparer.Ordinal);

    private static bool IsLoop(AudioClip clip) => clip.Name is "roll" or "air" or "menuMusic" or "levelMusic";

    [Fact]
    public void Every_clip_peaks_below_full_scale_and_the_one_shots_are_about_equally_loud()
    {
        string table = Table();
        foreach (var clip in Clips)
        {
            Assert.True(Db(Peak(clip.Samples)) <= MaxPeakDb, $"{clip.Name} peaks too high\n{table}");
        }

        var oneShots = Clips.Where(c => !IsLoop(c)).Select(c => (c.Name, Loud: Db(Loudest50Ms(c)))).ToList();
        double quietest = oneShots.Min(c => c.Loud);
        Assert.True(oneShots.Max(c => c.Loud) - quietest <= OneShotBandDb, $"one-shots out of a {OneShotBandDb} dB band\n{table}");
        foreach (var loop in Clips.Where(IsLoop))
        {
            Assert.True(Db(Loudest50Ms(loop)) <= quietest - LoopsUnderDb, $"{loop.Name} is not under the one-shots\n{table}");
        }
    }

    [Fact]
    public void One_shots_start_and_end_at_silence_and_loops_run_on_across_their_seam()
    {
        foreach (var clip in Clips)
        {
            var s = clip.Samples;
            if (!IsLoop(clip))
            {
                Assert.True(Math.Abs(s[0]) < 0.01f && Math.Abs(s[^1]) < 0.01f, $"{clip.Name} starts or ends with a click: {s[0]}, {s[^1]}");
                continue;
            }

            // The step from the last sample round to the first is no bigger than the loop's ordinary steps.
            var steps = new float[s.Length - 1];
            for (int i = 1; i < s.Length; i++)
            {
                steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
            }

            Array.Sort(steps);
            float ordinary = steps[(int)(steps.Length * 0.99)];
            Assert.True(Math.Abs(s[0] - s[^1]) <= ordinary, $"{clip.Name} clicks at its seam: {s[^1]} then {s[0]} (99 % of steps are under {ordinary})");
        }
    }

    private static string Table()
    {
        var sb = new StringBuilder("clip           peak dBFS  rms dBFS  loudest 50 ms dBFS\n");
        foreach (var clip in Clips)
        {
            double rms = Math.Sqrt(clip.Samples.Average(x => (double)x * x));
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{clip.Name,-14} {Db(Peak(clip.Samples)),9:0.0} {Db(rms),9:0.0} {Db(Loudest50Ms(clip)),9:0.0}"));
        }

        return sb.ToString();
    }

    private static double Peak(float[] s) => s.Max(MathF.Abs);

    private static double Loudest50Ms(AudioClip clip)
    {
        var s = clip.Samples;
        int w = Math.Min(s.Length, clip.SampleRate / 20);
        double loudest = 0;
        for (int i = 0; i + w <= s.Length; i += Math.Max(1, w / 2))
        {
            double sum = 0;
            for (int j = i; j < i + w; j++)
            {
                sum += s[j] * s[j];
            }

            loudest = Math.Max(loudest, Math.Sqrt(sum / w));
        }

        return loudest;
    }

    private static double Db(double amplitude) => 20 * Math.Log10(Math.Max(amplitude, 1e-9));
}
