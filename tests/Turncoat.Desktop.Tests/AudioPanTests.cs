using Turncoat.Desktop.Audio;

namespace Turncoat.Desktop.Tests;

public class AudioPanTests
{
    // raylib's pan is the left channel's share: 1 is hard left, 0 hard right.
    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(-3f, 1f)]
    [InlineData(3f, 0f)]
    public void Engine_pan_maps_onto_raylibs_left_share(float pan, float expected) =>
        Assert.Equal(expected, RaylibAudioBackend.ToRaylibPan(pan), 5);
}
