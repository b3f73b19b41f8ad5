using Rollway.Platform.Audio;
using Rollway.Platform.Content;
using Rollway.Platform.Desktop.Audio;
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Hosting;

namespace Rollway.Desktop.Tests.Audio;

public sealed class AudioBackendTests
{
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, short.MaxValue)]
    [InlineData(-1f, -short.MaxValue)]
    [InlineData(0.5f, 16384)]
    [InlineData(3f, short.MaxValue)]
    [InlineData(-7f, -short.MaxValue)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.NegativeInfinity, 0)]
    public void Samples_become_16_bit_and_loud_or_broken_ones_are_clipped(float sample, short expected)
    {
        Assert.Equal(expected, RaylibAudioBackend.ToPcm16([sample])[0]);
    }

    [Fact]
    public void Without_a_sound_device_sources_keep_their_state_and_timing_and_nothing_is_loaded()
    {
        var clip = SoundSynthesizer.Synthesize("whistle", new SoundDescription(Waveform.Sine, 880, 880, 0.5f));
        var catalog = new SceneCatalog();
        AudioSource? a = null;
        AudioSource? b = null;
        catalog.Add("level", s =>
        {
            a = s.CreateObject("Ball").AddComponent<AudioSource>();
            a.Clip = clip;
            a.PlayOnStart = true;
            b = s.CreateObject("Whistle").AddComponent<AudioSource>();
            b.Clip = clip;
            b.Pitch = 2f;
        });
        using var backend = new RaylibAudioBackend(deviceReady: false);
        using var host = new HeadlessHost(catalog, new Log(), frameLength: 0.05f);
        host.Engine.AddService<IAudioBackend>(backend);
        host.Engine.LoadScene(0);
        host.RunFrame();
        b!.Play();
        b.Volume = 0.3f;
        Assert.True(a!.IsPlaying && b.IsPlaying);

        // Twice the pitch, half the time.
        host.RunFor(0.3);
        Assert.True(a.IsPlaying);
        Assert.False(b.IsPlaying);
        a.Pause();
        host.RunFor(1);
        a.UnPause();
        Assert.True(a.IsPlaying);
        host.RunFor(0.3);
        Assert.False(a.IsPlaying);
        Assert.Equal(0, backend.LoadedClips);

        // The scene goes away with its sources; nothing is left to free.
        host.Engine.LoadScene(0);
        host.RunFrame();
    }
}
