namespace Rollway.Platform.Audio;

/// <summary>
/// Plays sources on a sound device. The source keeps its own state and timing; the backend only follows
/// it, so a missing or broken device changes nothing the game can see.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Start the source's clip from its current playback time.</summary>
    void Play(AudioSource source);

    void Pause(AudioSource source);

    void Resume(AudioSource source);

    void Stop(AudioSource source);

    /// <summary>Volume, pitch or clip changed.</summary>
    void Changed(AudioSource source);

    /// <summary>The source leaves the scene; free what it holds.</summary>
    void Release(AudioSource source);
}
