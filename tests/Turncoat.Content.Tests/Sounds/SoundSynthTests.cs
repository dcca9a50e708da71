/*
 * Tests the sound synthesiser from single layers up to finished clips. The usual path is to make a
 * synth with a seed and a rate, take a buffer of a given length, add layers or effects that change
 * that buffer in place, and then call Finish to get a clip. Raw buffers may go beyond full scale;
 * the range of -1 to 1 is only demanded of finished or saturated samples. The envelope and contour
 * tests at the end need no synth, as those are plain functions of time.
 */
using Turncoat.Content.Sounds;

namespace Turncoat.Content.Tests.Sounds;

public class SoundSynthTests
{
    /// <summary>
    /// Passed to each synth here so that the expected sample counts can be worked out by hand, as
    /// 0.4 s × 44100 = 17640.
    /// </summary>
    private const int Rate = 44100;

    public static TheoryData<string> Layers => new() { "sine", "triangle", "saw", "square", "lowpass", "highpass", "bandpass", "brown", "crackle", "bell", "vocal" };

    /// <summary>
    /// Adds the one layer that goes with a name from Layers. The vocal is the default case, so a
    /// name added to that list without a case here would test the vocal again.
    /// </summary>
    private static void AddLayer(SoundSynth s, float[] b, string layer)
    {
        switch (layer)
        {
            case "sine": s.Add(b, new Tone { Hz = Contour.Glide(200f, 2000f, 0.3f), Amp = 1f, VibratoHz = 6f, VibratoDepth = 0.5f }); break;
            case "triangle": s.Add(b, new Tone { Wave = Waveform.Triangle, Hz = 330f, Amp = 1f, Wander = 1f }); break;
            case "saw": s.Add(b, new Tone { Wave = Waveform.Saw, Hz = Contour.Glide(8000f, 40f, 0.4f), Amp = 1f }); break;
            // 15000 Hz lies not far below half the sample rate, 22050 Hz, where a wave with sharp
            // edges is hardest to keep bounded.
            case "square": s.Add(b, new Tone { Wave = Waveform.Square, Hz = 15000f, Amp = 1f }); break;
            case "lowpass": s.Add(b, new Noise { Filter = FilterMode.LowPass, Cutoff = Contour.Glide(20000f, 30f, 0.4f), Amp = 1f }); break;
            case "highpass": s.Add(b, new Noise { Filter = FilterMode.HighPass, Cutoff = 3000f, Amp = 1f }); break;
            case "bandpass": s.Add(b, new Noise { Filter = FilterMode.BandPass, Cutoff = 1000f, Q = 12f, Amp = 1f }); break;
            case "brown": s.Add(b, new Noise { Brown = true, Cutoff = 300f, Amp = 1f }); break;
            case "crackle": s.Add(b, new Crackle { Rate = 2000f, Amp = 1f }); break;
            case "bell": s.Add(b, new Bell { Hz = 3000f, Amp = 1f }); break;
            default: s.Add(b, new Vocal { Hz = new Contour((0f, 120f), (0.2f, 300f), (0.4f, 80f)), From = Vowel.Ah, To = Vowel.Oo, Amp = 1f, Roughness = 1f }); break;
        }
    }

    [Theory]
    [MemberData(nameof(Layers))]
    public void Every_layer_keeps_the_buffer_length_and_stays_finite_and_bounded(string layer)
    {
        var s = new SoundSynth(7, Rate);
        var b = s.Buffer(0.4f);
        AddLayer(s, b, layer);
        Assert.Equal(17640, b.Length);
        Assert.All(b, x => Assert.True(float.IsFinite(x)));
        Assert.True(SoundSynth.PeakOf(b) > 0.01f, "the layer made no sound");
        // A layer at Amp 1 may overshoot 1, through a resonant filter for example, so this limit
        // only catches one that grows out of control.
        Assert.True(SoundSynth.PeakOf(b) < 4f, $"the layer ran away: peak {SoundSynth.PeakOf(b)}");

        var clip = s.Finish(layer, b, 0.8f);
        Assert.All(clip.Samples.ToArray(), x => Assert.InRange(x, -1f, 1f));
        // Finish scales the clip so that its peak is the level asked for, whatever the layer's own
        // loudness was.
        Assert.Equal(0.8f, clip.Peak, 4);
        // The finished clip may be shorter than the buffer, because a silent tail is cut off, but
        // never longer or empty.
        Assert.InRange(clip.SampleCount, 1, 17640);
    }

    [Theory]
    [MemberData(nameof(Layers))]
    public void The_same_seed_gives_the_same_samples_and_another_seed_other_noise(string layer)
    {
        // Makes a new synth on every call, so two renders with the same seed start from the same
        // state. The reverb is part of the comparison.
        float[] Render(int seed)
        {
            var s = new SoundSynth(seed, Rate);
            var b = s.Buffer(0.25f);
            AddLayer(s, b, layer);
            s.Reverb(b, 0.5f, 0.5f, 0.3f);
            return b;
        }
        Assert.Equal(Render(3), Render(3));
        // The triangle belongs here because AddLayer gives it Wander. The sine, saw, square and
        // bell take nothing from the seed, so for them two different seeds must give equal
        // samples.
        bool random = layer is "lowpass" or "highpass" or "bandpass" or "brown" or "crackle" or "vocal" or "triangle";
        Assert.Equal(!random, Render(3).AsSpan().SequenceEqual(Render(4)));
    }

