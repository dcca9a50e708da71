using System.Numerics;
using Turncoat.Engine.Consent;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Input;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Ui;
using Turncoat.Game.Core;
using Turncoat.Game.Controls;
using Turncoat.Game.Options;
using Turncoat.Game.Player;

namespace Turncoat.Content.Tests.Controls;

/// <summary>A new player with only a gamepad: from the first start's dialogs into a level, playing, pausing and out again.</summary>
public class GamepadOnlyTests
{
    private readonly HeadlessHost _host;

    public GamepadOnlyTests()
    {
        _host = new HeadlessHost(new MemoryPreferenceStore(), 5);
        ConsentManager.Of(_host.Engine).Applicability = ConsentApplicability.Always;
        GameContent.Register(_host.Engine);
        // The desktop's rebinding layer carries the pad's buttons onto the game's keys, as in the window.
        _host.Input.Bindings = GameOptions.For(_host.Engine).Bindings;
        _host.Load(GameContent.MainMenu);
        Step();
    }

    private void Step(Action<InputState>? set = null) => _host.Step(i =>
    {
        i.GamepadConnected = true;
        set?.Invoke(i);
    });

    private void Press(GamepadButton button)
    {
        Step(i => i.SetGamepadButton(button, true));
        Step(i => i.SetGamepadButton(button, false));
    }

    private static string LabelOf(UiSelectable control) =>
        control.SceneObject.GetComponentInChildren<UiText>()?.Text.Trim().ToUpperInvariant() ?? "";

    private static Vector2 Centre(UiElement e) => new(e.ScreenRect.X + e.ScreenRect.Width / 2, e.ScreenRect.Y + e.ScreenRect.Height / 2);

    /// <summary>
    /// Moves the focus ring with the d-pad to the control with this label and presses A; waits for it to show
    /// up, closing a house ad that comes up in the meantime the same way.
    /// </summary>
    private void Choose(string label, int frames = 900)
    {
        for (int i = 0; i < frames; i++)
        {
            var focus = _host.Scene.GetService<UiSystem>().Focus;
            var target = focus.Candidates.FirstOrDefault(c => c.IsInteractable && LabelOf(c) == label)
                ?? focus.Candidates.FirstOrDefault(c => c.IsInteractable && LabelOf(c) == "CLOSE");
            if (target is null) { Step(); continue; }
            if (!focus.Visible || focus.Focused is null) { Press(GamepadButton.DpadDown); continue; }
            if (ReferenceEquals(focus.Focused, target))
            {
                Press(GamepadButton.South);
                return;
            }
            var d = Centre(target) - Centre(focus.Focused);   // window pixels, y down
            Press(MathF.Abs(d.X) > MathF.Abs(d.Y)
                ? d.X > 0 ? GamepadButton.DpadRight : GamepadButton.DpadLeft
                : d.Y > 0 ? GamepadButton.DpadDown : GamepadButton.DpadUp);
        }
        var shown = string.Join(", ", _host.Scene.GetService<UiSystem>().Focus.Candidates.Select(LabelOf));
        Assert.Fail($"no way to \"{label}\" in {_host.Scene.Name}; the focus can reach: {shown}");
    }

    private void WaitFor(string scene, int frames = 600)
    {
        for (int i = 0; i < frames && _host.Scene.Name != scene; i++) Step();
        Assert.Equal(scene, _host.Scene.Name);
    }

    [Fact]
    public void The_first_start_a_level_and_the_pause_menu_work_with_a_gamepad_alone()
    {
        Choose("SAVE AND CONTINUE");
        Choose("ACCEPT");
        Assert.Equal(1, _host.Engine.Prefs.GetInt(PrefKeys.FirstCheckDone));
        Choose("PLAY");
        Choose("NORMAL");
        WaitFor(GameContent.GameScene);
        Assert.Equal(Difficulty.Normal, _host.Engine.Prefs.GetInt(PrefKeys.SetDifficulty));
        Step();

        // The left stick walks the creature; X strikes.
        var player = _host.Scene.Find("FpsPlayer")!;
        var controller = player.GetComponent<SC_FPSController>()!;
        var from = player.Transform.Position;
        for (int i = 0; i < 60; i++) Step(s => s.SetGamepadAxis(GamepadAxis.LeftY, -1f));
        Step(s => s.SetGamepadAxis(GamepadAxis.LeftY, 0f));
        Assert.True(Vector2.Distance(new(from.X, from.Z), new(player.Transform.Position.X, player.Transform.Position.Z)) > 1f,
            "the stick did not walk the creature");
        for (int i = 0; i < 120; i++) Step();
        Press(GamepadButton.West);
        Assert.True(controller.timer2 < 0.1f, "X did not strike");

        // Start pauses; the focus is on RESUME and A resumes.
        Press(GamepadButton.Start);
        Assert.True(_host.Scene.Paused);
        Choose("RESUME");
        Assert.False(_host.Scene.Paused);

        // Out through the pause menu.
        Press(GamepadButton.Start);
        Choose("MAIN MENU");
        WaitFor(GameContent.MainMenu);
    }
}
