using Rollway.Platform.Scenes;

namespace Rollway.Platform.Audio;

/// <summary>
/// Plays a clip. Keeps its state and timing whether or not a sound device exists: the playback time
/// advances with unscaled frame time times the pitch, and a clip that is not looping stops at its end.
/// A sound device, when the host has one, follows through <see cref="IAudioBackend"/>.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }

            _clip = value;
            Stop();
            PlaybackTime = 0;
            Backend?.Changed(this);
        }
    }

    public bool Loop { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            Backend?.Changed(this);
        }
    }

    /// <summary>Playback speed; 0 holds the sound still. Negative values play as 0.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsFinite(value) ? value : 1f;
            Backend?.Changed(this);
        }
    }

    public bool PlayOnStart { get; set; }

    /// <summary>Plays as music: under the player's music volume rather than the effects', streamed, and looping without a gap.</summary>
    public bool Music { get; set; }

    [DoNotCopy]
    public bool IsPlaying { get; private set; }

    [DoNotCopy]
    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    [DoNotCopy]
    public float PlaybackTime { get; private set; }

    /// <summary>Times a looping clip has wrapped round since it was last played; the device restarts its sound on each.</summary>
    [DoNotCopy]
    public int LoopCount { get; private set; }

    private IAudioBackend? Backend => IsAttached ? Engine.GetService<IAudioBackend>() : null;

    /// <summary>Plays the clip from the start; a source without a clip does nothing.</summary>
    public void Play()
    {
        if (_clip is null)
        {
            return;
        }

        PlaybackTime = 0;
        LoopCount = 0;
        IsPlaying = true;
        IsPaused = false;
        Backend?.Play(this);
    }

    public void Pause()
    {
        if (IsPlaying)
        {
            IsPlaying = false;
            IsPaused = true;
            Backend?.Pause(this);
        }
    }

    /// <summary>Carries on from where <see cref="Pause"/> held it.</summary>
    public void UnPause()
    {
        if (IsPaused)
        {
            IsPaused = false;
            IsPlaying = true;
            Backend?.Resume(this);
        }
    }

    public void Stop()
    {
        bool wasOn = IsPlaying || IsPaused;
        IsPlaying = false;
        IsPaused = false;
        PlaybackTime = 0;
        if (wasOn)
        {
            Backend?.Stop(this);
        }
    }

    /// <summary>Moves the playback time on; the host's frame drives it, tests may call it directly.</summary>
    public void Advance(float seconds)
    {
        if (!IsPlaying || _clip is null || !(seconds > 0))
        {
            return;
        }

        float length = _clip.Length;
        if (!(length > 0))
        {
            Stop();
            return;
        }

        float t = PlaybackTime + (seconds * Math.Max(0f, _pitch));
        if (t < length)
        {
            PlaybackTime = t;
            return;
        }

        if (!Loop)
        {
            Stop();
            return;
        }

        // A long frame may pass the end more than once; the device restarts once.
        LoopCount += (int)(t / length);
        PlaybackTime = t % length;
        Backend?.Play(this);
    }

    protected internal override void OnSceneStart()
    {
        if (PlayOnStart && !IsPlaying)
        {
            Play();
        }
    }

    protected internal override void OnFrame() => Advance(Time.UnscaledDeltaTime);

    protected internal override void OnLiveChanged(bool live)
    {
        // A source switched off falls silent, as its object's sounds would.
        if (!live && Started)
        {
            Stop();
        }
    }

    protected internal override void OnRemoved()
    {
        Stop();
        Backend?.Release(this);
    }
}
