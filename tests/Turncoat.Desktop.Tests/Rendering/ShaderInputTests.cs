using System.Numerics;
using Turncoat.Desktop.Rendering;
using Turncoat.Engine.Rendering;

namespace Turncoat.Desktop.Tests.Rendering;

public class ShaderInputTests
{
    private static PointLight At(float x, float range = 5f) => new(new Vector3(x, 0, 0), Vector3.One, range);

    [Theory]
    // A light 10 away with range 5 reaches a sphere of radius 6 (5 + 6 > 10) but not one of radius 4.
    [InlineData(10f, 6f, true)]
    [InlineData(10f, 4f, false)]
    // Range plus radius exactly equal to the distance: the fall-off is zero there, so the light adds nothing.
    [InlineData(10f, 5f, false)]
    // Centre inside the light's range.
    [InlineData(2f, 0f, true)]
    public void A_light_is_given_to_a_draw_only_when_its_range_reaches_the_bounds(float distance, float radius, bool expected)
    {
        Span<int> chosen = stackalloc int[8];
        int n = LightChoice.Choose([At(distance)], Vector3.Zero, radius, chosen);
        Assert.Equal(expected ? 1 : 0, n);
    }

    [Fact]
    public void When_more_lights_reach_than_the_shader_takes_the_first_in_the_frames_order_win()
    {
        // The frame's list is ordered nearest the camera first; the far ones (index 1 and 4) are out of reach.
        PointLight[] lights = [At(1), At(100), At(2), At(3), At(200), At(4)];
        Span<int> chosen = stackalloc int[3];
        int n = LightChoice.Choose(lights, Vector3.Zero, 1f, chosen);
        Assert.Equal([0, 2, 3], chosen[..n].ToArray());
    }

    [Theory]
    // Start 28, end 76: nothing before the start, half way at 52, all from the end on.
    [InlineData(true, 28f, 76f, 10f, 0f)]
    [InlineData(true, 28f, 76f, 28f, 0f)]
    [InlineData(true, 28f, 76f, 52f, 0.5f)]
    [InlineData(true, 28f, 76f, 76f, 1f)]
    [InlineData(true, 28f, 76f, 500f, 1f)]
    // Fog off, or a range with nothing in it: no fog at any distance.
    [InlineData(false, 28f, 76f, 500f, 0f)]
    [InlineData(true, 40f, 40f, 500f, 0f)]
    [InlineData(true, 50f, 40f, 500f, 0f)]
    public void The_fog_the_shader_is_given_matches_the_scenes_fog_range(bool enabled, float start, float end, float distance, float expected)
    {
        var settings = new RenderSettings { FogEnabled = enabled, FogStart = start, FogEnd = end };
        var so = SceneRenderer.FogScaleOffset(settings);
        float fog = Math.Clamp(distance * so.X + so.Y, 0f, 1f);
        Assert.Equal(expected, fog, 4);
    }
}

public class ViewArcTests
{
    [Theory]
    // Level along +z (90 degrees), a view 90 degrees wide: 45 to 135 degrees.
    [InlineData(0f, 1f, 45f, 90f)]
    // Level along +x (0 degrees): from -45 (315) degrees, 90 wide.
    [InlineData(0f, 0f, 315f, 90f)]
    // Pitched 30 degrees down along +z: the lower corners spread wider over the ground.
    [InlineData(-30f, 1f, 31.58f, 116.85f)]
    public void The_views_ground_directions_span_its_corner_rays(float pitchDegrees, float alongZ, float startDegrees, float widthDegrees)
    {
        float pitch = pitchDegrees * MathF.PI / 180f;
        var level = alongZ > 0 ? Vector3.UnitZ : Vector3.UnitX;
        var forward = level * MathF.Cos(pitch) + Vector3.UnitY * MathF.Sin(pitch);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        float start = SceneRenderer.ViewArc(forward, right, up, 1f, 0.5f, out float width);
        float s = (start * 180f / MathF.PI % 360f + 360f) % 360f;
        Assert.Equal(startDegrees, s, 0.5f);
        Assert.Equal(widthDegrees, width * 180f / MathF.PI, 0.5f);
    }

    [Theory]
    [InlineData(-90f)]
    [InlineData(-80f)]
    [InlineData(85f)]
    public void A_view_holding_the_straight_down_or_up_direction_takes_every_ground_direction(float pitchDegrees)
    {
        float pitch = pitchDegrees * MathF.PI / 180f;
        var forward = new Vector3(0, MathF.Sin(pitch), MathF.Cos(pitch));
        var right = Vector3.UnitX;
        var up = Vector3.Cross(forward, right);
        SceneRenderer.ViewArc(forward, right, up, 1f, 0.5f, out float width);
        Assert.Equal(MathF.PI * 2f, width, 4);
    }
}