    [Theory]
    [InlineData(1f, 44100)]
    [InlineData(0.25f, 11025)]
    [InlineData(0f, 0)]
    [InlineData(-1f, 0)]
    public void Buffers_have_the_requested_length(float seconds, int samples)
    {
        // Zero and negative lengths give an empty buffer instead of an exception.
        Assert.Equal(samples, new SoundSynth(1, Rate).Buffer(seconds).Length);
    }

    [Theory]
    [InlineData(Waveform.Sine, 441f)]
    [InlineData(Waveform.Square, 100f)]
    [InlineData(Waveform.Saw, 1000f)]
    public void A_tone_has_its_frequency(Waveform wave, float hz)
    {
        var s = new SoundSynth(1, Rate);
        var b = s.Buffer(1f);
        s.Add(b, new Tone { Wave = wave, Hz = hz, Amp = 0.5f, Env = Envelope.Flat(0.001f) });
        // Rising zero crossings over one second count the cycles.
        int rising = 0;
        // Each cycle passes from below zero to zero or above just once, so a 441 Hz tone gives
        // about 441 over the second. The margin of 2 covers cycles cut off at the ends.
        for (int i = 1; i < b.Length; i++)
            if (b[i - 1] < 0f && b[i] >= 0f) rising++;
        Assert.InRange(rising, hz - 2f, hz + 2f);
    }

    [Fact]
    public void Filters_take_out_what_they_should()
    {
        var s = new SoundSynth(5, Rate);
        var white = s.Buffer(0.5f);
        s.Add(white, new Noise { Filter = FilterMode.HighPass, Cutoff = 10f, Amp = 1f, Env = Envelope.Flat(0.001f) });
        // Filter overwrites its buffer, so a copy is filtered and the untouched noise stays for
        // comparison.
        var low = (float[])white.Clone();
        s.Filter(low, FilterMode.LowPass, 400f);
        Assert.True(Roughness(low) < 0.1f * Roughness(white), "a low-pass at 400 Hz must leave little sample-to-sample change");

        var dc = new float[Rate];
        Array.Fill(dc, 0.5f);
        s.Filter(dc, FilterMode.HighPass, 200f);
        // Only the last sample is looked at, since the filter needs time to settle after the
        // sudden start.
        Assert.True(MathF.Abs(dc[^1]) < 1e-3f, "a high-pass must remove a constant");
    }

    /// <summary>
    /// The size of the sample-to-sample change relative to the signal's own level, so loudness
    /// alone does not alter it. For [1, -1, 1] the changes sum to 4 + 4 = 8 and the squares from
    /// the second sample on to 2, giving √(8 / 2) = 2. A constant gives 0.
    /// </summary>
    private static float Roughness(float[] b)
    {
        double d = 0, e = 0;
        for (int i = 1; i < b.Length; i++) { d += (b[i] - b[i - 1]) * (double)(b[i] - b[i - 1]); e += b[i] * (double)b[i]; }
        return (float)Math.Sqrt(d / e);
    }

    [Fact]
    public void Echo_and_reverb_ring_on_after_an_impulse_and_die_away()
    {
        var s = new SoundSynth(1, Rate);
        var echo = s.Buffer(1f);
        echo[0] = 1f;
        s.Echo(echo, 0.1f, 0.5f, 0.5f);
        // The repeat is accepted either just after 0.1 s or anywhere from 0.09 s to 0.12 s, so its
        // exact sample is not fixed.
        Assert.True(MathF.Abs(echo[s.Samples(0.1f) + 2]) > 0.01f || SoundSynth.PeakOf(echo.AsSpan(s.Samples(0.09f), s.Samples(0.03f))) > 0.05f);
        // The span starts at 1 to leave out the impulse itself.
        Assert.True(SoundSynth.PeakOf(echo.AsSpan(1, s.Samples(0.09f))) < 1e-6f, "nothing before the first repeat");

        var room = s.Buffer(3f);
        room[0] = 1f;
        s.Reverb(room, 1f, 0.3f, 1f);
        Assert.All(room, x => Assert.True(float.IsFinite(x)));
        float early = SoundSynth.PeakOf(room.AsSpan(s.Samples(0.05f), s.Samples(0.2f)));
        float late = SoundSynth.PeakOf(room.AsSpan(s.Samples(2.5f)));
        Assert.True(early > 0.01f, "the room must answer");
        Assert.True(late < early * 0.2f, "and fade");
    }

