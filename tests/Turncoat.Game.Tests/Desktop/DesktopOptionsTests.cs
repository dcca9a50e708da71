using Turncoat.Engine.Hosting;
using Turncoat.Engine.Input;
using Turncoat.Engine.Prefs;
using Turncoat.Game.Core;
using Turncoat.Game.Desktop;

namespace Turncoat.Game.Tests.Desktop;

public class DesktopOptionsTests
{
    [Fact]
    public void A_fresh_save_reads_every_default_and_the_game_s_own_keys()
    {
        var o = new DesktopOptions(new MemoryPreferenceStore());
        Assert.Null(o.WindowSize);
        Assert.False(o.Fullscreen);
        Assert.True(o.Vsync);
        Assert.Equal(60, o.EffectiveFrameRate(60));
        Assert.Equal(0f, o.FieldOfView);
        Assert.Equal(1f, o.UiScale);
        Assert.Equal(1f, o.MouseSensitivity);
        Assert.False(o.InvertY);
        Assert.True(o.CameraShake);
        Assert.False(o.FrameOverlay);
        Assert.True(o.Bindings.IsDefault);
        foreach (var (action, key) in new[] { ("jump", Key.Space), ("run", Key.LeftShift), ("attack", Key.F), ("turn", Key.E), ("summon1", Key.U),
                     ("summon6", Key.L), ("ally1", Key.Alpha1), ("ally3", Key.Alpha3), ("pause", Key.Escape), ("forward", Key.W) })
            Assert.Equal(key, o.Bindings.KeyOf(action));
    }

    [Fact]
    public void Options_and_bindings_survive_a_new_instance_on_the_same_store_and_reset_clears_them()
    {
        var store = new MemoryPreferenceStore();
        var o = new DesktopOptions(store);
        o.WindowSizeIndex = 2; o.Fullscreen = true; o.Vsync = false; o.FrameCap = -1; o.FieldOfView = 80;
        o.UiScale = 1.2f; o.MouseSensitivity = 2f; o.InvertY = true; o.CameraSmoothing = 0.1f; o.CameraShake = false;
        o.Bindings.Bind("attack", Key.G, swap: false);
        var again = new DesktopOptions(store);
        Assert.Equal(new WindowPreset(1920, 1080), again.WindowSize);
        Assert.True(again.Fullscreen);
        Assert.False(again.Vsync);
        Assert.Equal(0, again.EffectiveFrameRate(60));
        Assert.Equal(80f, again.FieldOfView);
        Assert.Equal(1.2f, again.UiScale, 3);
        Assert.Equal(2f, again.MouseSensitivity, 3);
        Assert.True(again.InvertY);
        Assert.False(again.CameraShake);
        Assert.Equal(Key.G, again.Bindings.KeyOf("attack"));
        again.ResetAll();
        Assert.All(store.Entries(), e => Assert.True(e.IntValue == 0 && e.FloatValue == 0f, e.ToString()));
        Assert.All(store.Entries(), e => Assert.StartsWith("opt", e.Key));
    }

    [Theory]
    [InlineData(30, 30)]
    [InlineData(120, 120)]
    [InlineData(-1, 0)]
    [InlineData(45, 60)] // not offered: the game's own
    public void The_frame_cap_overrides_the_game_s_request(int cap, int expected)
    {
        var o = new DesktopOptions(new MemoryPreferenceStore()) { FrameCap = cap };
        Assert.Equal(expected, o.EffectiveFrameRate(60));
    }

    [Fact]
    public void F3_toggles_the_overlay_and_remembers_it()
    {
        var host = new HeadlessHost();
        host.Register("s", _ => { });
        host.Load("s");
        var o = DesktopOptions.For(host.Engine);
        var overlay = new DesktopOverlay(host.Engine, o);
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
        Assert.Equal(1, host.Engine.Prefs.GetInt(OptionKeys.FrameOverlay));
        Tap();
        Assert.False(overlay.StatsVisible);
    }

