/*
 * Drives PauseController on a headless host, setting focus and keys frame by frame, and checks
 * when the scene pauses and what happens to the cursor. Rig supplies an empty scene with its
 * controller. The last test turns to CameraOptions, which passes the shake option on to the follow
 * camera.
 */
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Input;
using Turncoat.Engine.Prefs;
using Turncoat.Game.Core;
using Turncoat.Game.Controls;
using Turncoat.Game.Options;

namespace Turncoat.Game.Tests.Controls;

public class PauseControllerTests
{
    /// <summary>
    /// The host never opens a window; setting IsHeadless to false only makes the engine report one,
    /// so the rules for windowed play can be tested.
    /// </summary>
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
        // The focus must be held for a frame before it is dropped, because the loss is what
        // pauses, not the lack of it.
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
        // Resume brings back the mode found at the pause: Locked becomes Confined and then Locked
        // again, while a cursor that was already Confined stays so.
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
        var o = GameOptions.For(host.Engine);
        // This rig is headless, so the pause key works without a window, unlike the pause on lost
        // focus. Escape is pressed and released in separate frames to show that neither does
        // anything now.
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
        var o = GameOptions.For(host.Engine);
        o.CameraShake = false;
        // The option is already off, so creating this object must apply it at once. The later
        // change must arrive without a frame being stepped.
        using var applied = new CameraOptions(host.Scene, o);
        var follow = host.Scene.FindComponent<Turncoat.Engine.Cameras.FollowCamera>()!;
        Assert.False(follow.ShakeEnabled);
        o.CameraShake = true;
        Assert.True(follow.ShakeEnabled);
    }
}
