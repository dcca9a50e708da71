/*
 * Covers the player's window settings: DisplayOptions over a preference store, the F3 overlay and
 * the choice of screenshot folder. A setting goes into the store under its OptionKeys name, raises
 * Changed with that key and is read back by another instance on the same store. Code that has an
 * engine gets the shared instance from DisplayOptions.For. Memory stores and a headless host keep
 * these tests free of a window; only the screenshot test touches the disk, in a temporary folder.
 */
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Input;
using Turncoat.Engine.Prefs;
using Turncoat.Desktop.Display;
using Turncoat.Game.Core;
using Turncoat.Game.Options;

namespace Turncoat.Desktop.Tests.Display;

public class DisplayOptionsTests
{
    [Fact]
    public void A_fresh_save_reads_the_launch_size_windowed_with_vsync_at_the_game_s_rate()
    {
        var o = new DisplayOptions(new MemoryPreferenceStore());
        Assert.Null(o.WindowSize);
        Assert.Equal("As launched", o.WindowSizeText);
        Assert.False(o.Fullscreen);
        // The setting is kept under the key VsyncOff, so an empty store reads as vsync on.
        Assert.True(o.Vsync);
        // The argument is the rate the game asks for, which applies as long as the player has
        // chosen no cap.
        Assert.Equal(60, o.EffectiveFrameRate(60));
        Assert.Equal("Game (60)", o.FrameCapText);
        Assert.False(o.FrameOverlay);
    }

    [Fact]
    public void The_window_s_options_survive_a_new_instance_on_the_same_store_and_the_player_s_reset_clears_them()
    {
        var store = new MemoryPreferenceStore();
        var o = new DisplayOptions(store);
        var changes = new List<string>();
        o.Changed += changes.Add;
        // Each assignment must raise Changed once, in this order. A FrameCap of -1 means
        // unlimited, and EffectiveFrameRate turns it into 0.
        o.WindowSizeIndex = 2; o.Fullscreen = true; o.Vsync = false; o.FrameCap = -1; o.FrameOverlay = true;
        Assert.Equal([OptionKeys.WindowSize, OptionKeys.Fullscreen, OptionKeys.VsyncOff, OptionKeys.FrameCap, OptionKeys.FrameOverlay], changes);
        var again = new DisplayOptions(store);
        Assert.Equal(new WindowPreset(1920, 1080), again.WindowSize);
        Assert.True(again.Fullscreen);
        Assert.False(again.Vsync);
        Assert.Equal(0, again.EffectiveFrameRate(60));
        Assert.Equal("Unlimited", again.FrameCapText);
        Assert.True(again.FrameOverlay);
        again.Game.ResetAll();
        // A reset may leave entries behind, but both their numbers must be zero. Each option's
        // default therefore has to be what zero stands for; one with another default would break
        // this.
        Assert.All(store.Entries(), e => Assert.True(e.IntValue == 0 && e.FloatValue == 0f, e.ToString()));
        Assert.Null(again.WindowSize);
        Assert.False(again.Fullscreen);
    }

    [Fact]
    public void The_engine_s_display_options_are_one_instance_on_the_engine_s_game_options_and_the_settings_screen_s_service()
    {
        var host = new HeadlessHost();
        // Repeated calls must hand out the same object. With two instances, a listener on the
        // Changed event of one would miss changes made through the other.
        var o = DisplayOptions.For(host.Engine);
        Assert.Same(o, DisplayOptions.For(host.Engine));
        Assert.Same(GameOptions.For(host.Engine), o.Game);
        Assert.Same(o, host.Engine.GetService<IDisplayOptions>());
    }

    [Fact]
    public void The_frame_cap_steps_round_the_caps_offered()
    {
        var o = new DisplayOptions(new MemoryPreferenceStore());
        var seen = new List<string>();
        // Five steps make one full round from the game's own rate and back to it. One step back
        // from there wraps to unlimited, stored as -1.
        for (int i = 0; i < 5; i++) { o.StepFrameCap(1); seen.Add(o.FrameCapText); }
        Assert.Equal(["30", "60", "120", "Unlimited", "Game (60)"], seen);
        o.StepFrameCap(-1);
        Assert.Equal(-1, o.FrameCap);
    }

    /// <summary>
    /// A cap replaces the requested 60 whether it is lower or higher, so 120 raises the rate.
    /// </summary>
    [Theory]
    [InlineData(30, 30)]
    [InlineData(120, 120)]
    [InlineData(-1, 0)]
    [InlineData(45, 60)] // not offered: the game's own
    public void The_frame_cap_overrides_the_game_s_request(int cap, int expected)
    {
        var o = new DisplayOptions(new MemoryPreferenceStore()) { FrameCap = cap };
        Assert.Equal(expected, o.EffectiveFrameRate(60));
    }

    [Fact]
    public void F3_toggles_the_overlay_and_remembers_it()
    {
        var host = new HeadlessHost();
        host.Register("s", _ => { });
        host.Load("s");
        var o = DisplayOptions.For(host.Engine);
        var overlay = new DesktopOverlay(host.Engine, o);
        // One press and release of F3. The hotkey is read after RunFrame and before EndFrame, and
        // the overlay is updated after it so that it sees the new setting in the same frame. The
        // closing step lets the key go; without it the second Tap would be a held key and not a
        // new press.
        void Tap()
        {
            host.Input.SetKey(Key.F3, true);
            host.Engine.RunFrame(1 / 60f);
            DesktopHotkeys.Read(host.Input, o);
            overlay.Update(1 / 60f);
            host.Engine.EndFrame();
            host.Step(i => i.SetKey(Key.F3, false));
        }
        Tap();
        Assert.True(overlay.StatsVisible);
        // The toggle goes through the options into the engine's preferences, which is what makes
        // it last beyond this run.
        Assert.Equal(1, host.Engine.Prefs.GetInt(OptionKeys.FrameOverlay));
        Tap();
        Assert.False(overlay.StatsVisible);
    }

    /// <summary>
    /// Works from the last resort upwards, adding one folder or file at a time, so each check shows
    /// the new candidate winning over those before it.
    /// </summary>
    [Fact]
    public void Screenshots_go_to_the_xdg_pictures_folder_then_home_pictures_then_the_data_folder()
    {
        var root = Directory.CreateTempSubdirectory("tc-shots").FullName;
        try
        {
            var home = Path.Combine(root, "home");
            var data = Path.Combine(root, "data");
            Directory.CreateDirectory(home);
            Assert.Equal(data, Screenshots.Folder(home, null, data));
            Directory.CreateDirectory(Path.Combine(home, "Pictures"));
            Assert.Equal(Path.Combine(home, "Pictures"), Screenshots.Folder(home, null, data));
            Directory.CreateDirectory(Path.Combine(home, "Bilder"));
            var dirs = Path.Combine(root, "user-dirs.dirs");
            File.WriteAllText(dirs, "# comment\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
            // Pictures still exists here, so the folder named in the file takes precedence. $HOME
            // is replaced by the home argument, and the comment line in the file is passed over.
            Assert.Equal(Path.Combine(home, "Bilder"), Screenshots.Folder(home, dirs, data));
        }
        finally { Directory.Delete(root, true); }
    }
}

