using System.Runtime.CompilerServices;
using Raylib_cs;
using Rollway.Platform.Audio;

namespace Rollway.Platform.Desktop.Audio;

/// <summary>
/// Follows the audio sources on Raylib's sound device. Each clip becomes one sound; each source plays an
/// alias of it, so several sources share a clip with their own pitch and volume. Without a device every
/// call does nothing: the sources keep their own state and timing, and an alias is never made of an
/// invalid sound (Raylib crashes on that).
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly ConditionalWeakTable<AudioSource, Voice> _voices = [];
    private readonly List<Voice> _live = [];
    private bool _disposed;
    private float _effectsGain = 1f;

    public RaylibAudioBackend(bool deviceReady)
    {
        DeviceReady = deviceReady;
    }

    public bool DeviceReady { get; }

    /// <summary>The player's effects volume (0 to 1), over each source's own; a change reaches the sounds playing now.</summary>
    public float EffectsGain
    {
        get => _effectsGain;
        set
        {
            float gain = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
            if (gain == _effectsGain)
            {
                return;
            }

            _effectsGain = gain;
            foreach (var v in _live)
            {
                Raylib.SetSoundVolume(v.Sound, v.Volume * gain);
            }
        }
    }

    /// <summary>Clips turned into sounds so far.</summary>
    public int LoadedClips => _clips.Count;

    public void Play(AudioSource source)
    {
        if (VoiceFor(source) is { } v)
        {
            Raylib.PlaySound(v.Sound);
            v.HeldByPitch = false;
            Apply(source, v);
        }
    }

    public void Pause(AudioSource source)
    {
        if (Existing(source) is { } v)
        {
            Raylib.PauseSound(v.Sound);
        }
    }

    public void Resume(AudioSource source)
    {
        if (Existing(source) is { } v && !v.HeldByPitch)
        {
            Raylib.ResumeSound(v.Sound);
        }
    }

    public void Stop(AudioSource source)
    {
        if (Existing(source) is { } v)
        {
            Raylib.StopSound(v.Sound);
        }
    }

    public void Changed(AudioSource source)
    {
        if (Existing(source) is not { } v)
        {
            return;
        }

        if (!ReferenceEquals(v.Clip, source.Clip))
        {
            // A new clip needs a new alias.
            Free(source, v);
            return;
        }

        Apply(source, v);
    }

    public void Release(AudioSource source)
    {
        if (Existing(source) is { } v)
        {
            Free(source, v);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var v in _live)
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }

        _live.Clear();
        _voices.Clear();
        foreach (var sound in _clips.Values)
        {
            Raylib.UnloadSound(sound);
        }

        _clips.Clear();
    }

    /// <summary>16-bit mono samples of a clip, clipped to [-1, 1].</summary>
    internal static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
            pcm[i] = (short)MathF.Round(s * short.MaxValue);
        }

        return pcm;
    }

    private void Apply(AudioSource source, Voice v)
    {
        v.Volume = source.Volume;
        Raylib.SetSoundVolume(v.Sound, source.Volume * _effectsGain);

        // A pitch of 0 or below holds the sound where it is (Raylib cannot resample by 0): paused until it rises.
        if (!(source.Pitch > 0))
        {
            if (!v.HeldByPitch && source.IsPlaying)
            {
                Raylib.PauseSound(v.Sound);
                v.HeldByPitch = true;
            }

            return;
        }

        Raylib.SetSoundPitch(v.Sound, source.Pitch);
        if (v.HeldByPitch)
        {
            v.HeldByPitch = false;
            if (source.IsPlaying)
            {
                Raylib.ResumeSound(v.Sound);
            }
        }
    }

    private Voice? Existing(AudioSource source) =>
        !_disposed && _voices.TryGetValue(source, out var v) ? v : null;

    private Voice? VoiceFor(AudioSource source)
    {
        if (_disposed || !DeviceReady || source.Clip is not { } clip)
        {
            return null;
        }

        if (_voices.TryGetValue(source, out var v))
        {
            if (ReferenceEquals(v.Clip, clip))
            {
                return v;
            }

            Free(source, v);
        }

        var sound = SoundOf(clip);
        if (sound is null)
        {
            return null;
        }

        var alias = Raylib.LoadSoundAlias(sound.Value);
        if (!Raylib.IsSoundValid(alias))
        {
            return null;
        }

        v = new Voice(clip, alias);
        _voices.Add(source, v);
        _live.Add(v);
        return v;
    }

    private Sound? SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var known))
        {
            return Raylib.IsSoundValid(known) ? known : null;
        }

        Sound sound = default;
        if (clip.Samples.Length > 0 && clip.SampleRate > 0)
        {
            var pcm = ToPcm16(clip.Samples);
            fixed (short* data = pcm)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)pcm.Length,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = data,
                };

                // Raylib copies the samples into its own buffer.
                sound = Raylib.LoadSoundFromWave(wave);
            }
        }

        _clips[clip] = sound;
        return Raylib.IsSoundValid(sound) ? sound : null;
    }

    private void Free(AudioSource source, Voice v)
    {
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
        _voices.Remove(source);
        _live.Remove(v);
    }

    private sealed class Voice(AudioClip clip, Sound sound)
    {
        public AudioClip Clip { get; } = clip;

        public Sound Sound { get; } = sound;

        /// <summary>Paused because the pitch fell to 0, not by the source.</summary>
        public bool HeldByPitch { get; set; }

        /// <summary>The source's own volume, before the player's.</summary>
        public float Volume { get; set; }
    }
}