    [Fact]
    public void Saturation_stays_in_range_and_keeps_the_sign()
    {
        var b = new[] { -3f, -0.5f, 0f, 0.25f, 2f };
        // Works in place and relative to the peak, here 3. Scaling alone would turn -0.5 into
        // -0.167 and 2 into 0.667, and the last check asks for more than that from both.
        SoundSynth.Saturate(b, 3f);
        Assert.All(b, x => Assert.InRange(x, -1f, 1f));
        Assert.Equal(-1f, b[0], 5);   // the peak goes to full scale
        Assert.Equal(0f, b[2]);
        Assert.True(b[0] < b[1] && b[1] < b[2] && b[2] < b[3] && b[3] < b[4], "the order of values is kept");
        // Quiet parts are lifted relative to loud ones.
        Assert.True(MathF.Abs(b[1]) > 0.5f / 3f && b[4] > 2f / 3f);
    }

    [Fact]
    public void A_loop_is_finished_at_its_full_length_and_a_one_shot_loses_dc_and_clicks()
    {
        var s = new SoundSynth(1, Rate);
        var hum = s.Buffer(1f);
        // 100 Hz for one second is a whole number of cycles, so the end of the hum meets its
        // start.
        s.Add(hum, new Tone { Hz = 100f, Amp = 0.3f, Env = new Envelope(0f, float.PositiveInfinity, 1f, 1f) });
        var loop = s.Finish("hum", hum, 0.5f, loop: true);
        Assert.Equal(Rate, loop.SampleCount);
        Assert.Equal(0.5f, loop.Peak, 4);

        var offset = s.Buffer(0.5f);
        // This swings between 0.1 and 0.5 and never reaches zero, so both the offset and the hard
        // edges are there to be removed.
        for (int i = 0; i < offset.Length; i++) offset[i] = 0.3f + 0.2f * MathF.Sin(i * 0.05f);
        var shot = s.Finish("offset", offset, 0.9f);
        var samples = shot.Samples.ToArray();
        // The first 4000 samples, about 0.09 s, are skipped while the filter settles.
        Assert.True(MathF.Abs(samples.Skip(4000).Average()) < 0.05f, "the offset is filtered out");
        Assert.True(MathF.Abs(samples[0]) < 1e-3f && MathF.Abs(samples[^1]) < 1e-3f, "the edges are faded");
    }

    [Fact]
    public void A_one_shot_loses_its_silent_tail()
    {
        var s = new SoundSynth(1, Rate);
        var b = s.Buffer(2f);
        s.Add(b, new Tone { Hz = 300f, Amp = 0.5f, Env = Envelope.Hit(0.005f, 0.1f), Length = 0.3f });
        var clip = s.Finish("blip", b, 0.5f);
        // The tone stops at 0.3 s in a buffer of 2 s, so a clip of at most 0.35 s shows that the
        // silence was cut.
        Assert.InRange(clip.Length, 0.1f, 0.35f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.005f, 0.5f)]
    [InlineData(0.01f, 1f)]
    [InlineData(0.11f, 0.01f)]     // one decay time after the peak: about 1 %
    [InlineData(-0.1f, 0f)]
    [InlineData(0.6f, 0f)]         // past the layer's end
    public void A_hit_envelope_rises_and_falls(float t, float expected)
    {
        // The second argument of At is the length of the layer, 0.5 s here, and the envelope is
        // zero outside it.
        Assert.Equal(expected, Envelope.Hit(0.01f, 0.1f).At(t, 0.5f), 2);
    }

    [Fact]
    public void A_release_fades_a_held_note_to_nothing_at_its_end()
    {
        var env = Envelope.Flat(0.05f);
        Assert.Equal(1f, env.At(0.5f, 1f), 4);
        // The release takes up the last 0.05 s of the note, from 0.95 s to 1 s, so 0.975 s is
        // half-way down.
        Assert.Equal(0.5f, env.At(0.975f, 1f), 2);
        Assert.Equal(0f, env.At(1f, 1f), 4);
    }

    [Theory]
    [InlineData(-1f, 100f)]
    [InlineData(0f, 100f)]
    [InlineData(0.5f, 200f)]    // geometric: half-way in time is half-way in pitch
    [InlineData(1f, 400f)]
    [InlineData(3f, 400f)]
    public void A_glide_moves_evenly_in_pitch(float t, float expected)
    {
        // Half-way gives √(100 × 400) = 200, not the plain average of 250. Times before the start
        // or after the end hold the nearest end value.
        Assert.Equal(expected, Contour.Glide(100f, 400f, 1f).At(t), 2);
    }

    [Fact]
    public void A_contour_through_zero_moves_linearly_and_rejects_points_out_of_order()
    {
        var c = new Contour((0f, -1f), (1f, 1f));
        // A ratio between -1 and 1 has no meaning for a glide, so the contour goes in a straight
        // line and is at 0 half-way.
        Assert.Equal(0f, c.At(0.5f), 5);
        Assert.Throws<ArgumentException>(() => new Contour((1f, 1f), (0f, 2f)));
    }
}
