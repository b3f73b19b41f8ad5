/*
 * Plays synthesized sounds through the real window and checks both the sources' own playback and
 * what the audio backend holds and mixes. A test loads a scene, lets a number of frames pass and
 * reads the state back, going through window.Invoke to change the backend's gains or ask for its
 * volumes. The checks on clips, streams and volumes depend on AudioDeviceReady, so that a machine
 * without a sound device still covers the rest. Window and backend outlive a test, hence the
 * counts taken beforehand and the gains put back afterwards.
 */
using Rollway.Platform.Audio;
using Rollway.Platform.Content;

namespace Rollway.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class AudioWindowTests(WindowFixture window)
{
    [WindowFact]
    public void Sources_play_through_the_window_with_or_without_a_sound_device()
    {
        // The lengths matter to the frame counts below: 0.4 s for the loop, so it wraps within
        // half a second, and 0.1 s for the click, so it ends well before.
        var roll = SoundSynthesizer.Synthesize("rolling", new SoundDescription(Waveform.Noise, 200, 200, 0.4f, Loop: true));
        var click = SoundSynthesizer.Synthesize("click", new SoundDescription(Waveform.Square, 1200, 600, 0.1f));
        AudioSource? ball = null;
        AudioSource? button = null;
        AudioSource? twin = null;

        // The window is shared with the other window tests: count only the clips this test brings.
        var backend = window.Engine.GetService<IAudioBackend>();
        Assert.NotNull(backend);
        // The zero without a device is never compared: the later check on LoadedClips stands under
        // the same condition.
        int clipsBefore = window.Host.AudioDeviceReady ? ((Rollway.Platform.Desktop.Audio.RaylibAudioBackend)backend!).LoadedClips : 0;
        window.Load(s =>
        {
            TestScenes.AddCamera(s);
            ball = s.CreateObject("Ball").AddComponent<AudioSource>();
            ball.Clip = roll;
            ball.Loop = true;
            ball.PlayOnStart = true;
            button = s.CreateObject("Click").AddComponent<AudioSource>();
            button.Clip = click;
            twin = s.CreateObject("Click twin").AddComponent<AudioSource>();
            twin.Clip = click;
        });
        // Both sources start the same clip, the twin at one and a half times the pitch, so two
        // players of one clip overlap at different speeds.
        window.Invoke(() =>
        {
            button!.Play();
            twin!.Pitch = 1.5f;
            twin.Play();
        });
        window.Frames(30);

        // Half a second: the looping sound carries on, the clicks are over.
        Assert.True(ball!.IsPlaying);
        // 30 frames are 0.5 s and the clip lasts 0.4 s, so the source has passed the end once.
        Assert.True(ball.LoopCount >= 1);
        Assert.False(button!.IsPlaying);
        Assert.False(twin!.IsPlaying);
        if (window.Host.AudioDeviceReady)
        {
            // One sound a clip, shared by the sources that play it.
            Assert.Equal(2, ((Rollway.Platform.Desktop.Audio.RaylibAudioBackend)backend!).LoadedClips - clipsBefore);
        }

        // (ALSA's null device swallows sound at once, so what the device plays is not looked at here.)
        // A rolling sound whose pitch follows a ball come to rest holds still and carries on with it.
        window.Invoke(() => ball.Pitch = 0f);
        window.Frames(10);
        // Read after ten frames at pitch 0 and compared after ten more: equality shows that the
        // position stands still, while IsPlaying shows that the source has not stopped.
        float held = ball.PlaybackTime;
        window.Frames(10);
        Assert.Equal(held, ball.PlaybackTime);
        Assert.True(ball.IsPlaying);
        window.Invoke(() => ball.Pitch = 1f);
        window.Frames(2);
        // Only a difference is asked for, not a larger value, because a looping position may wrap
        // back to a smaller one.
        Assert.NotEqual(held, ball.PlaybackTime);

        window.Invoke(() =>
        {
            // At half pitch the 0.1 s click takes 0.2 s, about 12 frames, so the 20 frames below
            // see it end. Loop has to be off as well, or the source would go on playing.
            ball.Pitch = 0.5f;
            ball.Volume = 0.2f;
            ball.Clip = click;
            ball.Loop = false;
            ball.Play();
        });
        window.Frames(20);
        Assert.False(ball.IsPlaying);
    }

