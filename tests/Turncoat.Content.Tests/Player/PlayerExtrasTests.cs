/*
 * Plays the real level headlessly to check cursor locking and the player's own sounds. Level
 * prepares a running game scene, and the tests then feed it keys and mouse clicks through the
 * host's input and read back the cursor mode or the voices being played. Input changes only take
 * effect as frames are stepped, so each action is followed by steps before its assertion.
 */
using System.Numerics;
using Turncoat.Content.Sounds;
using Turncoat.Engine.Consent;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Input;
using Turncoat.Engine.Prefs;
using Turncoat.Game.Core;
using Turncoat.Game.Player;

namespace Turncoat.Content.Tests.Player;

public class PlayerExtrasTests
{
    private static HeadlessHost Level()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.SetDifficulty, 2);
        prefs.SetInt(PrefKeys.FirstCheckDone, 1);
        var host = new HeadlessHost(prefs, seed: 4);
        // Set before content is registered and the scene loaded, so an error while the level is
        // being built also fails the test.
        host.Engine.ThrowOnErrors = true;
        GameContent.Register(host.Engine);
        ConsentManager.Of(host.Engine).Applicability = ConsentApplicability.Never;
        host.Input.ScreenSize = new Vector2(1920, 1080);
        host.Load(GameContent.GameScene);
        host.Step(10);
        return host;
    }

    /// <summary>
    /// Press and release go into separate frames, so the game sees the button held for one frame
    /// and let go in the next.
    /// </summary>
    private static void Click(HeadlessHost host, Vector2 at)
    {
        host.Input.SetMousePosition(at);
        host.Step(i => i.SetMouseButton(MouseButton.Left, true));
        host.Step(i => i.SetMouseButton(MouseButton.Left, false));
    }

    [Fact]
    public void A_click_in_the_game_view_locks_the_cursor_again_but_a_click_on_a_button_does_not()
    {
        var host = Level();
        Assert.Equal(CursorMode.Locked, host.Input.CursorMode);
        // The level starts with the cursor locked, so it is let go first; otherwise the click
        // could not be shown to have locked it.
        host.Input.ConfineCursor();
        Click(host, new Vector2(960, 700)); // open floor in the middle of the view
        Assert.Equal(CursorMode.Locked, host.Input.CursorMode);

        host.Input.ConfineCursor();
        var upgrades = host.Scene.FindComponents<Engine.Ui.UiButton>().First(b => b.SceneObject.Name.Contains("Upgrades", StringComparison.Ordinal));
        var r = upgrades.ScreenRect;
        Click(host, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        Assert.NotEqual(CursorMode.Locked, host.Input.CursorMode);
    }

    [Fact]
    public void The_creature_steps_while_it_walks_and_grunts_when_hurt()
    {
        var host = Level();
        var sounds = GameSounds.For(host.Engine);
        // Counts the voices whose clip meets the condition; a voice with no clip is passed over by
        // the pattern.
        int Playing(Func<Engine.Audio.AudioClip, bool> which) => host.Engine.Audio.Voices.Count(v => v.Clip is { } c && which(c));
        host.Input.SetKey(Key.W, true);
        host.Step(40);
        Assert.True(Playing(c => sounds.Footsteps.Contains(c)) > 0, "no footstep while walking");
        host.Input.SetKey(Key.W, false);

        host.Find("FpsPlayer")!.GetComponent<SC_FPSController>()!.Damage(20);
        host.Step(2);
        Assert.True(Playing(c => c == sounds.PlayerHurt) > 0, "no grunt when hurt");
    }
}
