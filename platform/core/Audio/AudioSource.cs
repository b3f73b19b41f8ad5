using Rollway.Platform.Scenes;

namespace Rollway.Platform.Audio;

/// <summary>Plays a clip. Keeps its state and timing whether or not a sound device exists.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public float Volume { get; set; } = 1f;

    public float Pitch { get; set; } = 1f;

    public bool PlayOnStart { get; set; }

    [DoNotCopy]
    public bool IsPlaying { get; private set; }

    [DoNotCopy]
    public bool IsPaused { get; private set; }

    public void Play()
    {
        IsPlaying = Clip is not null;
        IsPaused = false;
    }

    public void Pause()
    {
        if (IsPlaying)
        {
            IsPlaying = false;
            IsPaused = true;
        }
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
    }
}
