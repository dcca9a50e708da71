namespace Turncoat.Engine.Audio;

/// <summary>
/// The soft limiter on the master bus: below <see cref="Threshold"/> the mix passes untouched; above it a
/// peak follower (instant attack, a release of <see cref="ReleaseSeconds"/>) lowers the gain so that the
/// loudest sample is bent softly towards <see cref="Ceiling"/> and never goes past it. Works in place on
/// interleaved float frames, on the audio thread: it allocates nothing and keeps only its envelope.
/// </summary>
public sealed class MasterLimiter
{
    /// <summary>Where the limiting begins (about -4.4 dBFS).</summary>
    public const float Threshold = 0.6f;

    /// <summary>The level no output sample goes past (about -1 dBFS).</summary>
    public const float Ceiling = 0.89f;

    public const float ReleaseSeconds = 0.15f;

    private readonly int _channels;
    private readonly float _release;
    private float _envelope;

    public MasterLimiter(int sampleRate, int channels)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), channels, "There must be at least one channel.");
        _channels = channels;
        _release = MathF.Exp(-1f / (ReleaseSeconds * sampleRate));
    }

    /// <summary>The gain the limiter applied to the last frame (1 when it is not limiting).</summary>
    public float CurrentGain { get; private set; } = 1f;

    /// <summary>The largest gain reduction since the last call of <see cref="TakeDeepestGain"/>, as a gain (1 = none).</summary>
    public float DeepestGain { get; private set; } = 1f;

    public float TakeDeepestGain()
    {
        float g = DeepestGain;
        DeepestGain = 1f;
        return g;
    }

    /// <summary>The output level for an input peak: itself up to the threshold, then a soft bend under the ceiling.</summary>
    public static float Curve(float peak)
    {
        if (!(peak > Threshold)) return peak;
        const float room = Ceiling - Threshold;
        return Threshold + room * MathF.Tanh((peak - Threshold) / room);
    }

    /// <summary>Limits interleaved frames in place; any sample that is not a finite number becomes silence.</summary>
    public void Process(Span<float> interleaved)
    {
        int frames = interleaved.Length / _channels;
        float env = _envelope;
        float deepest = DeepestGain;
        float gain = 1f;
        for (int f = 0; f < frames; f++)
        {
            var frame = interleaved.Slice(f * _channels, _channels);
            float peak = 0f;
            for (int c = 0; c < frame.Length; c++)
            {
                float x = frame[c];
                if (!float.IsFinite(x)) frame[c] = x = 0f;
                peak = MathF.Max(peak, MathF.Abs(x));
            }
            env = peak > env ? peak : peak + (env - peak) * _release;
            gain = env > Threshold ? Curve(env) / env : 1f;
            if (gain < 1f)
            {
                // The clamp only catches rounding: the curve already keeps the peak at the ceiling.
                for (int c = 0; c < frame.Length; c++) frame[c] = Math.Clamp(frame[c] * gain, -Ceiling, Ceiling);
                if (gain < deepest) deepest = gain;
            }
        }
        // Denormals would slow the audio thread once the mix falls silent.
        _envelope = env < 1e-9f ? 0f : env;
        CurrentGain = gain;
        DeepestGain = deepest;
    }

    public void Reset()
    {
        _envelope = 0f;
        CurrentGain = 1f;
        DeepestGain = 1f;
    }
}
