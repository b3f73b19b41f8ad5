/*
 * Checks the audio code with no sound device: sample conversion, WAV writing, gains, and the state
 * and timing of sources. The backends are made with deviceReady false, so playback is judged from
 * source state, computed volumes and counts of loaded clips. Where time matters, a HeadlessHost
 * steps a small scene in frames of 0.05 s, with the backend registered before the scene loads. The
 * cue test gives SoundCues a OneShotRecorder instead and reads back what reached it.
 */
using Rollway.Platform.Audio;
using Rollway.Platform.Content;
using Rollway.Platform.Desktop.Audio;
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Hosting;

namespace Rollway.Desktop.Tests.Audio;

public sealed class AudioBackendTests
{
    /// <summary>
    /// Full scale is 32767 both ways, so -1 gives -32767 and not short.MinValue. 0.5 comes to
    /// 16383.5 and is expected as 16384, rounded and not cut off. Finite values out of range are
    /// held to full scale, while NaN and negative infinity become silence.
    /// </summary>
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
        // The clip lasts 0.5 s, so b, at pitch 2, is through it in 0.25 s.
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
        // Only a has PlayOnStart, so b is started by hand, once the scene's builder has run and
        // set both variables.
        b!.Play();
        b.Volume = 0.3f;
        Assert.True(a!.IsPlaying && b.IsPlaying);

        // Twice the pitch, half the time.
        host.RunFor(0.3);
        Assert.True(a.IsPlaying);
        Assert.False(b.IsPlaying);
        // About 0.35 s of the clip has played by now. The paused second must not count: a still
        // plays after UnPause, and only the last 0.3 s carries it past its 0.5 s end.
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

    [Fact]
    public void Music_plays_under_the_music_and_master_volumes_and_effects_under_the_effects_and_master()
    {
        using var backend = new RaylibAudioBackend(deviceReady: false);
        var music = new AudioSource { Music = true, Volume = 0.5f };
        var effect = new AudioSource { Volume = 0.5f };

        backend.MasterGain = 0.8f;
        backend.MusicGain = 0.25f;
        backend.EffectsGain = 1f;
        // A source's own volume times its group's gain times the master: 0.5 * 0.25 * 0.8 = 0.1
        // for the music and 0.5 * 1 * 0.8 = 0.4 for the effect.
        Assert.Equal(0.5f * 0.25f * 0.8f, backend.VolumeOf(music), 5);
        Assert.Equal(0.5f * 1f * 0.8f, backend.VolumeOf(effect), 5);

        // Muted: the master at 0 silences both; out-of-range gains are held to 0..1.
        backend.MasterGain = 0f;
        Assert.Equal((0f, 0f), (backend.VolumeOf(music), backend.VolumeOf(effect)));
        backend.MasterGain = 7f;
        // A NaN gain reads back as 1, full volume, whereas a NaN cue volume becomes 0 in the cue
        // test below.
        backend.MusicGain = float.NaN;
        Assert.Equal((1f, 1f), (backend.MasterGain, backend.MusicGain));
    }

    [Fact]
    public void Without_a_sound_device_music_keeps_its_timing_and_nothing_plays_or_opens()
    {
        var tune = SoundSequencer.Synthesize("tune", new SoundScore(240, 1, [new SoundPart(Waveform.Sine, SoundNote.ParseSteps("A4 C5", out _)!)]));
        var catalog = new SceneCatalog();
        AudioSource? music = null;
        catalog.Add("menu", s =>
        {
            music = s.CreateObject("Music").AddComponent<AudioSource>();
            music.Clip = tune;
            music.Loop = true;
            music.Music = true;
            music.PlayOnStart = true;
        });
        using var backend = new RaylibAudioBackend(deviceReady: false);
        using var host = new HeadlessHost(catalog, new Log(), frameLength: 0.05f);
        host.Engine.AddService<IAudioBackend>(backend);
        host.Engine.LoadScene(0);
        host.RunFor(1);
        // Gives the backend a direct chance to open a stream for the playing music; the counts
        // below show that it did not.
        backend.Update();

        Assert.True(music!.IsPlaying);
        // Four passes of 0.25 s fit into the second; asking for three leaves room for how the 0.05
        // s frames fall.
        Assert.True(music.LoopCount >= 3, $"a quarter-second tune looped {music.LoopCount} times in a second");
        Assert.False(backend.IsSounding(music));
        Assert.Null(backend.DeviceVolume(music));
        Assert.Equal((0, 0), (backend.LoadedClips, backend.OpenStreams));
    }

    [Fact]
    public void Without_a_sound_device_a_one_shot_plays_nothing_and_loads_nothing()
    {
        using var backend = new RaylibAudioBackend(deviceReady: false);
        var clip = SoundSynthesizer.Synthesize("ping", new SoundDescription(Waveform.Sine, 880, 880, 0.1f));

        backend.PlayOnce(clip, 0.5f);

        // Null and not 0: with no device there is no one-shot whose volume could be read.
        Assert.Null(backend.OneShotVolume(clip));
        Assert.Equal(0, backend.LoadedClips);
    }

    [Fact]
    public void Cues_play_a_named_clip_at_a_volume_held_to_0_to_1_and_ignore_names_the_content_lacks()
    {
        var ping = new AudioClip("ping", [0.5f], 22050);
        var device = new OneShotRecorder();
        var cues = new SoundCues(new Dictionary<string, AudioClip> { ["ping"] = ping }, device);

        Assert.True(cues.Play("ping"));
        Assert.True(cues.Play("ping", 3f));
        Assert.True(cues.Play("ping", float.NaN));
        Assert.False(cues.Play("pong"));
        // The dictionary has the default comparer, so names match by exact case and "Ping" is as
        // unknown as "pong". Both return false and leave no entry in the recorder.
        Assert.False(cues.Play("Ping"));

        Assert.Equal([("ping", 1f), ("ping", 1f), ("ping", 0f)], device.Played);
    }

    [Fact]
    public void A_clip_becomes_a_16_bit_mono_wav_file()
    {
        var clip = new AudioClip("two", [0.5f, -1f], 22050);

        var wav = RaylibAudioBackend.ToWav(clip);

        // The offsets are those of a plain 44-byte WAV header. The size at 4 leaves out the first
        // 8 bytes; 20 holds the format (1 is PCM), 22 the channels, 24 the sample rate, 34 the
        // bits per sample and 40 the data length. Two samples of two bytes make 4, and they start
        // at 44.
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
        Assert.Equal((1, 1, 22050, 16), (BitConverter.ToInt16(wav, 20), BitConverter.ToInt16(wav, 22), BitConverter.ToInt32(wav, 24), BitConverter.ToInt16(wav, 34)));
        Assert.Equal(4, BitConverter.ToInt32(wav, 40));
        Assert.Equal((16384, -short.MaxValue), (BitConverter.ToInt16(wav, 44), BitConverter.ToInt16(wav, 46)));
    }
}