    [Fact]
    public void Screenshots_go_to_the_xdg_pictures_folder_then_home_pictures_then_the_data_folder()
    {
        var root = Directory.CreateTempSubdirectory("tc-shots").FullName;
        try
        {
            var home = Path.Combine(root, "home");
            var data = Path.Combine(root, "data");
            Directory.CreateDirectory(home);
            Assert.Equal(data, DesktopHotkeys.ScreenshotFolder(home, null, data));
            Directory.CreateDirectory(Path.Combine(home, "Pictures"));
            Assert.Equal(Path.Combine(home, "Pictures"), DesktopHotkeys.ScreenshotFolder(home, null, data));
            Directory.CreateDirectory(Path.Combine(home, "Bilder"));
            var dirs = Path.Combine(root, "user-dirs.dirs");
            File.WriteAllText(dirs, "# comment\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
            Assert.Equal(Path.Combine(home, "Bilder"), DesktopHotkeys.ScreenshotFolder(home, dirs, data));
        }
        finally { Directory.Delete(root, true); }
    }
}

public class PauseControllerTests
{
    private static (HeadlessHost Host, PauseController Pause) Rig(bool headless)
    {
        var host = new HeadlessHost();
        host.Engine.IsHeadless = headless;
        host.Register("s", _ => { });
        host.Load("s");
        return (host, new PauseController(host.Scene));
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]  // no window
    [InlineData(false, true, false)]  // nobody at the controls
    public void Losing_the_focus_after_having_it_pauses_a_windowed_played_game(bool headless, bool automated, bool pauses)
    {
        var (host, pause) = Rig(headless);
        host.Engine.AutomatedPlay = automated;
        host.Step(i => i.HasFocus = true);
        host.Step(i => i.HasFocus = false);
        Assert.Equal(pauses, pause.IsPaused);
        Assert.Equal(pauses, host.Scene.Paused);
    }

    [Fact]
    public void A_window_that_never_had_the_focus_does_not_pause()
    {
        var (host, pause) = Rig(headless: false);
        host.Step(i => i.HasFocus = false);
        host.Step(i => i.HasFocus = false);
        Assert.False(pause.IsPaused);
    }

    [Fact]
    public void Resuming_locks_the_cursor_again_only_when_play_had_it()
    {
        var (host, pause) = Rig(headless: false);
        host.Input.LockCursor();
        pause.Pause();
        Assert.Equal(CursorMode.Confined, host.Input.CursorMode);
        pause.Resume();
        Assert.Equal(CursorMode.Locked, host.Input.CursorMode);
        host.Input.ConfineCursor();
        pause.Pause();
        pause.Resume();
        Assert.Equal(CursorMode.Confined, host.Input.CursorMode);
    }

    [Fact]
    public void A_rebound_pause_key_pauses_and_escape_then_does_not()
    {
        var (host, pause) = Rig(headless: true);
        var o = DesktopOptions.For(host.Engine);
        o.Bindings.Bind(GameActions.Pause, Key.P, swap: false);
        host.Step(i => i.SetKey(Key.Escape, true));
        host.Step(i => i.SetKey(Key.Escape, false));
        Assert.False(pause.IsPaused);
        host.Step(i => i.SetKey(Key.P, true));
        Assert.True(pause.IsPaused);
    }

    [Fact]
    public void The_camera_shake_option_reaches_the_level_s_follow_camera_at_once_and_on_every_change()
    {
        var host = new HeadlessHost();
        host.Register("s", scene =>
        {
            scene.CreateObject("Main Camera").AddComponent(new Turncoat.Engine.Rendering.Camera());
            scene.CreateObject("Rig").AddComponent<Turncoat.Engine.Cameras.FollowCamera>();
        });
        host.Load("s");
        var o = DesktopOptions.For(host.Engine);
        o.CameraShake = false;
        using var applied = new CameraOptions(host.Scene, o);
        var follow = host.Scene.FindComponent<Turncoat.Engine.Cameras.FollowCamera>()!;
        Assert.False(follow.ShakeEnabled);
        o.CameraShake = true;
        Assert.True(follow.ShakeEnabled);
    }
}
