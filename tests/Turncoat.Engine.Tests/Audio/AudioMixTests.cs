/*
 * Checks how loud sounds end up, from the gain of one voice to the finished mix. The category,
 * ducking and voice-limit tests play clips through an AudioRig, step it where a change has to
 * reach playing voices, and read the resulting gains, levels and voices. Clips get their category,
 * group and duck depth through WithMix, and those three values decide which rules apply to a
 * voice. The limiter tests need no rig: they pass interleaved sample buffers straight to a
 * MasterLimiter, which changes them in place and keeps its gain from one call to the next.
 */
using System.Numerics;
using Turncoat.Engine.Audio;

namespace Turncoat.Engine.Tests.Audio;

public class AudioCategoryTests
{
    /// <summary>
    /// Only the category is set here; looping is a setting of the source that plays the clip.
    /// </summary>
    private static AudioClip Loop(AudioCategory category, string name = "bed") => AudioRig.Clip(2f, name).WithMix(category);

    /// <summary>
    /// The volumes are chosen so that a wrong factor shows. In the last row ambience is 0.5 and
    /// effects 0.8, so mixing in the effects volume would give 0.4 instead of 0.5.
    /// </summary>
    [Theory]
    [InlineData(AudioCategory.Effects, 0.5f, 1f, 1f, 0.5f)]
    [InlineData(AudioCategory.Music, 1f, 0.25f, 1f, 0.25f)]
    [InlineData(AudioCategory.Ambience, 0.8f, 1f, 0.5f, 0.5f)]
    public void A_voice_s_gain_takes_its_own_category_s_volume_and_no_other(AudioCategory category, float effects, float music, float ambience, float expected)
    {
        var rig = new AudioRig();
        rig.Audio.SetCategoryVolume(AudioCategory.Effects, effects);
        rig.Audio.SetCategoryVolume(AudioCategory.Music, music);
        rig.Audio.SetCategoryVolume(AudioCategory.Ambience, ambience);
        rig.Audio.PlayGlobal(Loop(category));
        // Read before any step: a new voice already starts with its category's volume. The master
        // volume is then changed while the voice plays, and is read after a step.
        Assert.Equal(expected, rig.OnlyVoice.Gain, 4);
        rig.Audio.MasterVolume = 0.5f;
        rig.Step();
        Assert.Equal(expected * 0.5f, rig.OnlyVoice.Gain, 4);
    }

    [Fact]
    public void A_category_volume_change_reaches_playing_voices_and_is_clamped()
    {
        var rig = new AudioRig();
        var s = rig.Source("music", Vector3.Zero, Loop(AudioCategory.Music), x => { x.Loop = true; x.SpatialBlend = 0f; });
        s.Play();
        rig.Audio.SetCategoryVolume(AudioCategory.Music, 0.3f);
        rig.Step();
        Assert.Equal(0.3f, rig.OnlyVoice.Gain, 4);
        // Volumes are kept within 0 to 1 at the upper end, so 3 is stored as 1. NaN, which no
        // comparison would clamp, must not be stored either, and the volume still reads 1.
        rig.Audio.SetCategoryVolume(AudioCategory.Music, 3f);
        Assert.Equal(1f, rig.Audio.GetCategoryVolume(AudioCategory.Music));
        rig.Audio.SetCategoryVolume(AudioCategory.Music, float.NaN);
        Assert.Equal(1f, rig.Audio.GetCategoryVolume(AudioCategory.Music));
    }

    /// <summary>
    /// WithMix returns another clip and leaves the one it was called on with its defaults: Effects,
    /// no group and no duck. The duck depth is limited too, so 2 becomes 1.
    /// </summary>
    [Fact]
    public void WithMix_shares_the_samples_and_keeps_name_and_rate()
    {
        var clip = AudioRig.Clip(0.5f, "x");
        var mixed = clip.WithMix(AudioCategory.Ambience, "alarms", duck: 2f);
        Assert.Equal((clip.Name, clip.SampleRate, clip.SampleCount), (mixed.Name, mixed.SampleRate, mixed.SampleCount));
        Assert.Equal((AudioCategory.Ambience, "alarms", 1f), (mixed.Category, mixed.Group, mixed.Duck));
        Assert.Equal((AudioCategory.Effects, (string?)null, 0f), (clip.Category, clip.Group, clip.Duck));
        Assert.True(clip.Samples.SequenceEqual(mixed.Samples));
    }
}

