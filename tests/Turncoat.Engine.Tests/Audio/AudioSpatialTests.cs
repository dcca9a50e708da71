using System.Numerics;
using Turncoat.Engine.Audio;

namespace Turncoat.Engine.Tests.Audio;

public class AudioSpatialTests
{
    [Theory]
    [InlineData(0f, 1f, 11f, 1f)]
    [InlineData(0.5f, 1f, 11f, 1f)]
    [InlineData(1f, 1f, 11f, 1f)]
    [InlineData(3.5f, 1f, 11f, 0.711914f)]   // a quarter of the way: (1 - smoothstep(0.25))^2
    [InlineData(6f, 1f, 11f, 0.25f)]         // half-way: a quarter of the gain
    [InlineData(8.5f, 1f, 11f, 0.024414f)]   // three quarters of the way
    [InlineData(11f, 1f, 11f, 0f)]
    [InlineData(50f, 1f, 11f, 0f)]
    [InlineData(2f, 0f, 4f, 0.25f)]
    [InlineData(4f, 5f, 2f, 1f)]             // a max below min acts as a hard edge at min
    [InlineData(6f, 5f, 2f, 0f)]
    [InlineData(float.PositiveInfinity, 1f, 10f, 0f)]
    public void Attenuation_follows_the_curve(float distance, float min, float max, float expected)
    {
        Assert.Equal(expected, AudioSpatial.Attenuation(distance, min, max), 4);
    }

    [Fact]
    public void Attenuation_falls_smoothly_and_monotonically_to_zero()
    {
        float prev = 1f, prevSlope = 0f;
        const float step = 0.01f;
        for (float d = 1f; d <= 21f; d += step)
        {
            float a = AudioSpatial.Attenuation(d, 1f, 21f);
            Assert.InRange(a, 0f, 1f);
            Assert.True(a <= prev + 1e-6f, $"rose at {d}");
            float slope = (a - prev) / step;
            // No sudden change of slope anywhere: the curve has no kink.
            Assert.True(MathF.Abs(slope - prevSlope) < 0.01f, $"kink at {d}: {prevSlope} -> {slope}");
            prev = a;
            prevSlope = slope;
        }
        Assert.Equal(0f, prev, 5);
    }

    [Theory]
    [InlineData(5f, 0f, 0f, 1f)]        // right of the listener
    [InlineData(-5f, 0f, 0f, -1f)]      // left
    [InlineData(0f, 0f, 5f, 0f)]        // straight ahead
    [InlineData(0f, 0f, -5f, 0f)]       // straight behind
    [InlineData(0f, 5f, 0f, 0f)]        // overhead
    [InlineData(5f, 0f, 5f, 0.7071f)]   // ahead and to the right
    [InlineData(-3f, 0f, -3f, -0.7071f)]
    [InlineData(0.5f, 0f, 0f, 0.5f)]    // inside the min distance the image narrows
    [InlineData(0f, 0f, 0f, 0f)]        // at the listener
    public void Pan_from_an_unturned_listener(float x, float y, float z, float expected)
    {
        Assert.Equal(expected, AudioSpatial.Pan(ListenerPose.Origin, new Vector3(x, y, z), 1f), 3);
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.5f, 0.625f, 0.5f)]   // half 3D at half-way: lerp(1, 0.25, 0.5), half the pan
    [InlineData(1f, 0.25f, 1f)]
    public void Spatial_blend_mixes_2D_and_3D(float blend, float factor, float pan)
    {
        // The point is half-way between min (1) and max (11) distance, fully to the right.
        var (f, p) = AudioSpatial.Spatialize(ListenerPose.Origin, new Vector3(6f, 0f, 0f), blend, 1f, 11f);
        Assert.Equal(factor, f, 4);
        Assert.Equal(pan, p, 4);
    }
}
