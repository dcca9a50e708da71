/*
 * Pins down how the graphics options are read, bounded, stored and turned into drawing values. The
 * first tests go through DisplayOptions over an in-memory store, where a second instance on the
 * same store shows what was really kept. The rest call the pure calculations directly: the view's
 * resolution, the choice of effect pieces and the fog's scale and offset. No window or graphics
 * context is opened.
 */
using Turncoat.Desktop.Display;
using Turncoat.Desktop.Rendering;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Rendering;
using Turncoat.Game.Core;

namespace Turncoat.Desktop.Tests.Display;

/// <summary>The graphics options: their defaults draw as the game always has, they are kept, bounded and applied.</summary>
public class GraphicsOptionsTests
{
    [Fact]
    public void A_fresh_save_draws_at_high_quality_full_resolution_normal_brightness_without_anti_aliasing()
    {
        var o = new DisplayOptions(new MemoryPreferenceStore());
        Assert.Equal(0, o.Quality);
        Assert.Equal(LitShader.MaxPointLights, o.LightsPerSurface);
        Assert.Equal(1f, o.DrawDistanceShare);
        Assert.Equal(100, o.RenderScale);
        Assert.Equal(100, o.Brightness);
        Assert.False(o.AntiAlias);
    }

    [Theory]
    [InlineData(0, 8, 1f)]
    [InlineData(1, 4, 1f)]
    [InlineData(2, 2, 0.6f)]
    [InlineData(7, 2, 0.6f)]    // out of range: the nearest there is
    [InlineData(-3, 8, 1f)]
    public void Each_quality_sets_the_lights_per_surface_and_the_draw_distance(int quality, int lights, float share)
    {
        // The light count and the distance share are read from the bounded quality, so 7 acts as 2
        // and -3 as 0.
        var o = new DisplayOptions(new MemoryPreferenceStore()) { Quality = quality };
        Assert.Equal(lights, o.LightsPerSurface);
        Assert.Equal(share, o.DrawDistanceShare);
    }

    [Fact]
    public void The_options_are_bounded_kept_on_the_save_and_reset_with_the_rest()
    {
        var store = new MemoryPreferenceStore();
        // Both numbers are out of range on purpose: 20 is raised to 50 and 400 lowered to 150, and
        // the bounded values are what the second instance reads.
        var o = new DisplayOptions(store) { RenderScale = 20, Brightness = 400, AntiAlias = true, Quality = 1 };
        Assert.Equal(DisplayOptions.MinRenderScale, o.RenderScale);
        Assert.Equal(DisplayOptions.MaxBrightness, o.Brightness);
        var again = new DisplayOptions(store);
        Assert.Equal((50, 150, true, 1), (again.RenderScale, again.Brightness, again.AntiAlias, again.Quality));
        // A damaged value in the save reads as the nearest allowed.
        store.SetInt(OptionKeys.RenderScale, 9999);
        // The store is changed behind the back of an existing instance, so the getters must read
        // the store afresh and bound what they find.
        store.SetInt(OptionKeys.Brightness, -5);
        Assert.Equal((100, DisplayOptions.MinBrightness), (again.RenderScale, again.Brightness));
        again.Game.ResetAll();
        Assert.Equal((100, 100, false, 0), (again.RenderScale, again.Brightness, again.AntiAlias, again.Quality));
    }

    /// <summary>
    /// Each side is scaled and rounded by itself: 1921 * 0.7 = 1344.7 gives 1345, and 1081 * 0.7 =
    /// 756.7 gives 757. A scale that is not a number falls back to the full size.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1280, 720)]
    [InlineData(1280, 720, 0.5f, 640, 360)]
    [InlineData(1921, 1081, 0.7f, 1345, 757)]
    [InlineData(20, 20, 0.5f, 16, 16)]   // never smaller than 16 pixels a side
    [InlineData(1280, 720, float.NaN, 1280, 720)]
    public void The_view_s_resolution_follows_the_render_scale(int w, int h, float scale, int vw, int vh) =>
        Assert.Equal((vw, vh), ViewTarget.SizeFor(w, h, scale));

    [Theory]
    [InlineData(1f, 16, 16)]
    [InlineData(0.4f, 16, 6)]
    [InlineData(0.4f, 10, 4)]
    public void A_low_quality_keeps_an_even_share_of_an_effect_s_pieces(float share, int pieces, int kept)
    {
        // The choice depends on the index and the share alone: 0.4 of 16 pieces is 6.4, of which 6
        // are kept, and 0.4 of 10 keeps exactly 4.
        var keeps = Enumerable.Range(0, pieces).Select(i => EffectsQuality.Keeps(i, share)).ToList();
        Assert.Equal(kept, keeps.Count(k => k));
        // Spread out, not bunched at one end.
        Assert.Contains(true, keeps.Take(pieces / 2));
        Assert.Contains(true, keeps.Skip(pieces / 2));
    }

    [Fact]
    public void A_shorter_draw_distance_brings_the_whole_fog_nearer()
    {
        // Full distance gives X = 1/60 and Y = -1/3. At a share of 0.75 the fog runs from 15 to
        // 60, so X becomes 1/45 while Y stays -1/3.
        var settings = new RenderSettings { FogEnabled = true, FogStart = 20f, FogEnd = 80f };
        var full = SceneRenderer.FogScaleOffset(settings);
        var near = SceneRenderer.FogScaleOffset(settings, 0.75f);
        // The fog's fraction at distance d is d * X + Y: 0 at the start, 1 at the end, both scaled.
        Assert.Equal(0f, 20f * full.X + full.Y, 4);
        Assert.Equal(1f, 80f * full.X + full.Y, 4);
        Assert.Equal(0f, 15f * near.X + near.Y, 4);
        Assert.Equal(1f, 60f * near.X + near.Y, 4);
    }
}