public class AudioDuckingTests
{
    /// <summary>
    /// The bed plays at full volume, so its gain is the duck level itself: 1 when nothing ducks it.
    /// </summary>
    private static float AmbienceGain(AudioRig rig, AudioVoiceId bed) => rig.VoiceOf(bed).Gain;

    [Fact]
    public void A_hit_ducks_the_ambience_quickly_holds_then_lets_it_back_and_leaves_music_alone()
    {
        var rig = new AudioRig();
        var bed = rig.Audio.PlayGlobal(AudioRig.Clip(30f, "hum").WithMix(AudioCategory.Ambience));
        var music = rig.Audio.PlayGlobal(AudioRig.Clip(30f, "music").WithMix(AudioCategory.Music));
        rig.Step();
        Assert.Equal(1f, AmbienceGain(rig, bed), 4);
        // A depth is the part taken away, so 0.6 leaves the ambience at 1 - 0.6 = 0.4. Merely
        // playing a clip with a duck value is enough to start it.
        rig.Audio.PlayGlobal(AudioRig.Clip(0.2f, "hit").WithMix(AudioCategory.Effects, duck: 0.6f));
        rig.Step(3);
        Assert.Equal(0.4f, AmbienceGain(rig, bed), 3);
        Assert.Equal(1f, rig.VoiceOf(music).Gain, 4);
        // Held for a quarter second, then back over the release, never past full.
        rig.Step(12);
        Assert.Equal(0.4f, AmbienceGain(rig, bed), 3);
        // Checked partway up, so a release that snaps back to full in one frame fails as well as
        // one that has not begun.
        rig.Step(12);
        Assert.InRange(AmbienceGain(rig, bed), 0.5f, 0.9f);
        rig.Step(40);
        Assert.Equal(1f, AmbienceGain(rig, bed), 4);
    }

    /// <summary>
    /// Here Duck is called directly, with no clip. Depth 1 aims at level 0; the first frame must
    /// land between, since a sudden drop in gain can be heard as a click.
    /// </summary>
    [Fact]
    public void The_duck_goes_down_over_frames_rather_than_at_once()
    {
        var rig = new AudioRig();
        rig.Audio.Duck(AudioCategory.Ambience, 1f);
        rig.Step();
        float first = rig.Audio.GetDuckLevel(AudioCategory.Ambience);
        Assert.InRange(first, 0.5f, 0.7f);
        rig.Step(2);
        Assert.Equal(0f, rig.Audio.GetDuckLevel(AudioCategory.Ambience), 4);
    }

    /// <summary>
    /// The depth scales with the hit's gain up to a cap. A gain of 0.125 is half of the 0.25 that
    /// ducks fully, so the depth is 0.6 * 0.5 = 0.3 and the bed plays at 0.7. A silent hit leaves
    /// it at 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.6f)]     // a hit at full gain ducks fully
    [InlineData(0.125f, 0.3f)] // a far one, at half the gain that ducks fully, half as deep
    [InlineData(0f, 0f)]
    public void A_quieter_hit_ducks_less(float volume, float depth)
    {
        var rig = new AudioRig();
        var bed = rig.Audio.PlayGlobal(AudioRig.Clip(30f, "hum").WithMix(AudioCategory.Ambience));
        rig.Audio.PlayGlobal(AudioRig.Clip(0.5f, "hit").WithMix(AudioCategory.Effects, duck: 0.6f), volume);
        rig.Step(4);
        Assert.Equal(1f - depth, AmbienceGain(rig, bed), 3);
    }

    [Fact]
    public void A_deeper_duck_wins_and_a_shallower_one_only_renews_the_hold()
    {
        var rig = new AudioRig();
        rig.Audio.Duck(AudioCategory.Ambience, 0.8f);
        rig.Step(4);
        // Depth 0.2 alone would mean level 0.8. If the newer duck replaced the deeper one, the
        // level would be climbing toward that instead of staying at 0.2.
        rig.Audio.Duck(AudioCategory.Ambience, 0.2f);
        rig.Step(4);
        Assert.Equal(0.2f, rig.Audio.GetDuckLevel(AudioCategory.Ambience), 3);
    }
}