    [WindowFact]
    public void Music_streams_through_the_window_loops_without_restarting_and_closes_with_its_scene()
    {
        var tune = SoundSequencer.Synthesize("window tune", new SoundScore(480, 0.5f, [new SoundPart(Waveform.Triangle, SoundNote.ParseSteps("A4 C5 E5 C5", out _)!)]));
        var backend = (Rollway.Platform.Desktop.Audio.RaylibAudioBackend)window.Engine.GetService<IAudioBackend>()!;
        // Counted before the scene loads, so that the music's own stream is the difference, and
        // the same number is expected again once the scene is gone.
        int streamsBefore = backend.OpenStreams;
        AudioSource? music = null;
        window.Load(s =>
        {
            TestScenes.AddCamera(s);
            music = s.CreateObject("Music").AddComponent<AudioSource>();
            music.Clip = tune;
            music.Loop = true;
            music.Music = true;
            music.Volume = 0.6f;
            music.PlayOnStart = true;
        });

        // Half a second of a quarter-second tune: the source has wrapped round, the stream plays on by itself.
        window.Frames(30);
        Assert.True(music!.IsPlaying && music.LoopCount >= 1);
        if (!window.Host.AudioDeviceReady)
        {
            // Without a device the source still keeps time and loops, but no stream is opened and
            // there is nothing further to check.
            Assert.Equal(0, backend.OpenStreams);
            return;
        }

        Assert.Equal(1, backend.OpenStreams - streamsBefore);
        Assert.True(window.Invoke(() => backend.IsSounding(music)));
        window.Invoke(() => backend.MusicGain = 0.5f);
        // The source's 0.6 times the music gain of 0.5 gives 0.3, compared to five decimal places.
        Assert.Equal(0.3f, window.Invoke(() => backend.DeviceVolume(music))!.Value, 5);
        // Back to 1 for the tests that follow; the reading of 0.6 also shows that the gain left
        // the source's own volume alone.
        window.Invoke(() => backend.MusicGain = 1f);
        Assert.Equal(0.6f, window.Invoke(() => backend.DeviceVolume(music))!.Value, 5);

        window.Invoke(music.Pause);
        Assert.False(window.Invoke(() => backend.IsSounding(music)));
        window.Invoke(music.UnPause);
        Assert.True(window.Invoke(() => backend.IsSounding(music)));

        // The new scene has no music, so replacing the old one must close the stream it had open.
        window.Load(s => TestScenes.AddCamera(s));
        Assert.Equal(streamsBefore, backend.OpenStreams);
    }

    [WindowFact]
    public void A_one_shot_plays_under_the_effects_and_master_volumes_and_follows_a_change_while_it_sounds()
    {
        var ping = SoundSynthesizer.Synthesize("one-shot ping", new SoundDescription(Waveform.Sine, 880, 880, 0.5f));
        var backend = (Rollway.Platform.Desktop.Audio.RaylibAudioBackend)window.Engine.GetService<IAudioBackend>()!;
        Assert.NotNull(window.Engine.GetService<SoundCues>());
        window.Load(s => TestScenes.AddCamera(s));
        // The gains belong to the shared backend, so they are read here and restored in the
        // finally block, which also runs on the early return for a machine without a device.
        var (master, effects, music) = window.Invoke(() => (backend.MasterGain, backend.EffectsGain, backend.MusicGain));
        try
        {
            window.Invoke(() =>
            {
                backend.MasterGain = 0.8f;
                backend.EffectsGain = 0.5f;
                // A music gain unlike the others would show up if it were mixed in: the expected
                // value is 0.75 × 0.5 × 0.8 = 0.3, and with music it would be 0.03.
                backend.MusicGain = 0.1f;
                backend.PlayOnce(ping, 0.75f);
            });
            if (!window.Host.AudioDeviceReady)
            {
                Assert.Null(window.Invoke(() => backend.OneShotVolume(ping)));
                return;
            }

            Assert.Equal(0.75f * 0.5f * 0.8f, window.Invoke(() => backend.OneShotVolume(ping))!.Value, 5);

            // Muted as the window loses focus, say: the one-shot under way falls silent with the rest.
            window.Invoke(() => backend.MasterGain = 0f);
            // Nothing is played again in between, so a zero here means that the change reached the
            // sound already under way.
            Assert.Equal(0f, window.Invoke(() => backend.OneShotVolume(ping))!.Value);

            // Quick repeats take turns on a few voices of one sound, each at its own volume.
            int clips = backend.LoadedClips;
            window.Invoke(() =>
            {
                backend.MasterGain = 1f;
                // Twice as many plays as there are voices, so that voices have to be used again.
                for (int i = 0; i < 2 * Rollway.Platform.Desktop.Audio.RaylibAudioBackend.OneShotVoices; i++)
                {
                    backend.PlayOnce(ping, i / 10f);
                }
            });
            Assert.Equal(clips, backend.LoadedClips);
            // The last repeat decides the volume. The 0.7 is i = 7, which is the last index only
            // while OneShotVoices is 4; change that constant and this number has to follow. With
            // master at 1 and effects still at 0.5 the result is 0.35.
            Assert.Equal(0.7f * 0.5f, window.Invoke(() => backend.OneShotVolume(ping))!.Value, 5);
        }
        finally
        {
            window.Invoke(() => (backend.MasterGain, backend.EffectsGain, backend.MusicGain) = (master, effects, music));
        }
    }
}
