using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rollway.Platform.Audio;

namespace Rollway.Platform.Desktop.Audio;

/// <summary>
/// Follows the audio sources on Raylib's sound device. Each clip becomes one sound; each source plays an
/// alias of it, so several sources share a clip with their own pitch and volume. A music source streams its
/// clip instead, so its loop has no gap. Without a device every call does nothing: the sources keep their
/// own state and timing, and an alias is never made of an invalid sound (Raylib crashes on that).
/// A one-shot (a cue the game asks for by name) plays on a few aliases of its clip kept for it, taken in turn,
/// so that quick repeats overlap instead of cutting each other off.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IOneShotPlayer, IDisposable
{
    /// <summary>One-shots of one clip that can sound at once; a fifth restarts the oldest.</summary>
    internal const int OneShotVoices = 4;

    private readonly Dictionary<AudioClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, OneShots> _oneShots = new(ReferenceEqualityComparer.Instance);
    private readonly ConditionalWeakTable<AudioSource, Voice> _voices = [];
    private readonly List<Voice> _live = [];
    private bool _disposed;
    private float _masterGain = 1f;
    private float _effectsGain = 1f;
    private float _musicGain = 1f;

    public RaylibAudioBackend(bool deviceReady)
    {
        DeviceReady = deviceReady;
    }

    public bool DeviceReady { get; }

    /// <summary>The player's master volume (0 to 1) over every sound; 0 while muted. A change reaches the sounds playing now.</summary>
    public float MasterGain
    {
        get => _masterGain;
        set => SetGain(ref _masterGain, value);
    }

    /// <summary>The player's effects volume (0 to 1), over each effect source's own.</summary>
    public float EffectsGain
    {
        get => _effectsGain;
        set => SetGain(ref _effectsGain, value);
    }

    /// <summary>The player's music volume (0 to 1), over each music source's own.</summary>
    public float MusicGain
    {
        get => _musicGain;
        set => SetGain(ref _musicGain, value);
    }

    /// <summary>Clips turned into sounds so far.</summary>
    public int LoadedClips => _clips.Count;

    /// <summary>Music streams open now.</summary>
    public int OpenStreams
    {
        get
        {
            int n = 0;
            foreach (var v in _live)
            {
                n += v.Stream is null ? 0 : 1;
            }

            return n;
        }
    }

    /// <summary>The volume a source plays at: its own, the player's music or effects volume, and the master volume.</summary>
    public float VolumeOf(AudioSource source) =>
        source.Volume * (source.Music ? _musicGain : _effectsGain) * _masterGain;

    /// <summary>The volume last given to the device for the source; null while the device has no voice for it.</summary>
    public float? DeviceVolume(AudioSource source) => Existing(source)?.Applied;

    /// <summary>Whether the device is playing the source now; never without a device.</summary>
    public bool IsSounding(AudioSource source)
    {
        if (Existing(source) is not { } v)
        {
            return false;
        }

        return v.Stream is { } music ? Raylib.IsMusicStreamPlaying(music) : Raylib.IsSoundPlaying(v.Sound);
    }

    /// <summary>Once a frame: keeps the music streams fed.</summary>
    public void Update()
    {
        foreach (var v in _live)
        {
            if (v.Stream is { } music)
            {
                Raylib.UpdateMusicStream(music);
            }
        }
    }

    public void Play(AudioSource source)
    {
        if (VoiceFor(source) is not { } v)
        {
            return;
        }

        if (v.Stream is { } music)
        {
            // The stream loops by itself: the source wrapping round is no reason to restart it.
            if (source.LoopCount > 0 && Raylib.IsMusicStreamPlaying(music))
            {
                return;
            }

            Raylib.StopMusicStream(music);
            Raylib.PlayMusicStream(music);
        }
        else
        {
            Raylib.PlaySound(v.Sound);
        }

        v.HeldByPitch = false;
        Apply(source, v);
    }

    public void PlayOnce(AudioClip clip, float volume)
    {
        if (_disposed || !DeviceReady || OneShotsOf(clip) is not { } shots)
        {
            return;
        }

        ref var voice = ref shots.Voices[shots.Next];
        if (voice is null)
        {
            if (AliasOf(clip) is not { } made)
            {
                return;
            }

            voice = made;
            _live.Add(made);
        }

        shots.Next = (shots.Next + 1) % OneShotVoices;
        shots.Last = voice;
        voice.Volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
        SetVolume(voice);
        Raylib.PlaySound(voice.Sound);
    }

    /// <summary>The volume the device was given for the clip's latest one-shot; null while none was played on the device.</summary>
    public float? OneShotVolume(AudioClip clip) =>
        !_disposed && _oneShots.TryGetValue(clip, out var shots) ? shots.Last?.Applied : null;

    public void Pause(AudioSource source)
    {
        if (Existing(source) is { } v)
        {
            PauseVoice(v);
        }
    }

    public void Resume(AudioSource source)
    {
        if (Existing(source) is { } v && !v.HeldByPitch)
        {
            ResumeVoice(v);
        }
    }

    public void Stop(AudioSource source)
    {
        if (Existing(source) is { } v)
        {
            StopVoice(v);
        }
    }

    public void Changed(AudioSource source)
    {
        if (Existing(source) is not { } v)
        {
            return;
        }

        if (!ReferenceEquals(v.Clip, source.Clip) || v.Stream.HasValue != source.Music)
        {
            // A new clip needs a new alias, a source turned to or from music another kind of voice.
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
            Unload(v);
        }

        _live.Clear();
        _voices.Clear();
        _oneShots.Clear();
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

    /// <summary>A clip as a 16-bit mono WAV file, the form Raylib streams music from.</summary>
    internal static byte[] ToWav(AudioClip clip)
    {
        var pcm = ToPcm16(clip.Samples);
        var wav = new byte[44 + (pcm.Length * 2)];
        var span = wav.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], wav.Length - 8);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], pcm.Length * 2);
        MemoryMarshal.AsBytes(pcm.AsSpan()).CopyTo(span[44..]);
        if (!BitConverter.IsLittleEndian)
        {
            for (int i = 44; i < wav.Length; i += 2)
            {
                (wav[i], wav[i + 1]) = (wav[i + 1], wav[i]);
            }
        }

        return wav;
    }

    private void SetGain(ref float gain, float value)
    {
        float clamped = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
        if (clamped == gain)
        {
            return;
        }

        gain = clamped;
        foreach (var v in _live)
        {
            SetVolume(v);
        }
    }

    private void SetVolume(Voice v)
    {
        float volume = v.Volume * (v.Stream.HasValue ? _musicGain : _effectsGain) * _masterGain;
        v.Applied = volume;
        if (v.Stream is { } music)
        {
            Raylib.SetMusicVolume(music, volume);
        }
        else
        {
            Raylib.SetSoundVolume(v.Sound, volume);
        }
    }

    private void Apply(AudioSource source, Voice v)
    {
        v.Volume = source.Volume;
        SetVolume(v);

        // A pitch of 0 or below holds the sound where it is (Raylib cannot resample by 0): paused until it rises.
        if (!(source.Pitch > 0))
        {
            if (!v.HeldByPitch && source.IsPlaying)
            {
                PauseVoice(v);
                v.HeldByPitch = true;
            }

            return;
        }

        if (v.Stream is { } music)
        {
            Raylib.SetMusicPitch(music, source.Pitch);
        }
        else
        {
            Raylib.SetSoundPitch(v.Sound, source.Pitch);
        }

        if (v.HeldByPitch)
        {
            v.HeldByPitch = false;
            if (source.IsPlaying)
            {
                ResumeVoice(v);
            }
        }
    }

    private static void PauseVoice(Voice v)
    {
        if (v.Stream is { } music)
        {
            Raylib.PauseMusicStream(music);
        }
        else
        {
            Raylib.PauseSound(v.Sound);
        }
    }

    private static void ResumeVoice(Voice v)
    {
        if (v.Stream is { } music)
        {
            Raylib.ResumeMusicStream(music);
        }
        else
        {
            Raylib.ResumeSound(v.Sound);
        }
    }

    private static void StopVoice(Voice v)
    {
        if (v.Stream is { } music)
        {
            Raylib.StopMusicStream(music);
        }
        else
        {
            Raylib.StopSound(v.Sound);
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
            if (ReferenceEquals(v.Clip, clip) && v.Stream.HasValue == source.Music)
            {
                return v;
            }

            Free(source, v);
        }

        v = source.Music ? StreamOf(clip) : AliasOf(clip);
        if (v is null)
        {
            return null;
        }

        _voices.Add(source, v);
        _live.Add(v);
        return v;
    }

    private Voice? AliasOf(AudioClip clip)
    {
        var sound = SoundOf(clip);
        if (sound is null)
        {
            return null;
        }

        var alias = Raylib.LoadSoundAlias(sound.Value);
        return Raylib.IsSoundValid(alias) ? new Voice(clip, alias) : null;
    }

    private static Voice? StreamOf(AudioClip clip)
    {
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0)
        {
            return null;
        }

        // Raylib reads a stream from memory as it plays: the file stays where it is until the stream is unloaded.
        var wav = ToWav(clip);
        var data = (byte*)NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>(data, wav.Length));
        Music music;
        fixed (byte* type = ".wav\0"u8)
        {
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, data, wav.Length);
        }

        if (!Raylib.IsMusicValid(music))
        {
            NativeMemory.Free(data);
            return null;
        }

        music.Looping = true;
        return new Voice(clip, default) { Stream = music, Data = data };
    }

    private OneShots? OneShotsOf(AudioClip clip)
    {
        if (!_oneShots.TryGetValue(clip, out var shots))
        {
            if (SoundOf(clip) is null)
            {
                return null;
            }

            shots = new OneShots();
            _oneShots[clip] = shots;
        }

        return shots;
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
        Unload(v);
        _voices.Remove(source);
        _live.Remove(v);
    }

    private static void Unload(Voice v)
    {
        if (v.Stream is { } music)
        {
            Raylib.StopMusicStream(music);
            Raylib.UnloadMusicStream(music);
            NativeMemory.Free(v.Data);
            v.Stream = null;
            return;
        }

        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
    }

    /// <summary>The aliases a clip's one-shots take in turn, made as they are first needed.</summary>
    private sealed class OneShots
    {
        public Voice?[] Voices { get; } = new Voice?[OneShotVoices];

        public int Next { get; set; }

        public Voice? Last { get; set; }
    }

    private sealed class Voice(AudioClip clip, Sound sound)
    {
        public AudioClip Clip { get; } = clip;

        public Sound Sound { get; } = sound;

        /// <summary>The stream of a music source; its sound is unused.</summary>
        public Music? Stream { get; set; }

        /// <summary>The WAV file the stream reads from.</summary>
        public byte* Data { get; init; }

        /// <summary>Paused because the pitch fell to 0, not by the source.</summary>
        public bool HeldByPitch { get; set; }

        /// <summary>The source's own volume, before the player's.</summary>
        public float Volume { get; set; }

        /// <summary>The volume the device was given: the source's, the player's and the master volume together.</summary>
        public float Applied { get; set; }
    }
}
