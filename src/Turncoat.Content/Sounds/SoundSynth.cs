using Turncoat.Engine.Audio;

namespace Turncoat.Content.Sounds;

/// <summary>
/// Makes sounds by code: oscillators, filtered noise, crackle, bells and voices written into float
/// buffers, then filters, saturation, echo and a small reverb over them, and a finishing pass that turns
/// a buffer into an <see cref="AudioClip"/>. All noise comes from a generator seeded at construction, so
/// the same calls with the same seed always give the same samples.
/// </summary>
public sealed class SoundSynth
{
    public const int DefaultSampleRate = 44100;

    private ulong _state;

    public SoundSynth(int seed, int sampleRate = DefaultSampleRate)
    {
        if (sampleRate < AudioClip.MinSampleRate || sampleRate > AudioClip.MaxSampleRate)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Unsupported sample rate.");
        SampleRate = sampleRate;
        // Spread the seed so that neighbouring seeds start far apart; never zero.
        _state = Mix((ulong)(uint)seed + 0x9E3779B97F4A7C15UL) | 1UL;
    }

    public int SampleRate { get; }

    /// <summary>Samples in a number of seconds (rounded).</summary>
    public int Samples(float seconds) => Math.Max(0, (int)MathF.Round(seconds * SampleRate));

    /// <summary>A silent buffer of the given length.</summary>
    public float[] Buffer(float seconds) => new float[Samples(seconds)];

