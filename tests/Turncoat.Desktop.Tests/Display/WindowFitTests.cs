/*
 * Checks how a wanted window size is reconciled with the monitor. The first tests exercise
 * WindowFit's calculations: the usable area, clamping, the presets on offer and the smallest
 * window. The later ones set DisplayOptions.ScreenArea and watch the chosen preset, the effective
 * size and the stepping. A WindowSizeIndex of -1 stands for the launch size, and 0 upwards are
 * positions in WindowPresets.
 */
using Turncoat.Engine.Prefs;
using Turncoat.Game.Core;
using Turncoat.Desktop.Display;

namespace Turncoat.Desktop.Tests.Display;

public class WindowFitTests
{
    /// <summary>
    /// Width and height are limited separately, with no regard for proportion: 3000x500 on
    /// 1920x1080 becomes 1920x500. The lower limit is 1 a side.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1280, 800, 1280, 800)]   // a size kept from a larger screen
    [InlineData(1600, 900, 1280, 800, 1280, 800)]
    [InlineData(1920, 1080, 1024, 600, 1024, 600)]   // --width/--height on a small screen
    [InlineData(1280, 720, 1280, 720, 1280, 720)]    // exactly the monitor: unchanged
    [InlineData(1280, 720, 2560, 1440, 1280, 720)]   // room to spare: unchanged
    [InlineData(3000, 500, 1920, 1080, 1920, 500)]   // each side on its own
    [InlineData(1280, 720, 480, 320, 480, 320)]      // a tiny monitor: the whole of it
    [InlineData(0, -5, 1280, 720, 1, 1)]             // nonsense asked: still a window
    public void A_size_is_clamped_to_the_monitor_s_area(int w, int h, int mw, int mh, int ew, int eh) =>
        Assert.Equal(new WindowPreset(ew, eh), WindowFit.Clamp(new WindowPreset(w, h), WindowFit.Area(mw, mh)));

    /// <summary>
    /// One side that is zero or negative is enough to make the area null, and a null area means no
    /// limit: clamping changes nothing and every preset is offered.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-1, 800)]
    [InlineData(1280, 0)]
    public void A_monitor_that_reports_no_size_leaves_the_size_alone(int mw, int mh)
    {
        Assert.Null(WindowFit.Area(mw, mh));
        Assert.Equal(new WindowPreset(2560, 1440), WindowFit.Clamp(new WindowPreset(2560, 1440), WindowFit.Area(mw, mh)));
        Assert.Equal(DisplayOptions.WindowPresets.Count, WindowFit.Offered(DisplayOptions.WindowPresets, null).Count);
    }

    /// <summary>
    /// The expected numbers are positions in WindowPresets. A preset must fit on both sides, and
    /// one exactly as large as the monitor still fits.
    /// </summary>
    [Theory]
    [InlineData(1280, 800, new[] { 0 })]
    [InlineData(1920, 1080, new[] { 0, 1, 2 })]
    [InlineData(1600, 1200, new[] { 0, 1 })]
    [InlineData(3840, 2160, new[] { 0, 1, 2, 3 })]
    [InlineData(1024, 600, new int[0])]
    public void Only_the_presets_that_fit_the_monitor_are_offered(int mw, int mh, int[] offered) =>
        Assert.Equal(offered, WindowFit.Offered(DisplayOptions.WindowPresets, WindowFit.Area(mw, mh)));

    /// <summary>
    /// The usual minimum is 640x360, but each side gives way to a smaller monitor, or the minimum
    /// could not be met there.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 640, 360)]
    [InlineData(600, 320, 600, 320)]
    public void The_smallest_window_fits_a_tiny_monitor_too(int mw, int mh, int ew, int eh) =>
        Assert.Equal(new WindowPreset(ew, eh), WindowFit.MinimumSize(WindowFit.Area(mw, mh)));

    [Fact]
    public void A_preset_kept_from_a_larger_screen_is_clamped_here_and_kept_in_the_save()
    {
        var store = new MemoryPreferenceStore();
        var o = new DisplayOptions(store) { WindowSizeIndex = 2 };
        var changes = new List<string>();
        // Subscribed after the preset is set, so the list records only what the change of screen
        // raises.
        o.Changed += changes.Add;
        o.ScreenArea = WindowFit.Area(1280, 800);
        Assert.Equal([OptionKeys.WindowSize], changes);
        // The wish and its result are kept apart: WindowSize stays the chosen preset, while
        // EffectiveWindowSize is that preset clamped to the screen.
        Assert.Equal(new WindowPreset(1920, 1080), o.WindowSize);
        Assert.Equal(new WindowPreset(1280, 800), o.EffectiveWindowSize);
        // The save holds the index plus one, so index 2 is stored as 3, and the smaller screen has
        // not altered it.
        Assert.Equal(3, store.GetInt(OptionKeys.WindowSize));
        // Setting an equal area again must raise no second change.
        o.ScreenArea = WindowFit.Area(1280, 800);
        Assert.Single(changes);
        // With room again the chosen size returns by itself, which works only because clamping
        // never overwrote it.
        o.ScreenArea = WindowFit.Area(2560, 1440);
        Assert.Equal(new WindowPreset(1920, 1080), o.EffectiveWindowSize);
    }

    [Fact]
    public void Stepping_the_size_visits_only_what_fits_and_wraps_round()
    {
        var o = new DisplayOptions(new MemoryPreferenceStore()) { ScreenArea = WindowFit.Area(1920, 1080) };
        var seen = new List<int>();
        // New options start at -1. Three presets fit, so the ring is -1, 0, 1, 2, and the fourth
        // step comes back to the launch size.
        for (int i = 0; i < 5; i++) { o.StepWindowSize(1); seen.Add(o.WindowSizeIndex); }
        Assert.Equal([0, 1, 2, -1, 0], seen);
        o.WindowSizeIndex = -1;
        o.StepWindowSize(-1);
        Assert.Equal(2, o.WindowSizeIndex);
    }

    [Theory]
    [InlineData(1, -1)]  // on: back to the launch size
    [InlineData(-1, 0)]  // back: the largest that fits
    public void A_preset_too_large_for_this_screen_steps_into_the_offered_ones(int delta, int expected)
    {
        // Preset 3 does not fit and only preset 0 does, so the step starts from a position outside
        // the ring.
        var o = new DisplayOptions(new MemoryPreferenceStore()) { WindowSizeIndex = 3, ScreenArea = WindowFit.Area(1280, 800) };
        o.StepWindowSize(delta);
        Assert.Equal(expected, o.WindowSizeIndex);
    }

    [Fact]
    public void On_a_monitor_too_small_for_any_preset_only_the_launch_size_is_left()
    {
        // With nothing on offer the ring has one stop, and a step either way must stay on it.
        var o = new DisplayOptions(new MemoryPreferenceStore()) { ScreenArea = WindowFit.Area(1024, 600) };
        o.StepWindowSize(1);
        Assert.Equal(-1, o.WindowSizeIndex);
        o.StepWindowSize(-1);
        Assert.Equal(-1, o.WindowSizeIndex);
    }
}
