using Turncoat.Engine.Audio;

namespace Turncoat.Content.Sounds;

/// <summary>
/// The facility's own sounds, made by code: the electric hum and the vents' air as seamless loops for the
/// ambience bus, and the soft whoop of an alarm lamp lighting.
/// </summary>
internal static class AmbienceSounds
{
    /// <summary>Mains hum with its harmonics and a fan's rumble: two seconds that loop without a seam.</summary>
    public static AudioClip MakeHum(int rate)
    {
        var s = new SoundSynth(1717, rate);
        const float loop = 2f, fade = 0.5f;
        // The fan's air is noise, crossfaded over its own seam; the partials are whole cycles of the loop.
        var air = s.Buffer(loop + fade);
        s.Add(air, new Noise { Brown = true, Filter = FilterMode.LowPass, Cutoff = 220f, Amp = 0.7f, Env = new Envelope(0f, float.PositiveInfinity, 1f, 1f) });
        s.Add(air, new Noise { Filter = FilterMode.BandPass, Cutoff = 900f, Q = 0.7f, Amp = 0.05f, Env = new Envelope(0f, float.PositiveInfinity, 1f, 1f) });
        var b = Crossfaded(s, air, loop, fade);
        foreach (var (hz, amp) in new[] { (50f, 0.5f), (100f, 0.34f), (150f, 0.12f), (200f, 0.06f), (300f, 0.03f) })
            s.Add(b, new Tone { Hz = hz, Amp = amp, Env = new Envelope(0f, float.PositiveInfinity, 1f, 1f) });
        return s.Finish("facility_hum", b, 0.45f, loop: true).WithMix(AudioCategory.Ambience);
    }

    /// <summary>Air moving through ducts, breathing slowly, with a loose panel rattling now and then: six seconds.</summary>
    public static AudioClip MakeVents(int rate)
    {
        var s = new SoundSynth(1818, rate);
        const float loop = 6f, fade = 0.8f;
        var b = s.Buffer(loop + fade);
        s.Add(b, new Noise
        {
            Filter = FilterMode.BandPass, Q = 0.8f, Amp = 0.6f,
            Cutoff = new Contour((0f, 420f), (1.6f, 700f), (3.1f, 480f), (4.4f, 820f), (6f, 420f), (6.8f, 700f)),
            Env = new Envelope(0f, float.PositiveInfinity, 1f, 1f),
        });
        s.Add(b, new Noise { Brown = true, Filter = FilterMode.LowPass, Cutoff = 160f, Amp = 0.6f, Env = new Envelope(0f, float.PositiveInfinity, 1f, 1f) });
        s.Add(b, new Crackle { Rate = 45f, Amp = 0.08f, Cutoff = 2600f, Q = 2f, Env = Envelope.Swell(0.2f, 0.4f, 0.3f), Start = 2.2f, Length = 1f });
        s.Filter(b, FilterMode.LowPass, 3000f);
        return s.Finish("vent_air", Crossfaded(s, b, loop, fade), 0.45f, loop: true).WithMix(AudioCategory.Ambience);
    }

    /// <summary>An alarm lamp lighting: a soft rising and falling whoop, heard from afar.</summary>
    public static AudioClip MakeAlarmWhoop(int rate)
    {
        var s = new SoundSynth(1919, rate);
        var b = s.Buffer(1.6f);
        var hz = new Contour((0f, 380f), (0.45f, 760f), (0.8f, 640f));
        s.Add(b, new Tone { Hz = hz, Amp = 0.6f, Env = Envelope.Swell(0.12f, 0.35f, 0.4f), Length = 0.95f });
        s.Add(b, new Tone { Wave = Waveform.Triangle, Hz = new Contour((0f, 760f), (0.45f, 1520f), (0.8f, 1280f)), Amp = 0.12f, Env = Envelope.Swell(0.12f, 0.3f, 0.35f), Length = 0.9f });
        s.Filter(b, FilterMode.LowPass, 2500f);
        s.Reverb(b, 0.8f, 0.5f, 0.4f);
        return s.Finish("alarm_whoop", b, 0.5f).WithMix(AudioCategory.Ambience, "alarms");
    }

    /// <summary>The first <paramref name="loop"/> seconds, the stretch after them crossfaded into their start (for noise).</summary>
    private static float[] Crossfaded(SoundSynth s, float[] b, float loop, float fade)
    {
        int n = s.Samples(loop), f = Math.Min(s.Samples(fade), b.Length - n);
        var o = b[..n];
        for (int i = 0; i < f; i++)
        {
            float u = (i + 0.5f) / f;
            o[i] = b[i] * MathF.Sin(0.5f * MathF.PI * u) + b[n + i] * MathF.Cos(0.5f * MathF.PI * u);
        }
        return o;
    }
}
