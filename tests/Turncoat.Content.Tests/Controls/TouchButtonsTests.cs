/*
 * Feeds finger positions into a headless level and checks what the touch controls do with them.
 * Each step passes the full list of fingers for that frame, and a finger keeps its id from Began
 * through Held to Ended. The positions are window pixels, so they only hit the controls at the
 * window size that Level asks for.
 */
using System.Numerics;
using Turncoat.Engine.Consent;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Input;
using Turncoat.Engine.Prefs;
using Turncoat.Game.Core;
using Turncoat.Game.Controls;
using Turncoat.Game.Options;
using Turncoat.Game.Player;

namespace Turncoat.Content.Tests.Controls;

/// <summary>Touch play has no keys: it gets a jump button and a pause button of its own.</summary>
public class TouchButtonsTests
{
    // Window pixels (y down) in a 1920x1080 window: the middle of the movement stick, the jump and pause buttons.
    private static readonly Vector2 MoveStick = new(250, 690), Jump = new(1360, 760), Pause = new(960, 72);

    private static HeadlessHost Level(bool touch) => LevelHosts.Level(level: 0, touch: touch, screen1080: true);

    [Fact]
    public void Only_touch_play_has_them()
    {
        // The search covers inactive objects too, so null means the button does not exist, not
        // merely that it is hidden.
        Assert.Null(Level(touch: false).Scene.FindIncludingInactive("Jump Button"));
        var touch = Level(touch: true);
        Assert.NotNull(touch.Scene.FindIncludingInactive("Jump Button"));
        Assert.NotNull(touch.Scene.FindIncludingInactive("Touch Pause Button"));
    }

    [Fact]
    public void The_jump_button_held_by_a_second_finger_jumps_while_the_first_steers()
    {
        var host = Level(touch: true);
        var player = host.Find("FpsPlayer")!;
        var controller = player.GetComponent<SC_FPSController>()!;
        // The resting height must be steady before it is read, as the rise is measured against it.
        host.Step(60); // settled on the floor
        float floor = player.Transform.Position.Y;

        host.Step(i => i.SetTouches([new TouchPoint(1, MoveStick, TouchPhase.Began)]));
        host.Step(i => i.SetTouches([new TouchPoint(1, MoveStick, TouchPhase.Held), new TouchPoint(2, Jump, TouchPhase.Began)]));
        float top = floor;
        // The highest point over these frames is kept, since the creature may already be falling
        // by the last one.
        for (int k = 0; k < 12; k++)
        {
            host.Step(i => i.SetTouches([new TouchPoint(1, MoveStick, TouchPhase.Held), new TouchPoint(2, Jump, TouchPhase.Held)]));
            Assert.True(controller.JumpHeld);
            top = MathF.Max(top, player.Transform.Position.Y);
        }
        Assert.True(top > floor + 0.3f, $"the creature rose from {floor} to {top} only");

        // The second finger is reported as ended for one frame and then left out, while the first
        // stays on the stick throughout.
        host.Step(i => i.SetTouches([new TouchPoint(1, MoveStick, TouchPhase.Held), new TouchPoint(2, Jump, TouchPhase.Ended)]));
        host.Step(i => i.SetTouches([new TouchPoint(1, MoveStick, TouchPhase.Held)]));
        Assert.False(controller.JumpHeld);
    }

    [Fact]
    public void The_pause_button_pauses_the_level()
    {
        var host = Level(touch: true);
        // A full tap: finger down, finger up at the same spot, then a frame with no fingers.
        host.Step(i => i.SetTouches([new TouchPoint(1, Pause, TouchPhase.Began)]));
        host.Step(i => i.SetTouches([new TouchPoint(1, Pause, TouchPhase.Ended)]));
        host.Step(i => i.SetTouches([]));
        Assert.True(host.Scene.TryGetService<PauseController>()!.IsPaused);
        Assert.True(host.Scene.FindIncludingInactive("Pause Menu")!.ActiveSelf);
    }
}
