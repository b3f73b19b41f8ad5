using Rollway.Platform.Audio;

namespace Rollway.Desktop.Tests.Audio;

/// <summary>Stands in for the sound device: notes the one-shots asked of it.</summary>
internal sealed class OneShotRecorder : IOneShotPlayer
{
    public List<(string Clip, float Volume)> Played { get; } = [];

    public void PlayOnce(AudioClip clip, float volume) => Played.Add((clip.Name, volume));
}
