using System.Numerics;
using Turncoat.Engine.Cameras;
using Turncoat.Engine.Consent;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Input;
using Turncoat.Engine.Prefs;
using Turncoat.Game.Core;
using Turncoat.Game.Controls;
using Turncoat.Game.Options;
using Turncoat.Game.Npc;
using Turncoat.Game.Player;

namespace Turncoat.Content.Tests.Controls;

/// <summary>The desktop cursor in a level: a turn frees it, a click in the view takes it back, then clicks strike.</summary>
public class CursorChangeTests
{
    // Open floor in the middle of the view, away from every button (window pixels, y down).
    private static readonly Vector2 GameView = new(960, 700);

    private static HeadlessHost Level(int level = 5)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.SetDifficulty, 2);
        prefs.SetInt(PrefKeys.FirstCheckDone, 1);
        prefs.SetInt(PrefKeys.Level, level);
        var host = new HeadlessHost(prefs, seed: 4);
        host.Engine.ThrowOnErrors = true;
        GameContent.Register(host.Engine);
        ConsentManager.Of(host.Engine).Applicability = ConsentApplicability.Never;
        host.Input.ScreenSize = new Vector2(1920, 1080);
        host.Load(GameContent.GameScene);
        host.Step(10);
        return host;
    }

    private static SC_FPSController Player(HeadlessHost host) => host.Find("FpsPlayer")!.GetComponent<SC_FPSController>()!;

    private static FollowCamera Camera(HeadlessHost host) => Player(host).cfree!;

    private static void Tap(HeadlessHost host, Key key, Vector2 mouseJump = default)
    {
        host.Step(i => { i.SetKey(key, true); i.AddMouseDelta(mouseJump); });
        host.Step(i => i.SetKey(key, false));
    }

    private static void Click(HeadlessHost host, Vector2 mouseJump = default)
    {
        host.Input.SetMousePosition(GameView);
        host.Step(i => { i.SetMouseButton(MouseButton.Left, true); i.AddMouseDelta(mouseJump); });
        host.Step(i => i.SetMouseButton(MouseButton.Left, false));
    }

    /// <summary>A hostile D-CLASS summoned at the player's feet ("j"), in reach of the strike.</summary>
    private static EnemyScript HostileAtThePlayer(HeadlessHost host)
    {
        var before = host.Scene.FindComponents<EnemyScript>().ToHashSet();
        Tap(host, Key.J);
        return host.Scene.FindComponents<EnemyScript>().Single(e => !before.Contains(e));
    }

    [Fact]
    public void Freeing_and_locking_the_cursor_never_turns_the_camera_however_far_the_pointer_jumps()
    {
        var host = Level();
        var camera = Camera(host);
        float heading = camera.Horizontal, height = camera.Vertical;

        // E frees the cursor; the frame of the change and the next carry the platform's warp of the pointer.
        host.Step(i => { i.SetKey(Key.E, true); i.AddMouseDelta(new Vector2(640, 300)); });
        Assert.Equal(CursorMode.Confined, host.Input.CursorMode);
        host.Step(i => { i.SetKey(Key.E, false); i.AddMouseDelta(new Vector2(-600, -340)); });
        Assert.Equal(heading, camera.Horizontal);
        Assert.Equal(height, camera.Vertical);

        // The click that takes the cursor back, with the same jumps.
        host.Input.SetMousePosition(GameView);
        host.Step(i => { i.SetMouseButton(MouseButton.Left, true); i.AddMouseDelta(new Vector2(-500, 200)); });
        Assert.Equal(CursorMode.Locked, host.Input.CursorMode);
        host.Step(i => { i.SetMouseButton(MouseButton.Left, false); i.AddMouseDelta(new Vector2(480, -260)); });
        Assert.Equal(heading, camera.Horizontal);
        Assert.Equal(height, camera.Vertical);

        // The mouse moved by the player still turns it.
        host.Step(i => i.AddMouseDelta(new Vector2(20, 0)));
        Assert.NotEqual(heading, camera.Horizontal);
    }

    [Fact]
    public void After_a_turn_the_first_click_in_the_view_takes_the_cursor_back_without_striking_and_the_next_one_strikes()
    {
        var host = Level();
        var player = Player(host);
        Tap(host, Key.E);
        Assert.Equal(CursorMode.Confined, host.Input.CursorMode);
        Assert.True(host.Input.CursorVisible);
        var human = HostileAtThePlayer(host);
        int full = human.hp;
        host.Step(150);   // the strike is long ready

        Click(host);
        host.Step();
        Assert.Equal(CursorMode.Locked, host.Input.CursorMode);
        Assert.False(host.Input.CursorVisible);
        Assert.Equal(full, human.hp);
        Assert.True(player.timer2 > player.attackTimer, "the relocking click started the strike's cooldown");

        Click(host);
        host.Step();
        Assert.Equal(full - player.dmg, human.hp);

        // A click during the cooldown is not kept for later, as F is not.
        Click(host);
        host.Step((int)(player.attackTimer * 60) + 5);
        Assert.Equal(full - player.dmg, human.hp);
    }

    [Fact]
    public void A_click_while_the_cursor_is_free_after_death_does_nothing()
    {
        var host = Level();
        var player = Player(host);
        var human = HostileAtThePlayer(host);
        int full = human.hp;
        player.Damage(100000);
        host.Step();
        Assert.True(player.Dead);
        // The lose panel is modal; even with it gone, a dead player's click neither relocks nor strikes.
        host.Input.GameplayBlocked = false;
        Click(host);
        Assert.NotEqual(CursorMode.Locked, host.Input.CursorMode);
        Assert.Equal(full, human.hp);
    }

    [Theory]
    [InlineData(false)] // as the game has it: a turn frees the cursor
    [InlineData(true)]  // "keep mouse look after a turn": it stays locked, and the view keeps turning
    public void Keep_mouse_look_after_a_turn_leaves_the_cursor_locked_when_chosen(bool keep)
    {
        var host = Level();
        var options = GameOptions.For(host.Engine);
        Assert.False(options.KeepMouseLook); // off unless chosen
        options.KeepMouseLook = keep;
        Assert.Equal(keep ? 1 : 0, host.Engine.Prefs.GetInt(OptionKeys.KeepMouseLook));
        Click(host);
        Assert.Equal(CursorMode.Locked, host.Input.CursorMode);
        HostileAtThePlayer(host);
        Tap(host, Key.E);
        Assert.Equal(keep, host.Input.CursorMode == CursorMode.Locked);
        if (!keep) return;
        float before = Camera(host).Horizontal;
        host.Step(i => i.AddMouseDelta(new Vector2(80, 0)));
        Assert.True(MathF.Abs(Camera(host).Horizontal - before) > 1f, "the view turns on with the mouse");
    }

    [Theory]
    [InlineData(RecenterMode.Auto, true, false)]
    [InlineData(RecenterMode.Always, true, true)]
    [InlineData(RecenterMode.Never, false, false)]
    public void The_recentring_setting_reaches_the_level_camera_at_once(RecenterMode mode, bool recenters, bool afterMouse)
    {
        var host = Level();
        var options = GameOptions.For(host.Engine);
        Assert.Equal(RecenterMode.Auto, options.Recenter); // the default
        options.Recenter = mode;
        Assert.Equal(recenters, Camera(host).RecenterVertical);
        Assert.Equal(afterMouse, Camera(host).RecenterAfterMouse);
        Assert.Equal((int)mode, host.Engine.Prefs.GetInt(OptionKeys.Recenter));
    }

    [Fact]
    public void The_first_turn_that_frees_the_cursor_says_once_how_to_take_the_mouse_back()
    {
        var host = Level();
        var hint = host.Scene.FindIncludingInactive("Controls Hint")!;
        var controls = hint.GetComponent<ControlsHint>()!;
        Assert.False(hint.ActiveSelf);   // past the first levels: no controls line

        Tap(host, Key.E);
        Assert.True(hint.ActiveSelf);
        Assert.True(controls.ShowingRelock);
        Assert.Equal(ControlsHint.RelockText, hint.FindChild("Label")!.GetComponent<Engine.Ui.UiText>()!.Text);

        // Taking the cursor back fades the line out.
        Click(host);
        host.Step((int)(ControlsHint.FadeSeconds * 60) + 5);
        Assert.False(hint.ActiveSelf);

        // Later turns, in this level or the next, do not say it again.
        Tap(host, Key.E);
        Assert.Equal(CursorMode.Confined, host.Input.CursorMode);
        Assert.False(hint.ActiveSelf);
        host.Load(GameContent.GameScene);
        host.Step(10);
        Tap(host, Key.E);
        Assert.False(host.Scene.FindIncludingInactive("Controls Hint")!.ActiveSelf);
    }
}