    // ---------------------------------------------------------------- noise source

    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    private ulong Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 7;
        _state ^= _state << 17;
        return _state;
    }

    /// <summary>A uniform value in [-1, 1).</summary>
    public float NextSigned() => (float)((Next() >> 40) * (1.0 / (1UL << 23)) - 1.0);

    /// <summary>A uniform value in [0, 1).</summary>
    public float NextUnit() => (float)((Next() >> 40) * (1.0 / (1UL << 24)));

    // ---------------------------------------------------------------- layers

    private (int Start, int End, float Length) Span(float[] buf, float start, float length)
    {
        int s = Math.Clamp(Samples(start), 0, buf.Length);
        float len = length > 0f ? length : buf.Length / (float)SampleRate - start;
        int e = Math.Clamp(s + Samples(len), s, buf.Length);
        return (s, e, MathF.Max(len, 1e-6f));
    }

    /// <summary>Adds an oscillator layer.</summary>
    public void Add(float[] buf, Tone tone)
    {
        ArgumentNullException.ThrowIfNull(buf);
        ArgumentNullException.ThrowIfNull(tone);
        var (s, e, len) = Span(buf, tone.Start, tone.Length);
        var wander = new Wander(this, 3f);
        double phase = 0.0;
        float inv = 1f / SampleRate;
        for (int i = s; i < e; i++)
        {
            float t = (i - s) * inv;
            float semis = 0f;
            if (tone.VibratoDepth != 0f) semis += tone.VibratoDepth * MathF.Sin(2f * MathF.PI * tone.VibratoHz * t);
            if (tone.Wander != 0f) semis += tone.Wander * wander.Next(inv);
            float hz = tone.Hz.At(t) * (semis == 0f ? 1f : MathF.Pow(2f, semis / 12f));
            float dt = Math.Clamp(hz * inv, 0f, 0.49f);
            float p = (float)phase;
            float v = tone.Wave switch
            {
                Waveform.Sine => MathF.Sin(2f * MathF.PI * p),
                Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                Waveform.Saw => 2f * p - 1f - PolyBlep(p, dt),
                _ => (p < 0.5f ? 1f : -1f) + PolyBlep(p, dt) - PolyBlep(Frac(p + 0.5f), dt),
            };
            buf[i] += v * tone.Amp * tone.Env.At(t, len);
            phase += dt;
            if (phase >= 1.0) phase -= 1.0;
        }
    }

    /// <summary>Adds a filtered noise layer.</summary>
    public void Add(float[] buf, Noise noise)
    {
        ArgumentNullException.ThrowIfNull(buf);
        ArgumentNullException.ThrowIfNull(noise);
        var (s, e, len) = Span(buf, noise.Start, noise.Length);
        var f = new Svf();
        float inv = 1f / SampleRate;
        float brown = 0f;
        for (int i = s; i < e; i++)
        {
            float t = (i - s) * inv;
            if (((i - s) & 15) == 0) f.Set(noise.Cutoff.At(t), noise.Q, SampleRate);
            float x = NextSigned();
            if (noise.Brown)
            {
                brown = brown * 0.995f + x * 0.1f;
                x = brown * 3f;
            }
            buf[i] += f.Process(x, noise.Filter) * noise.Amp * noise.Env.At(t, len);
        }
    }

    /// <summary>Adds sparse random ticks through a band-pass filter.</summary>
    public void Add(float[] buf, Crackle crackle)
    {
        ArgumentNullException.ThrowIfNull(buf);
        ArgumentNullException.ThrowIfNull(crackle);
        var (s, e, len) = Span(buf, crackle.Start, crackle.Length);
        var f = new Svf();
        float inv = 1f / SampleRate;
        float tick = 0f;
        for (int i = s; i < e; i++)
        {
            float t = (i - s) * inv;
            if (((i - s) & 15) == 0) f.Set(crackle.Cutoff.At(t), crackle.Q, SampleRate);
            float env = crackle.Env.At(t, len);
            // A tick starts with the chance the rate gives this sample and rings for about a millisecond.
            if (NextUnit() < crackle.Rate * env * inv) tick = (0.4f + 0.6f * NextUnit()) * (NextUnit() < 0.5f ? -1f : 1f);
            float x = tick * NextSigned();
            tick *= 0.96f;
            buf[i] += f.Process(x * 4f, FilterMode.BandPass) * crackle.Amp;
        }
    }

    /// <summary>Adds a bell stroke.</summary>
    public void Add(float[] buf, Bell bell)
    {
        ArgumentNullException.ThrowIfNull(buf);
        ArgumentNullException.ThrowIfNull(bell);
        int s = Math.Clamp(Samples(bell.Start), 0, buf.Length);
        float inv = 1f / SampleRate;
        float total = 0f;
        foreach (var (_, level) in bell.Partials) total += level;
        if (total <= 0f) return;
        foreach (var (ratio, level) in bell.Partials)
        {
            float hz = bell.Hz * ratio;
            // Partials above the range a chime needs only add glare.
            if (hz >= MathF.Min(SampleRate * 0.45f, 14000f)) continue;
            // Higher partials ring for a shorter time, as in a struck metal bar.
            float decay = bell.Decay / MathF.Sqrt(ratio);
            float w = 2f * MathF.PI * hz * inv;
            float amp = bell.Amp * level / total;
            int end = Math.Min(buf.Length, s + Samples(decay * 1.6f));
            for (int i = s; i < end; i++)
            {
                float t = (i - s) * inv;
                float env = MathF.Min(1f, t / 0.0015f) * MathF.Exp(-4.6f * t / decay);
                buf[i] += MathF.Sin(w * (i - s)) * amp * env;
            }
        }
    }

    /// <summary>Adds a voiced cry: a buzz and breath through three vowel resonances that glide from one vowel to another.</summary>
    public void Add(float[] buf, Vocal vocal)
    {
        ArgumentNullException.ThrowIfNull(buf);
        ArgumentNullException.ThrowIfNull(vocal);
        var (s, e, len) = Span(buf, vocal.Start, vocal.Length);
        var f1 = new Svf();
        var f2 = new Svf();
        var f3 = new Svf();
        var wander = new Wander(this, 4f);
        var flutter = new Wander(this, 40f);
        float inv = 1f / SampleRate;
        double phase = 0.0;
        float tilt = 0f;
        float tiltK = 1f - MathF.Exp(-2f * MathF.PI * 1200f * inv);
        for (int i = s; i < e; i++)
        {
            float t = (i - s) * inv;
            if (((i - s) & 15) == 0)
            {
                var v = Vowel.Lerp(vocal.From, vocal.To, Math.Clamp(t / len, 0f, 1f));
                f1.Set(v.F1, v.F1 / v.B1, SampleRate);
                f2.Set(v.F2, v.F2 / v.B2, SampleRate);
                f3.Set(v.F3, v.F3 / v.B3, SampleRate);
            }
            float semis = vocal.VibratoDepth * MathF.Sin(2f * MathF.PI * vocal.VibratoHz * t)
                          + vocal.Wander * wander.Next(inv)
                          + vocal.Roughness * 0.8f * flutter.Next(inv);
            float hz = vocal.Hz.At(t) * MathF.Pow(2f, semis / 12f);
            float dt = Math.Clamp(hz * inv, 0f, 0.49f);
            float p = (float)phase;
            float buzz = 2f * p - 1f - PolyBlep(p, dt);
            // The glottal buzz falls off faster than a plain saw: a gentle low-pass tilts it.
            tilt += (buzz - tilt) * tiltK;
            float src = tilt * (1f - vocal.Breath) + NextSigned() * vocal.Breath * 0.6f;
            float y = f1.Process(src, FilterMode.BandPass)
                      + 0.5f * f2.Process(src, FilterMode.BandPass)
                      + 0.22f * f3.Process(src, FilterMode.BandPass);
            buf[i] += y * vocal.Amp * 1.6f * vocal.Env.At(t, len);
            phase += dt;
            if (phase >= 1.0) phase -= 1.0;
        }
    }

    /// <summary>Adds another buffer into this one at an offset in seconds, scaled.</summary>
    public void Mix(float[] into, float[] other, float gain = 1f, float at = 0f)
    {
        ArgumentNullException.ThrowIfNull(into);
        ArgumentNullException.ThrowIfNull(other);
        int s = Samples(at);
        for (int i = 0; i < other.Length && s + i < into.Length; i++)
            if (s + i >= 0) into[s + i] += other[i] * gain;
    }

    // ---------------------------------------------------------------- effects

    /// <summary>Filters a buffer in place, the cutoff following a contour over the buffer's time.</summary>
    public void Filter(float[] buf, FilterMode mode, Contour cutoff, float q = 0.707f)
    {
        ArgumentNullException.ThrowIfNull(buf);
        var f = new Svf();
        float inv = 1f / SampleRate;
        for (int i = 0; i < buf.Length; i++)
        {
            if ((i & 15) == 0) f.Set(cutoff.At(i * inv), q, SampleRate);
            buf[i] = f.Process(buf[i], mode);
        }
    }

    /// <summary>Soft saturation: the buffer is brought to full scale and rounded off by tanh, which thickens hits.</summary>
    public static void Saturate(float[] buf, float drive)
    {
        ArgumentNullException.ThrowIfNull(buf);
        float peak = PeakOf(buf);
        if (peak <= 0f || drive <= 0f) return;
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < buf.Length; i++) buf[i] = MathF.Tanh(drive * buf[i] / peak) * norm;
    }

    public static void Scale(float[] buf, float gain)
    {
        ArgumentNullException.ThrowIfNull(buf);
        for (int i = 0; i < buf.Length; i++) buf[i] *= gain;
    }

    /// <summary>Repeats the sound after a delay, each repeat quieter and darker.</summary>
    public void Echo(float[] buf, float delay, float feedback, float mix)
    {
        ArgumentNullException.ThrowIfNull(buf);
        int d = Math.Max(1, Samples(delay));
        feedback = Math.Clamp(feedback, 0f, 0.95f);
        var wet = new float[buf.Length];
        float lp = 0f;
        for (int i = d; i < buf.Length; i++)
        {
            float fed = buf[i - d] + feedback * wet[i - d];
            lp += (fed - lp) * 0.45f;
            wet[i] = lp;
        }
        for (int i = 0; i < buf.Length; i++) buf[i] += wet[i] * mix;
    }

    /// <summary>
    /// A small room: six damped feedback delays in parallel, then two all-pass diffusers.
    /// <paramref name="size"/> (0 to 1) sets the room size and tail length; <paramref name="damping"/>
    /// (0 to 1) how quickly the highs die; <paramref name="mix"/> how much of the room is heard.
    /// </summary>
    public void Reverb(float[] buf, float size, float damping, float mix)
    {
        ArgumentNullException.ThrowIfNull(buf);
        size = Math.Clamp(size, 0f, 1f);
        damping = Math.Clamp(damping, 0f, 1f);
        float scale = (0.55f + 0.9f * size) * SampleRate / 1000f;
        float[] combMs = [29.7f, 37.1f, 41.1f, 43.7f, 47.9f, 53.3f];
        float fb = 0.72f + 0.24f * size;
        var wet = new float[buf.Length];
        foreach (var ms in combMs)
        {
            int d = Math.Max(1, (int)(ms * scale));
            var line = new float[d];
            int pos = 0;
            float lp = 0f;
            for (int i = 0; i < buf.Length; i++)
            {
                float y = line[pos];
                lp = y * (1f - damping) + lp * damping;
                line[pos] = buf[i] + lp * fb;
                if (++pos == d) pos = 0;
                wet[i] += y;
            }
        }
        foreach (var ms in (ReadOnlySpan<float>)[5.0f, 1.7f])
        {
            int d = Math.Max(1, (int)(ms * SampleRate / 1000f));
            var line = new float[d];
            int pos = 0;
            const float g = 0.6f;
            for (int i = 0; i < wet.Length; i++)
            {
                float delayed = line[pos];
                float x = wet[i];
                float v = x + g * delayed;
                line[pos] = v;
                wet[i] = delayed - g * v;
                if (++pos == d) pos = 0;
            }
        }
        float wetGain = mix / combMs.Length * 2.2f;
        for (int i = 0; i < buf.Length; i++) buf[i] = buf[i] * (1f - 0.5f * mix) + wet[i] * wetGain;
    }

    // ---------------------------------------------------------------- finishing

    /// <summary>
    /// Turns a buffer into a clip at the given peak level. A one-shot loses any DC offset and its silent
    /// tail (below about -66 dB of the peak), and gets click-free edges; a loop is only levelled, so it
    /// joins seamlessly as built.
    /// </summary>
    public AudioClip Finish(string name, float[] buf, float peak, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(buf);
        peak = Math.Clamp(peak, 0f, 1f);
        var data = buf;
        if (!loop && data.Length > 0)
        {
            RemoveDc(data);
            int end = TailEnd(data, 0.0005f);
            int keep = Math.Min(data.Length, end + Samples(0.01f));
            if (keep < data.Length) data = data[..keep];
            float seconds = data.Length / (float)SampleRate;
            // A tail still ringing at the end of the buffer is faded out over a longer stretch, never cut.
            float fadeOut = TailLevel(data, Samples(0.03f)) > 0.003f ? MathF.Min(0.3f, seconds * 0.25f) : MathF.Min(0.012f, seconds * 0.25f);
            Fade(data, 0.001f, fadeOut);
        }
        float p = PeakOf(data);
        if (p > 0f)
        {
            float g = peak / p;
            for (int i = 0; i < data.Length; i++) data[i] = Math.Clamp(data[i] * g, -1f, 1f);
        }
        return new AudioClip(name, data, SampleRate);
    }

    public static float PeakOf(ReadOnlySpan<float> buf)
    {
        float p = 0f;
        foreach (var x in buf) p = MathF.Max(p, MathF.Abs(x));
        return p;
    }

    private void RemoveDc(float[] buf)
    {
        float r = 1f - 2f * MathF.PI * 20f / SampleRate;
        float x1 = 0f, y1 = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float x = buf[i];
            float y = x - x1 + r * y1;
            x1 = x;
            y1 = y;
            buf[i] = y;
        }
    }

    /// <summary>The RMS of the last samples relative to the peak.</summary>
    private static float TailLevel(float[] buf, int count)
    {
        float peak = PeakOf(buf);
        if (peak <= 0f || buf.Length == 0) return 0f;
        count = Math.Clamp(count, 1, buf.Length);
        double sum = 0;
        for (int i = buf.Length - count; i < buf.Length; i++) sum += buf[i] * (double)buf[i];
        return (float)Math.Sqrt(sum / count) / peak;
    }

    private static int TailEnd(float[] buf, float relative)
    {
        float limit = PeakOf(buf) * relative;
        for (int i = buf.Length - 1; i >= 0; i--)
            if (MathF.Abs(buf[i]) > limit) return i + 1;
        return buf.Length;
    }

    private void Fade(float[] buf, float fadeIn, float fadeOut)
    {
        int a = Math.Min(buf.Length, Samples(fadeIn));
        for (int i = 0; i < a; i++) buf[i] *= i / (float)a;
        int b = Math.Min(buf.Length, Samples(fadeOut));
        for (int i = 0; i < b; i++)
        {
            float u = i / (float)b;
            buf[buf.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * u);
        }
    }

    private static float Frac(float x) => x - MathF.Floor(x);

    /// <summary>The correction that takes the step out of a saw or square edge, so the highs do not fold back.</summary>
    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    /// <summary>A smooth random wander in [-1, 1], moving to a new random target a given number of times a second.</summary>
    private struct Wander(SoundSynth synth, float rate)
    {
        private float _from;
        private float _to = synth.NextSigned();
        private float _u = 1f;

        public float Next(float dt)
        {
            _u += dt * rate;
            if (_u >= 1f)
            {
                _u -= MathF.Floor(_u);
                _from = _to;
                _to = synth.NextSigned();
            }
            float s = _u * _u * (3f - 2f * _u);
            return _from + (_to - _from) * s;
        }
    }

    /// <summary>A state-variable filter in its trapezoidal form: stable at any cutoff, smooth when swept.</summary>
    private struct Svf
    {
        private float _ic1, _ic2, _a1, _a2, _a3, _k;

        public void Set(float cutoff, float q, int sampleRate)
        {
            float fc = Math.Clamp(cutoff, 10f, sampleRate * 0.45f);
            float g = MathF.Tan(MathF.PI * fc / sampleRate);
            _k = 1f / MathF.Max(0.05f, q);
            _a1 = 1f / (1f + g * (g + _k));
            _a2 = g * _a1;
            _a3 = g * _a2;
        }

        public float Process(float x, FilterMode mode)
        {
            float v3 = x - _ic2;
            float v1 = _a1 * _ic1 + _a2 * v3;
            float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
            _ic1 = 2f * v1 - _ic1;
            _ic2 = 2f * v2 - _ic2;
            return mode switch
            {
                FilterMode.LowPass => v2,
                FilterMode.BandPass => _k * v1,
                _ => x - _k * v1 - v2,
            };
        }
    }
}
