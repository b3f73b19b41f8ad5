namespace Rollway.Platform.Audio;

/// <summary>
/// One-shot sounds the game asks for by name (a jump, a ring, the finish, a button): for the ear only. Only a
/// host with a window registers it; game code asks for it and does nothing without it, so the headless host
/// and <c>simulate</c> see no difference. It adds no scene object and draws no random numbers.
/// </summary>
public sealed class SoundCues
{
    private readonly IReadOnlyDictionary<string, AudioClip> _clips;
    private readonly IOneShotPlayer _player;

    public SoundCues(IReadOnlyDictionary<string, AudioClip> clips, IOneShotPlayer player)
    {
        _clips = clips;
        _player = player;
    }

    /// <summary>Plays the named clip once; a name the content has no clip for plays nothing.</summary>
    /// <returns>Whether there was a clip to play.</returns>
    public bool Play(string name, float volume = 1f)
    {
        if (!_clips.TryGetValue(name, out var clip))
        {
            return false;
        }

        _player.PlayOnce(clip, float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f);
        return true;
    }
}