public class AudioVoiceLimitTests
{
    /// <summary>
    /// The group name is what a voice limit counts by; the category plays no part in it.
    /// </summary>
    private static AudioClip Step(string name = "step") => AudioRig.Clip(2f, name).WithMix(AudioCategory.Effects, "footsteps");

    [Fact]
    public void A_kind_at_its_limit_keeps_the_loudest_while_other_kinds_play_on()
    {
        var rig = new AudioRig();
        // The limit is full with 1 and 0.3. The newcomer at 0.6 takes the place of 0.3, while the
        // shot at 0.1, the quietest of all, stays because it is not a footstep.
        rig.Audio.SetVoiceLimit("footsteps", 2);
        var loud = rig.Audio.PlayGlobal(Step(), 1f);
        var quiet = rig.Audio.PlayGlobal(Step(), 0.3f);
        var shot = rig.Audio.PlayGlobal(AudioRig.Clip(2f, "shot"), 0.1f);
        var mid = rig.Audio.PlayGlobal(Step(), 0.6f);
        Assert.True(mid.IsValid);
        Assert.False(rig.Alive(quiet));
        Assert.True(rig.Alive(loud) && rig.Alive(shot));
        // Quieter than both steps playing: refused.
        Assert.False(rig.Audio.PlayGlobal(Step(), 0.2f).IsValid);
        Assert.Equal(2, rig.Audio.Voices.Count(v => v.Clip.Group == "footsteps"));
    }

    /// <summary>
    /// Distance breaks the tie between equal gains. With steps at 1 and 8 playing, the one at 4
    /// displaces the one at 8; the one at 9 is then farther than both that remain and does not
    /// start.
    /// </summary>
    [Fact]
    public void Of_equally_loud_steps_the_farthest_gives_way_and_a_farther_newcomer_is_refused()
    {
        var rig = new AudioRig();
        rig.Audio.SetVoiceLimit("footsteps", 2);
        // Within the minimum distance every step is at full gain: only distance tells them apart.
        var setup = (AudioSource s) => { s.MinDistance = 10f; s.MaxDistance = 30f; };
        var near = rig.Source("near", new Vector3(0f, 0f, 1f), Step(), setup);
        var far = rig.Source("far", new Vector3(0f, 0f, 8f), Step(), setup);
        var mid = rig.Source("mid", new Vector3(0f, 0f, 4f), Step(), setup);
        var farther = rig.Source("farther", new Vector3(0f, 0f, 9f), Step(), setup);
        near.Play();
        far.Play();
        mid.Play();
        Assert.True(near.IsPlaying && mid.IsPlaying);
        Assert.False(far.IsPlaying);
        farther.Play();
        Assert.False(farther.IsPlaying);
        Assert.True(near.IsPlaying && mid.IsPlaying);
    }

    /// <summary>
    /// Null means no limit, both when read and when set. A limit of 0 is raised to 1, so a kind
    /// cannot be silenced this way.
    /// </summary>
    [Fact]
    public void A_limit_can_be_read_lifted_and_is_at_least_one()
    {
        var rig = new AudioRig();
        Assert.Null(rig.Audio.GetVoiceLimit("shots"));
        rig.Audio.SetVoiceLimit("shots", 0);
        Assert.Equal(1, rig.Audio.GetVoiceLimit("shots"));
        rig.Audio.SetVoiceLimit("shots", null);
        Assert.Null(rig.Audio.GetVoiceLimit("shots"));
        // Five voices of the kind, more than the earlier limit of 1, prove that setting null
        // really lifted it.
        for (int i = 0; i < 5; i++) rig.Audio.PlayGlobal(AudioRig.Clip(2f, "shot").WithMix(AudioCategory.Effects, "shots"));
        Assert.Equal(5, rig.Audio.VoiceCount);
    }
}

public class MasterLimiterTests
{
    /// <summary>
    /// Builds an interleaved buffer with the same value in both channels, so it is twice as long as
    /// the number of frames: frame i sits at 2i and 2i + 1.
    /// </summary>
    private static float[] Stereo(int frames, Func<int, float> wave)
    {
        var x = new float[frames * 2];
        for (int i = 0; i < frames; i++) x[2 * i] = x[2 * i + 1] = wave(i);
        return x;
    }

