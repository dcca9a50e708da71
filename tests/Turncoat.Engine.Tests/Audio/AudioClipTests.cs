/*
 * Checks what an AudioClip accepts and derives when it is built, and that a clip without samples
 * is turned away when played.
 */
using Turncoat.Engine.Audio;

namespace Turncoat.Engine.Tests.Audio;

public class AudioClipTests
{
    [Fact]
    public void A_clip_copies_its_samples_and_knows_its_length_and_peak()
    {
        var samples = new float[] { 0f, 0.5f, -0.75f, 0.25f };
        var clip = new AudioClip("c", samples, 2000);
        // Changing the caller's array after construction must not reach the clip, which holds its
        // own copy.
        samples[1] = 1f;
        Assert.Equal(0.5f, clip.Samples[1]);
        // Length is samples over rate: 4 / 2000 = 0.002 s. Peak below is the largest magnitude, so
        // -0.75 counts as 0.75.
        Assert.Equal(0.002f, clip.Length, 6);
        Assert.Equal(0.75f, clip.Peak);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_clip_refuses_samples_that_are_not_numbers(float bad)
    {
        Assert.Throws<ArgumentException>(() => new AudioClip("bad", [0f, bad], 8000));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(999)]
    [InlineData(192001)]
    public void A_clip_refuses_a_sample_rate_out_of_range(int rate)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("c", [0f], rate));
    }

    [Fact]
    public void An_empty_clip_never_takes_a_voice()
    {
        var rig = new AudioRig();
        var id = rig.Audio.PlayGlobal(new AudioClip("empty", [], 8000));
        // Playing an empty clip does not throw; the caller gets an invalid id and the backend
        // never sees a voice.
        Assert.False(id.IsValid);
        Assert.Empty(rig.Backend.Voices);
    }
}
