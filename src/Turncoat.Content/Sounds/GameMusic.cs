using Turncoat.Engine.Audio;

namespace Turncoat.Content.Sounds;

/// <summary>
/// The game's three pieces of music, composed and synthesized by code: the main menu's theme, the ordinary
/// level's loop and the stage level's tenser loop. Each is a seamless loop (the reverb's tail is folded back
/// into its start). Making all three takes about a second of work, so it runs once per process on a worker
/// thread (<see cref="Shared"/>); a scene starts its music as soon as it is ready and never waits for it.
/// </summary>
public sealed class GameMusic
{
    private static readonly Lazy<Task<GameMusic>> s_shared = new(() => Task.Run(() => Create()), LazyThreadSafetyMode.ExecutionAndPublication);

    private GameMusic(int rate)
    {
        // Peaks chosen so that the three are about as loud (the stage's drums peak far above its average).
        MenuTheme = Compose("music_menu", rate, MenuPiece, 0.55f);
        LevelLoop = Compose("music_level", rate, LevelPiece, 0.7f);
        StageLoop = Compose("music_stage", rate, StagePiece, 0.85f);
    }

    /// <summary>Slow and wide: a pad, a plucked arpeggio through echoes and a bell melody, in A minor.</summary>
    public AudioClip MenuTheme { get; }

    /// <summary>Watchful: a pulsing bass under a dark pad, soft ticks and a far ping, in E minor.</summary>
    public AudioClip LevelLoop { get; }

    /// <summary>Driving: a sixteenth-note bass, a kick on every beat, stabs and a rising swell, in F sharp minor.</summary>
    public AudioClip StageLoop { get; }

    public static GameMusic Create(int sampleRate = SoundSynth.DefaultSampleRate) => new(sampleRate);

    /// <summary>The process's music, started on a worker thread at the first call.</summary>
    public static Task<GameMusic> Shared => s_shared.Value;

    /// <summary>The process's music if it is made already, without waiting; starts making it otherwise.</summary>
    public static GameMusic? SharedIfReady
    {
        get
        {
            var task = Shared;
            return task.IsCompletedSuccessfully ? task.Result : null;
        }
    }

    private const float Tail = 3f;

    private static AudioClip Compose(string name, int rate, Func<SoundSynth, float[], float> piece, float peak)
    {
        var s = new SoundSynth(name.Length * 7919 + 17, rate);
        // The piece writes into a buffer longer than its loop; it returns the loop's length.
        var buf = s.Buffer(24f + Tail);
        float loop = piece(s, buf);
        int n = s.Samples(loop);
        var folded = new float[n];
        for (int i = 0; i < buf.Length; i++) folded[i % n] += buf[i];
        return s.Finish(name, folded, peak, loop: true).WithMix(AudioCategory.Music);
    }

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>The pitch nearest <paramref name="hz"/> that fits whole cycles into a loop (a tone held across the seam).</summary>
    private static float Seamless(float hz, float loop) => MathF.Max(1f, MathF.Round(hz * loop)) / loop;

    // ---------------------------------------------------------------- the main menu

    private static float MenuPiece(SoundSynth s, float[] buf)
    {
        const float beat = 60f / 92f, bar = 4 * beat;
        // Am(add9), Fmaj7, C, G/B, Am, Dm9, Em7, Esus4: one chord a bar.
        int[][] chords =
        [
            [57, 60, 64, 71], [53, 57, 60, 64], [48, 55, 60, 64], [47, 55, 59, 62],
            [57, 60, 64, 67], [50, 57, 60, 64], [52, 55, 59, 62], [52, 57, 59, 64],
        ];
        var pad = s.Buffer(buf.Length / (float)s.SampleRate);
        var arp = s.Buffer(buf.Length / (float)s.SampleRate);
        for (int b = 0; b < chords.Length; b++)
        {
            float t = b * bar;
            foreach (int m in chords[b])
            {
                foreach (float detune in (ReadOnlySpan<float>)[0.997f, 1.003f])
                    s.Add(pad, new Tone { Wave = Waveform.Saw, Hz = Hz(m) * detune, Amp = 0.05f, Env = new Envelope(0.9f, 0f, 1f, 1f, 0.9f), Start = t - 0.3f, Length = bar + 0.9f });
            }
            s.Add(buf, new Tone { Hz = Hz(chords[b][0] - 12), Amp = 0.22f, Env = new Envelope(0.2f, 0f, 1f, 0.8f, 0.5f), Start = t, Length = bar });
            int[] order = [0, 1, 2, 1, 3, 2, 1, 2];
            for (int k = 0; k < 8; k++)
            {
                int m = chords[b][order[k]] + 12;
                s.Add(arp, new Tone { Wave = Waveform.Triangle, Hz = Hz(m), Amp = 0.15f, Env = Envelope.Hit(0.004f, 0.35f), Start = t + k * beat / 2, Length = 0.5f });
            }
        }
        s.Filter(pad, FilterMode.LowPass, 2200f);
        s.Mix(buf, pad);
        s.Filter(arp, FilterMode.LowPass, 6000f);
        s.Echo(arp, beat * 0.75f, 0.4f, 0.45f);
        s.Mix(buf, arp);
        // The melody, on bells, in the third and fourth bars and again, answered, in the seventh and eighth.
        (int Bar, float Beat, int Note)[] tune =
        [
            (2, 0f, 76), (2, 2.5f, 79), (3, 0f, 77), (3, 1f, 76), (3, 2f, 72), (3, 3f, 74),
            (6, 0f, 74), (6, 1.5f, 76), (6, 3f, 71), (7, 0f, 69), (7, 2f, 72), (7, 3f, 71),
        ];
        foreach (var (b, at, m) in tune)
        {
            s.Add(buf, new Bell { Hz = Hz(m), Amp = 0.3f, Decay = 1.4f, Start = b * bar + at * beat, Partials = [(1f, 1f), (2f, 0.3f), (3.01f, 0.12f), (4.2f, 0.05f)] });
            s.Add(buf, new Bell { Hz = Hz(m + 12), Amp = 0.05f, Decay = 0.6f, Start = b * bar + at * beat + 0.01f, Partials = [(1f, 1f), (2.76f, 0.2f)] });
        }
        s.Reverb(buf, 0.85f, 0.45f, 0.35f);
        return chords.Length * bar;
    }

