using System.Runtime.InteropServices;
using Raylib_cs;
using Turncoat.Engine.Audio;
using Turncoat.Engine.Hosting;

namespace Turncoat.Desktop.Audio;

/// <summary>
/// Sound through raylib's audio device. Each clip becomes a raylib sound once (cached by clip); one-shot
/// voices are aliases of that sound, kept in a small pool per clip; looping voices are streams that
/// raylib refills every frame and wraps without a seam. Without a working device (no sound card: the
/// device reports not ready) the backend keeps time silently instead, and says so once in
/// <see cref="Warning"/>. Every voice is mixed with <see cref="Headroom"/>, and the mix goes through a
/// <see cref="MasterLimiter"/> on raylib's audio thread before it reaches the device, so a crowded fight
/// bends softly under full scale instead of clipping.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Frames per half-buffer of a looping stream: about 90 ms, so a slow frame cannot starve it.</summary>
    public const int LoopBufferFrames = 4096;

    /// <summary>Free aliases kept per clip for reuse; more are unloaded when they stop.</summary>
    public const int PooledAliasesPerClip = 8;

    /// <summary>Every voice's gain is scaled by this (-3 dB), so that many voices at once sum without clipping.</summary>
    public const float Headroom = 0.7f;

    /// <summary>The rate the limiter's release is timed for; the device's own rate differs from it by little.</summary>
    private const int LimiterRate = 48000;

    // The limiter of the mix; raylib calls the processor on its audio thread, one device per process.
    private static MasterLimiter? s_limiter;

    private readonly Dictionary<AudioClip, ClipData> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, VoiceData> _voices = [];
    private readonly SilentAudioBackend? _silent;
    private readonly bool _ownsDevice;
    private int _nextHandle = 1;
    private bool _disposed;
    private bool _limiterAttached;

    /// <summary>The limiter on the mix while this backend's device is open (for tools and tests).</summary>
    public static MasterLimiter? Limiter => s_limiter;

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void LimitMix(void* buffer, uint frames)
    {
        var limiter = s_limiter;
        if (limiter is null || buffer is null) return;
        limiter.Process(new Span<float>(buffer, checked((int)frames * 2)));
    }

    /// <summary>Opens the default audio device (unless one is open already).</summary>
    public RaylibAudioBackend()
    {
        if (!Raylib.IsAudioDeviceReady())
        {
            QuietAudioInit.OpenDevice();
            _ownsDevice = true;
        }
        DeviceReady = Raylib.IsAudioDeviceReady();
        if (DeviceReady)
        {
            Raylib.SetAudioStreamBufferSizeDefault(LoopBufferFrames);
            if (_ownsDevice)
            {
                s_limiter = new MasterLimiter(LimiterRate, 2);
                Raylib.AttachAudioMixedProcessor(&LimitMix);
                _limiterAttached = true;
            }
        }
        else
        {
            _silent = new SilentAudioBackend();
            Warning = "No audio device could be opened: the game runs without sound.";
        }
    }

    /// <summary>True when sound reaches a device.</summary>
    public bool DeviceReady { get; }

    /// <summary>Why there is no sound, when there is none; null otherwise.</summary>
    public string? Warning { get; }

    public bool IsAudible => DeviceReady && !_disposed;

    /// <summary>Clips converted to raylib sounds so far.</summary>
    public int CachedClipCount => _clips.Count;

    /// <summary>
    /// The backend for the desktop: raylib's device when it opens, otherwise a silent backend and a
    /// one-line warning for the log. Never throws for a missing device or audio library.
    /// </summary>
    public static (IAudioBackend Backend, string? Warning) Create()
    {
        RaylibAudioBackend backend;
        try
        {
            backend = new RaylibAudioBackend();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return (new SilentAudioBackend(), $"The audio library could not be loaded ({e.GetType().Name}): the game runs without sound.");
        }
        if (backend.DeviceReady) return (backend, null);
        string? warning = backend.Warning;
        backend.Dispose();
        return (new SilentAudioBackend(), warning);
    }

    /// <summary>Creates the backend, hands it to the engine's audio system and logs the warning, if any, once.</summary>
    public static IAudioBackend Install(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var (backend, warning) = Create();
        engine.Audio.UseBackend(backend);
        if (warning is not null) engine.Log.Warning(warning);
        return backend;
    }

    // ---------------------------------------------------------------- voices

    public int CreateVoice(AudioClip clip, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_disposed) return 0;
        if (_silent is not null) return _silent.CreateVoice(clip, loop);
        if (clip.SampleCount == 0) return 0;
        var data = DataOf(clip);
        VoiceData voice;
        if (loop)
        {
            var wav = data.Wav();
            Music music;
            fixed (byte* type = ".wav\0"u8)
                music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, wav, data.WavSize);
            if (!Raylib.IsMusicValid(music)) return 0;
            music.Looping = true;
            voice = new VoiceData(data) { Music = music, IsMusic = true };
        }
        else
        {
            if (!data.EnsureSound()) return 0;
            Sound alias;
            if (data.FreeAliases.Count > 0) alias = data.FreeAliases.Pop();
            else
            {
                alias = Raylib.LoadSoundAlias(data.Sound);
                if (!Raylib.IsSoundValid(alias)) return 0;
            }
            voice = new VoiceData(data) { Sound = alias };
        }
        int handle = _nextHandle++;
        _voices[handle] = voice;
        return handle;
    }

    public void Play(int voice)
    {
        if (_silent is not null) { _silent.Play(voice); return; }
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.IsMusic)
        {
            Raylib.PlayMusicStream(v.Music);
            Raylib.UpdateMusicStream(v.Music);
        }
        else Raylib.PlaySound(v.Sound);
    }

    public void Pause(int voice)
    {
        if (_silent is not null) { _silent.Pause(voice); return; }
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.IsMusic) Raylib.PauseMusicStream(v.Music);
        else Raylib.PauseSound(v.Sound);
        v.Paused = true;
    }

    public void Resume(int voice)
    {
        if (_silent is not null) { _silent.Resume(voice); return; }
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.IsMusic) Raylib.ResumeMusicStream(v.Music);
        else Raylib.ResumeSound(v.Sound);
        v.Paused = false;
    }

    public void Stop(int voice)
    {
        if (_silent is not null) { _silent.Stop(voice); return; }
        if (!_voices.Remove(voice, out var v)) return;
        Release(v, pool: true);
    }

    public bool IsPlaying(int voice)
    {
        if (_silent is not null) return _silent.IsPlaying(voice);
        if (!_voices.TryGetValue(voice, out var v)) return false;
        return v.IsMusic ? Raylib.IsMusicStreamPlaying(v.Music) : Raylib.IsSoundPlaying(v.Sound);
    }

    public void SetGain(int voice, float gain)
    {
        if (_silent is not null) { _silent.SetGain(voice, gain); return; }
        if (!_voices.TryGetValue(voice, out var v)) return;
        float g = (float.IsFinite(gain) ? Math.Clamp(gain, 0f, 1f) : 0f) * Headroom;
        if (v.IsMusic) Raylib.SetMusicVolume(v.Music, g);
        else Raylib.SetSoundVolume(v.Sound, g);
    }

    public void SetPan(int voice, float pan)
    {
        if (_silent is not null) { _silent.SetPan(voice, pan); return; }
        if (!_voices.TryGetValue(voice, out var v)) return;
        float p = ToRaylibPan(pan);
        if (v.IsMusic) Raylib.SetMusicPan(v.Music, p);
        else Raylib.SetSoundPan(v.Sound, p);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_silent is not null) { _silent.SetPitch(voice, pitch); return; }
        if (!_voices.TryGetValue(voice, out var v)) return;
        float p = float.IsFinite(pitch) ? Math.Clamp(pitch, AudioSource.MinPitch, AudioSource.MaxPitch) : 1f;
        if (v.IsMusic) Raylib.SetMusicPitch(v.Music, p);
        else Raylib.SetSoundPitch(v.Sound, p);
    }

    public void Update(float dt)
    {
        if (_silent is not null) { _silent.Update(dt); return; }
        foreach (var v in _voices.Values)
            if (v.IsMusic && !v.Paused) Raylib.UpdateMusicStream(v.Music);
    }

    /// <summary>
    /// The engine's pan (-1 left, 0 centre, 1 right) as raylib's: raylib's value is the left channel's
    /// share, 1 fully left, 0.5 centred, 0 fully right.
    /// </summary>
    public static float ToRaylibPan(float pan) =>
        float.IsFinite(pan) ? 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f) : 0.5f;

    private ClipData DataOf(AudioClip clip)
    {
        if (!_clips.TryGetValue(clip, out var data))
        {
            data = new ClipData(clip);
            _clips[clip] = data;
        }
        return data;
    }

    private static void Release(VoiceData v, bool pool)
    {
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
            return;
        }
        Raylib.StopSound(v.Sound);
        if (pool && v.Clip.FreeAliases.Count < PooledAliasesPerClip) v.Clip.FreeAliases.Push(v.Sound);
        else Raylib.UnloadSoundAlias(v.Sound);
    }

    /// <summary>Stops every voice and unloads every sound, stream and buffer; closes the device if this backend opened it.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_silent is not null)
        {
            _silent.Dispose();
            return;
        }
        foreach (var v in _voices.Values) Release(v, pool: false);
        _voices.Clear();
        // Aliases go before the sounds they share data with, and streams before the memory they read.
        foreach (var data in _clips.Values) data.Unload();
        _clips.Clear();
        if (_limiterAttached)
        {
            Raylib.DetachAudioMixedProcessor(&LimitMix);
            _limiterAttached = false;
        }
        if (_ownsDevice) Raylib.CloseAudioDevice();
        s_limiter = null;
    }

    private sealed class VoiceData(ClipData clip)
    {
        public ClipData Clip { get; } = clip;
        public bool IsMusic { get; init; }
        public Sound Sound { get; init; }
        public Music Music { get; set; }
        public bool Paused { get; set; }
    }

    /// <summary>What raylib holds for one clip: its sound, the free aliases of it, and a WAV image in native memory for streams.</summary>
    private sealed class ClipData(AudioClip clip)
    {
        private byte* _wav;
        private bool _hasSound;
        private bool _soundFailed;

        public AudioClip Clip { get; } = clip;
        public Sound Sound { get; private set; }
        public Stack<Sound> FreeAliases { get; } = new();
        public int WavSize { get; private set; }

        public bool EnsureSound()
        {
            if (_hasSound) return true;
            if (_soundFailed) return false;
            Sound sound;
            fixed (float* samples = Clip.Samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)Clip.SampleCount,
                    SampleRate = (uint)Clip.SampleRate,
                    SampleSize = 32,
                    Channels = 1,
                    Data = samples,
                };
                sound = Raylib.LoadSoundFromWave(wave);
            }
            if (!Raylib.IsSoundValid(sound))
            {
                _soundFailed = true;
                return false;
            }
            Sound = sound;
            _hasSound = true;
            return true;
        }

        /// <summary>The clip as a 16-bit mono WAV file in native memory (streams read it while they play).</summary>
        public byte* Wav()
        {
            if (_wav is not null) return _wav;
            var samples = Clip.Samples;
            int dataBytes = samples.Length * 2;
            WavSize = 44 + dataBytes;
            _wav = (byte*)NativeMemory.Alloc((nuint)WavSize);
            var span = new Span<byte>(_wav, WavSize);
            "RIFF"u8.CopyTo(span);
            BitConverter.TryWriteBytes(span[4..], 36 + dataBytes);
            "WAVEfmt "u8.CopyTo(span[8..]);
            BitConverter.TryWriteBytes(span[16..], 16);
            BitConverter.TryWriteBytes(span[20..], (short)1);            // integer PCM
            BitConverter.TryWriteBytes(span[22..], (short)1);            // mono
            BitConverter.TryWriteBytes(span[24..], Clip.SampleRate);
            BitConverter.TryWriteBytes(span[28..], Clip.SampleRate * 2); // bytes per second
            BitConverter.TryWriteBytes(span[32..], (short)2);            // bytes per frame
            BitConverter.TryWriteBytes(span[34..], (short)16);           // bits per sample
            "data"u8.CopyTo(span[36..]);
            BitConverter.TryWriteBytes(span[40..], dataBytes);
            var pcm = MemoryMarshal.Cast<byte, short>(span[44..]);
            for (int i = 0; i < samples.Length; i++)
                pcm[i] = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768f, 32767f);
            return _wav;
        }

        public void Unload()
        {
            while (FreeAliases.Count > 0) Raylib.UnloadSoundAlias(FreeAliases.Pop());
            if (_hasSound) Raylib.UnloadSound(Sound);
            _hasSound = false;
            if (_wav is not null) NativeMemory.Free(_wav);
            _wav = null;
        }
    }
}
