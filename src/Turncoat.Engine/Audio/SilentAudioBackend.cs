namespace Turncoat.Engine.Audio;

/// <summary>
/// A backend without a device, for headless runs, tests and machines without a sound card. It keeps time:
/// a voice that is not paused advances by the frame time times its pitch, and a voice that does not loop
/// ends once it has gone through its clip, so the game sees the same playing states as with sound.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, SilentVoice> _voices = [];
    private const double EndSlack = 1e-6;
    private int _nextHandle = 1;

    public bool IsAudible => false;

    /// <summary>The live voices (created and not yet stopped), for tests and tools.</summary>
    public IReadOnlyCollection<SilentVoice> Voices => _voices.Values;

    public SilentVoice? GetVoice(int handle) => _voices.GetValueOrDefault(handle);

    public int CreateVoice(AudioClip clip, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int handle = _nextHandle++;
        var v = _spare.Count > 0 ? _spare.Pop() : new SilentVoice();
        v.Reset(handle, clip, loop);
        _voices[handle] = v;
        return handle;
    }

    public void Play(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Time = 0.0;
        v.Started = true;
        v.Finished = false;
        v.Paused = false;
    }

    public void Pause(int voice)
    {
        if (_voices.TryGetValue(voice, out var v) && v.Started) v.Paused = true;
    }

    public void Resume(int voice)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Paused = false;
    }

    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var v)) _spare.Push(v);
    }

    // Stopped voices, kept for the next ones.
    private readonly Stack<SilentVoice> _spare = new();

    public bool IsPlaying(int voice) =>
        _voices.TryGetValue(voice, out var v) && v.Started && !v.Paused && !v.Finished;

    public void SetGain(int voice, float gain)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Gain = gain;
    }

    public void SetPan(int voice, float pan)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Pan = pan;
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Pitch = pitch;
    }

    public void Update(float dt)
    {
        if (!float.IsFinite(dt) || dt <= 0f) return;
        foreach (var v in _voices.Values)
        {
            if (!v.Started || v.Paused || v.Finished) continue;
            double length = v.Clip.SampleCount / (double)v.Clip.SampleRate;
            v.Time += dt * Math.Max(0.0, v.Pitch);
            // A microsecond of slack (less than a sample) so frame times that add up to the length end it.
            if (v.Time < length - EndSlack) continue;
            if (v.Loop && length > 0.0) v.Time %= length;
            else { v.Time = length; v.Finished = true; }
        }
    }

    public void Dispose() => _voices.Clear();
}

/// <summary>The state of one voice of the silent backend; the backend reuses it once the voice is stopped.</summary>
public sealed class SilentVoice
{
    internal SilentVoice() { }

    internal void Reset(int handle, AudioClip clip, bool loop)
    {
        Handle = handle;
        Clip = clip;
        Loop = loop;
        Gain = 1f;
        Pan = 0f;
        Pitch = 1f;
        Time = 0.0;
        Started = false;
        Paused = false;
        Finished = false;
    }

    public int Handle { get; private set; }
    public AudioClip Clip { get; private set; } = null!;
    public bool Loop { get; private set; }
    public float Gain { get; internal set; } = 1f;
    public float Pan { get; internal set; }
    public float Pitch { get; internal set; } = 1f;

    /// <summary>Seconds into the clip.</summary>
    public float Position => (float)Time;

    internal double Time { get; set; }

    public bool Started { get; internal set; }
    public bool Paused { get; internal set; }
    public bool Finished { get; internal set; }
}