    // ---------------------------------------------------------------- an ordinary level

    private static float LevelPiece(SoundSynth s, float[] buf)
    {
        const float beat = 60f / 104f, bar = 4 * beat;
        // Two bars each: Em, Cmaj7, Am, B(sus4 to major).
        int[] roots = [40, 40, 36, 36, 33, 33, 35, 35];
        int[][] chords = [[52, 55, 59], [52, 55, 59], [48, 52, 55, 59], [48, 52, 55, 59], [45, 48, 52], [45, 48, 52], [47, 52, 54], [47, 51, 54]];
        var bass = s.Buffer(buf.Length / (float)s.SampleRate);
        var pad = s.Buffer(buf.Length / (float)s.SampleRate);
        int[] figure = [0, 0, 12, 0, 3, 0, -2, 0];
        for (int b = 0; b < roots.Length; b++)
        {
            float t = b * bar;
            for (int k = 0; k < 8; k++)
            {
                int step = figure[k] == 3 && roots[b] != 40 ? 7 : figure[k];
                s.Add(bass, new Tone { Wave = Waveform.Saw, Hz = Hz(roots[b] + step), Amp = k % 4 == 0 ? 0.34f : 0.24f, Env = Envelope.Hit(0.005f, 0.26f), Start = t + k * beat / 2, Length = beat / 2 + 0.05f });
            }
            foreach (int m in chords[b])
                s.Add(pad, new Tone { Wave = Waveform.Triangle, Hz = Hz(m), Amp = 0.07f, Env = new Envelope(0.6f, 0f, 1f, 1f, 0.7f), Start = t - 0.2f, Length = bar + 0.6f, VibratoHz = 4.6f, VibratoDepth = 0.06f });
            // A soft kick on one and three, a tick on every off-beat.
            for (int k = 0; k < 4; k += 2)
                s.Add(buf, new Tone { Hz = Contour.Glide(95f, 44f, 0.12f), Amp = 0.45f, Env = Envelope.Hit(0.002f, 0.22f), Start = t + k * beat, Length = 0.3f });
            for (int k = 0; k < 4; k++)
                s.Add(buf, new Noise { Filter = FilterMode.HighPass, Cutoff = 7000f, Amp = 0.06f, Env = Envelope.Hit(0.001f, 0.04f), Start = t + (k + 0.5f) * beat, Length = 0.06f });
            if (b % 2 == 1)
                s.Add(buf, new Bell { Hz = Hz(83), Amp = 0.05f, Decay = 1.8f, Start = t + 3.5f * beat, Partials = [(1f, 1f), (2.76f, 0.3f)] });
        }
        s.Filter(bass, FilterMode.LowPass, new Contour((0f, 380f), (4 * bar, 900f), (8 * bar, 380f)), 1.4f);
        s.Mix(buf, bass);
        s.Filter(pad, FilterMode.LowPass, 1800f);
        s.Mix(buf, pad);
        s.Reverb(buf, 0.6f, 0.5f, 0.25f);
        // A low drone on E and B under all of it, held across the seam (after the reverb, so no tail folds onto it).
        s.Add(buf, new Tone { Hz = Seamless(Hz(28), 8 * bar), Amp = 0.14f, Env = new Envelope(0f, float.PositiveInfinity, 1f, 1f), Length = 8 * bar });
        s.Add(buf, new Tone { Wave = Waveform.Triangle, Hz = Seamless(Hz(35), 8 * bar), Amp = 0.05f, Env = new Envelope(0f, float.PositiveInfinity, 1f, 1f), Length = 8 * bar });
        return roots.Length * bar;
    }