    [Fact]
    public void Below_the_threshold_the_mix_passes_untouched()
    {
        var lim = new MasterLimiter(48000, 2);
        var x = Stereo(4800, i => 0.55f * MathF.Sin(i * 0.05f));
        var before = x.ToArray();
        lim.Process(x);
        // Compared sample by sample with no tolerance: below the threshold the limiter must not
        // even introduce rounding.
        Assert.Equal(before, x);
        Assert.Equal(1f, lim.TakeDeepestGain());
    }

    [Theory]
    [InlineData(1.0f)]
    [InlineData(2.5f)]
    [InlineData(12f)]   // a dozen loud voices at once
    public void A_mix_far_over_full_scale_never_goes_past_the_ceiling(float level)
    {
        var lim = new MasterLimiter(48000, 2);
        // The level drops to 0.3 of itself for the second half of each 9000 frames, so the gain
        // has to fall and recover repeatedly and the ceiling is tested at every return of the loud
        // part.
        var x = Stereo(48000, i => level * MathF.Sin(i * 0.03f) * (i % 9000 < 4500 ? 1f : 0.3f));
        lim.Process(x);
        float peak = x.Max(MathF.Abs);
        Assert.True(peak <= MasterLimiter.Ceiling, $"peak {peak}");
        // Staying under the ceiling alone would also pass for a limiter that mutes everything, so
        // the peak has to remain above the threshold.
        Assert.True(peak > MasterLimiter.Threshold, $"peak {peak}: limited far below the threshold");
        Assert.True(lim.TakeDeepestGain() < 1f);
    }

    [Fact]
    public void After_a_loud_burst_the_gain_comes_back_over_the_release()
    {
        var lim = new MasterLimiter(48000, 2);
        var loud = Stereo(4800, i => 3f * MathF.Sin(i * 0.05f));
        lim.Process(loud);
        Assert.True(lim.CurrentGain < 0.4f);
        var quiet = Stereo(48000, i => 0.3f * MathF.Sin(i * 0.05f));
        // Slices count samples, two per frame, so this is 2400 frames or 50 ms at 48 kHz: long
        // enough to start the recovery but not to finish it. The same limiter gets the rest, since
        // the release carries on across calls.
        lim.Process(quiet.AsSpan(0, 2 * 2400));
        Assert.InRange(lim.CurrentGain, 0.3f, 0.99f);
        lim.Process(quiet.AsSpan(2 * 2400));
        Assert.Equal(1f, lim.CurrentGain);
    }

    [Fact]
    public void The_curve_is_the_identity_up_to_the_threshold_then_bends_under_the_ceiling_without_a_step()
    {
        Assert.Equal(0.3f, MasterLimiter.Curve(0.3f));
        Assert.Equal(MasterLimiter.Threshold, MasterLimiter.Curve(MasterLimiter.Threshold));
        // Just past the threshold the output still follows the input to five decimals, so the bend
        // starts smoothly.
        Assert.Equal(MasterLimiter.Threshold + 1e-4f, MasterLimiter.Curve(MasterLimiter.Threshold + 1e-4f), 5);
        float prev = 0f;
        // Grows by a tenth each time, which covers small levels and ones far over full scale in
        // about ninety points. The output may flatten out but must not fall as the input rises.
        for (float p = 0.01f; p < 50f; p *= 1.1f)
        {
            float c = MasterLimiter.Curve(p);
            Assert.True(c >= prev && c <= MasterLimiter.Ceiling, $"curve({p}) = {c}");
            prev = c;
        }
    }

    [Fact]
    public void Samples_that_are_not_numbers_become_silence_and_bad_arguments_are_refused()
    {
        var lim = new MasterLimiter(48000, 2);
        // Each frame pairs one bad sample with a good one, which shows that only the bad sample is
        // silenced and that its neighbour keeps its exact value.
        float[] x = [float.NaN, 0.2f, float.PositiveInfinity, -0.1f];
        lim.Process(x);
        Assert.Equal([0f, 0.2f, 0f, -0.1f], x);
        Assert.Throws<ArgumentOutOfRangeException>(() => new MasterLimiter(0, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => new MasterLimiter(48000, 0));
    }
}
