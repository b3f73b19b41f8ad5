namespace Rollway.Platform.Audio;

/// <summary>Plays a clip once, with no source to follow it: a sound device's side of <see cref="SoundCues"/>.</summary>
public interface IOneShotPlayer
{
    /// <param name="volume">0 to 1, under the player's effects and master volumes.</param>
    void PlayOnce(AudioClip clip, float volume);
}