    // ---------------------------------------------------------------- the stage level

    private static float StagePiece(SoundSynth s, float[] buf)
    {
        const float beat = 60f / 132f, bar = 4 * beat;
        // F#m, F#m, G, F#m, D, D, E, C#: the bass in sixteenths, pushing a semitone up at the end of a bar.
        int[] roots = [30, 30, 31, 30, 26, 26, 28, 25];
        var bass = s.Buffer(buf.Length / (float)s.SampleRate);
        var stabs = s.Buffer(buf.Length / (float)s.SampleRate);
        for (int b = 0; b < roots.Length; b++)
        {
            float t = b * bar;
            for (int k = 0; k < 16; k++)
            {
                int m = roots[b] + (k % 4 == 2 ? 12 : 0) + (k == 15 ? 1 : 0);
                s.Add(bass, new Tone { Wave = Waveform.Saw, Hz = Hz(m), Amp = k % 4 == 0 ? 0.3f : 0.2f, Env = Envelope.Hit(0.003f, 0.14f), Start = t + k * beat / 4, Length = beat / 4 + 0.03f });
            }
            for (int k = 0; k < 4; k++)
            {
                float at = t + k * beat;
                s.Add(buf, new Tone { Hz = Contour.Glide(120f, 42f, 0.09f), Amp = 0.55f, Env = Envelope.Hit(0.001f, 0.16f), Start = at, Length = 0.22f });
                s.Add(buf, new Noise { Filter = FilterMode.LowPass, Cutoff = 1400f, Amp = 0.18f, Env = Envelope.Hit(0.0005f, 0.02f), Start = at, Length = 0.04f });
                if (k % 2 == 1)
                {
                    s.Add(buf, new Noise { Filter = FilterMode.BandPass, Cutoff = 1900f, Q = 0.9f, Amp = 0.34f, Env = Envelope.Hit(0.001f, 0.13f), Start = at, Length = 0.2f });
                    s.Add(buf, new Tone { Hz = Contour.Glide(260f, 180f, 0.05f), Amp = 0.14f, Env = Envelope.Hit(0.001f, 0.08f), Start = at, Length = 0.1f });
                }
                for (int h = 0; h < 4; h++)
                    s.Add(buf, new Noise { Filter = FilterMode.HighPass, Cutoff = 8000f, Amp = h == 2 ? 0.07f : 0.035f, Env = Envelope.Hit(0.0005f, 0.025f), Start = at + h * beat / 4, Length = 0.04f });
            }
            // Stabs of the chord over the root, on the "and" of one and on three.
            int third = roots[b] is 31 or 26 or 25 ? 4 : 3;
            foreach (float at in (ReadOnlySpan<float>)[0.5f, 2f])
                foreach (int m in new[] { roots[b] + 36, roots[b] + 36 + third, roots[b] + 43 })
                    s.Add(stabs, new Tone { Wave = Waveform.Square, Hz = Hz(m), Amp = 0.05f, Env = Envelope.Hit(0.003f, 0.16f), Start = t + at * beat, Length = 0.22f });
        }
        s.Filter(bass, FilterMode.LowPass, new Contour((0f, 500f), (4 * bar, 1400f), (8 * bar, 500f)), 1.8f);
        s.Mix(buf, bass);
        s.Filter(stabs, FilterMode.LowPass, 2600f);
        s.Echo(stabs, beat * 0.75f, 0.3f, 0.3f);
        s.Mix(buf, stabs);
        // The swell that climbs through the second half, and a far two-note siren in the last two bars.
        var swell = s.Buffer(buf.Length / (float)s.SampleRate);
        foreach (int m in new[] { 54, 61 })
            s.Add(swell, new Tone { Wave = Waveform.Saw, Hz = new Contour((4 * bar, Hz(m)), (8 * bar, Hz(m + 1))), Amp = 0.06f, Env = new Envelope(4 * bar - 0.1f, 0f, 1f, 1f, 0.15f), Start = 4 * bar, Length = 4 * bar });
        s.Filter(swell, FilterMode.LowPass, new Contour((4 * bar, 300f), (8 * bar, 3500f)));
        s.Mix(buf, swell);
        for (int k = 0; k < 4; k++)
            s.Add(buf, new Tone { Wave = Waveform.Triangle, Hz = Hz(k % 2 == 0 ? 85 : 80), Amp = 0.045f, Env = Envelope.Flat(0.05f), Start = 6 * bar + k * bar / 2, Length = bar / 2 - 0.05f });
        s.Reverb(buf, 0.5f, 0.5f, 0.2f);
        return roots.Length * bar;
    }
}
