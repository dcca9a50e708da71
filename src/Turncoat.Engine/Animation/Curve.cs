namespace Turncoat.Engine.Animation;

/// <summary>How a curve gets from one key to the next.</summary>
public enum CurveMode
{
    /// <summary>Cubic through the keys with tangents from the neighbouring keys (no overshoot at the ends).</summary>
    Smooth,
    /// <summary>Straight lines between keys.</summary>
    Linear,
    /// <summary>Each key holds until the next one.</summary>
    Step,
}

/// <summary>
/// A value over time through keys, for authoring clips: <c>new Curve().Key(0, 0).Key(0.2f, -80).Key(0.5f, 0)</c>.
/// Without a period the curve holds its first value before the first key and its last after the last key.
/// With a period it repeats: time wraps into [0, period) and the last key runs on into the first key
/// one period later, so a walk cycle needs no closing key. Adding keys allocates; evaluating never does.
/// </summary>
public sealed class Curve
{
    private float[] _times = [];
    private float[] _values = [];

    public Curve(CurveMode mode = CurveMode.Smooth, float period = 0f)
    {
        if (!float.IsFinite(period) || period < 0f) throw new ArgumentOutOfRangeException(nameof(period), period, "A period is positive, or 0 for none.");
        Mode = mode;
        Period = period;
    }

    /// <summary>A repeating curve with the given period in seconds.</summary>
    public static Curve Cycle(float period, CurveMode mode = CurveMode.Smooth)
    {
        if (period <= 0f) throw new ArgumentOutOfRangeException(nameof(period), period, "A cycle lasts a positive number of seconds.");
        return new Curve(mode, period);
    }

    public CurveMode Mode { get; }

    /// <summary>Seconds after which the curve repeats, or 0 when it does not.</summary>
    public float Period { get; }

    public int KeyCount => _times.Length;

    /// <summary>The time of the last key (0 without keys).</summary>
    public float EndTime => _times.Length == 0 ? 0f : _times[^1];

    /// <summary>Adds a key; keys may come in any order, and a key at an existing time replaces it.</summary>
    public Curve Key(float time, float value)
    {
        if (!float.IsFinite(time) || !float.IsFinite(value)) throw new ArgumentException("Keys need finite times and values.");
        if (Period > 0f && (time < 0f || time >= Period))
            throw new ArgumentOutOfRangeException(nameof(time), time, $"Keys of a curve with a period of {Period} s lie in [0, {Period}).");
        int i = Array.BinarySearch(_times, time);
        if (i >= 0) { _values[i] = value; return this; }
        i = ~i;
        _times = Insert(_times, i, time);
        _values = Insert(_values, i, value);
        return this;
    }

    private static float[] Insert(float[] a, int at, float v)
    {
        var b = new float[a.Length + 1];
        Array.Copy(a, 0, b, 0, at);
        b[at] = v;
        Array.Copy(a, at, b, at + 1, a.Length - at);
        return b;
    }

    /// <summary>The value at a time in seconds; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        int n = _times.Length;
        if (n == 0) return 0f;
        if (n == 1) return _values[0];
        return Period > 0f ? EvaluateCycle(time) : EvaluateOnce(time);
    }

    private float EvaluateOnce(float time)
    {
        int n = _times.Length;
        if (!(time > _times[0])) return _values[0]; // also catches NaN
        if (time >= _times[n - 1]) return _values[n - 1];
        int i = Segment(time);
        float t0 = _times[i], t1 = _times[i + 1];
        float u = (time - t0) / (t1 - t0);
        return Mode switch
        {
            CurveMode.Step => _values[i],
            CurveMode.Linear => _values[i] + (_values[i + 1] - _values[i]) * u,
            _ => Hermite(_values[i], _values[i + 1],
                i > 0 ? Slope(_times[i - 1], _values[i - 1], t1, _values[i + 1]) * (t1 - t0) : 0f,
                i + 2 < n ? Slope(t0, _values[i], _times[i + 2], _values[i + 2]) * (t1 - t0) : 0f,
                u),
        };
    }

    private float EvaluateCycle(float time)
    {
        int n = _times.Length;
        float p = Period;
        if (!float.IsFinite(time)) time = 0f;
        float t = time % p;
        if (t < 0f) t += p;
        // Keys repeat every period: key m (any integer) sits at KeyTime(m). Segment m runs from key m to m + 1.
        int m = t < _times[0] ? -1 : (t >= _times[n - 1] ? n - 1 : Segment(t));
        float t0 = KeyTime(m), t1 = KeyTime(m + 1);
        float v0 = KeyValue(m), v1 = KeyValue(m + 1);
        float u = (t - t0) / (t1 - t0);
        switch (Mode)
        {
            case CurveMode.Step: return v0;
            case CurveMode.Linear: return v0 + (v1 - v0) * u;
        }
        float m0 = Slope(KeyTime(m - 1), KeyValue(m - 1), t1, v1) * (t1 - t0);
        float m1 = Slope(t0, v0, KeyTime(m + 2), KeyValue(m + 2)) * (t1 - t0);
        return Hermite(v0, v1, m0, m1, u);
    }

    private float KeyTime(int m)
    {
        int n = _times.Length;
        int wraps = (int)MathF.Floor(m / (float)n);
        return _times[m - wraps * n] + wraps * Period;
    }

    private float KeyValue(int m)
    {
        int n = _values.Length;
        return _values[((m % n) + n) % n];
    }

    private int Segment(float time)
    {
        // The last key at or before time (time lies inside the keyed range).
        int i = Array.BinarySearch(_times, time);
        if (i < 0) i = ~i - 1;
        return Math.Clamp(i, 0, _times.Length - 2);
    }

    private static float Slope(float ta, float va, float tb, float vb) => tb > ta ? (vb - va) / (tb - ta) : 0f;

    private static float Hermite(float p0, float p1, float m0, float m1, float u)
    {
        float u2 = u * u, u3 = u2 * u;
        return (2f * u3 - 3f * u2 + 1f) * p0 + (u3 - 2f * u2 + u) * m0 + (-2f * u3 + 3f * u2) * p1 + (u3 - u2) * m1;
    }
}

/// <summary>Small shaping functions for procedural clips. Phases and cycles are in turns (1 = a whole cycle).</summary>
public static class Waves
{
    /// <summary>sin of a whole cycle: 0 at 0, 1 at a quarter, 0 at a half, -1 at three quarters.</summary>
    public static float Sine(float turns) => MathF.Sin(turns * MathF.Tau);

    public static float Cosine(float turns) => MathF.Cos(turns * MathF.Tau);

    /// <summary>The phase in [0, 1) of a time within a cycle of the given length, shifted by a phase in turns.</summary>
    public static float Phase(float time, float cycle, float shift = 0f)
    {
        float p = time / cycle + shift;
        p -= MathF.Floor(p);
        return p >= 1f ? 0f : p;
    }

    /// <summary>The positive half of a sine: a bump from 0 up to 1 and back over the first half of a cycle, 0 over the second.</summary>
    public static float HalfSine(float turns) => MathF.Max(0f, Sine(turns));

    /// <summary>Hermite ease from 0 to 1 as x goes from 0 to 1, clamped.</summary>
    public static float SmoothStep(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    /// <summary>0 to 1 as time goes from a to b, eased; 1 after b.</summary>
    public static float Ramp(float time, float a, float b) => b > a ? SmoothStep((time - a) / (b - a)) : (time >= b ? 1f : 0f);

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
