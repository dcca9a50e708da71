namespace Turncoat.Engine.Audio;

/// <summary>
/// What the audio system needs from a sound device. A voice is one playing instance of a clip, named by a
/// positive handle that the backend gives out and never reuses while it lives. The audio system computes
/// every voice's gain and pan itself and only passes the results on.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when voices reach a real device; false for a silent backend.</summary>
    bool IsAudible { get; }

    /// <summary>Prepares a voice of a clip, stopped; returns its handle, or 0 when no voice can be made.</summary>
    int CreateVoice(AudioClip clip, bool loop);

    /// <summary>Starts a prepared voice from the beginning.</summary>
    void Play(int voice);

    void Pause(int voice);

    void Resume(int voice);

    /// <summary>Ends a voice and frees it; its handle is dead afterwards.</summary>
    void Stop(int voice);

    /// <summary>True while a started voice sounds: not paused, not finished, not stopped.</summary>
    bool IsPlaying(int voice);

    /// <summary>Gain from 0 (silent) to 1.</summary>
    void SetGain(int voice, float gain);

    /// <summary>Stereo pan from -1 (left) through 0 (centre) to 1 (right).</summary>
    void SetPan(int voice, float pan);

    /// <summary>Playback speed; 1 is the clip's own pitch.</summary>
    void SetPitch(int voice, float pitch);

    /// <summary>Called once a frame with the frame's real elapsed time.</summary>
    void Update(float dt);
}
