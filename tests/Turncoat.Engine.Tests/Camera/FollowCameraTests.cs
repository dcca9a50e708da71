/*
 * Pins down the follow camera's behaviour on headless scenes: how its orbit values are steered and
 * recentred, where it is placed, how obstructions shorten its arm, and how a shake offsets it.
 * Most tests build a CameraFixture, set values on its Follow, step whole frames and then read the
 * camera's pose. Input and orbit changes only show in the pose after a step, and time is counted
 * in frames of 1/60 s unless a test passes its own. The fixture turns damping, recentring and
 * collision recovery off, so a test that needs one of them sets it first. The curve and box-cast
 * tests call their code directly, without stepping.
 */
using System.Numerics;
using Turncoat.Engine.Cameras;
using Turncoat.Engine.Input;
using Turncoat.Engine.Mathx;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Tests.Cameras;

public class FollowCameraOrbitTests
{
    /// <summary>
    /// Angle in degrees about the vertical axis, 0 along +z and 90 along +x, which is why x comes
    /// first in Atan2. The height part of the vector is left out.
    /// </summary>
    private static float Heading(Vector3 forward) => Rotations.Wrap360(MathF.Atan2(forward.X, forward.Z) * Rotations.Rad2Deg);

    /// <summary>
    /// Measures the short way round, so headings on either side of north compare as close: 359.9
    /// and 0.1 differ by 359.8 one way and 0.2 the other, and 0.2 is returned.
    /// </summary>
    private static float AngleGap(float a, float b)
    {
        float d = Rotations.Wrap360(a - b);
        return MathF.Min(d, 360f - d);
    }

    /// <summary>
    /// Covers wrapping on the first assignment as well as on the addition: -725 is stored as 355,
    /// two turns and 5 degrees below zero, and 359.5 + 0.5 must come out as 0, not 360.
    /// </summary>
    [Theory]
    [InlineData(350f, 20f, 10f)]
    [InlineData(0f, -30f, 330f)]
    [InlineData(10f, -10f, 0f)]
    [InlineData(359.5f, 0.5f, 0f)]
    [InlineData(720f, 45f, 45f)]
    [InlineData(-725f, 0f, 355f)]
    public void The_horizontal_value_wraps_into_a_full_turn_and_the_camera_faces_that_way(float start, float add, float expected)
    {
        var f = new CameraFixture();
        f.Follow.Horizontal = start;
        f.Follow.Horizontal += add;
        Assert.Equal(expected, f.Follow.Horizontal, 3);
        Assert.InRange(f.Follow.Horizontal, 0f, 359.9999f);

        f.Step();
        Assert.True(AngleGap(expected, Heading(f.Camera.Forward)) < 0.05f, $"camera heading {Heading(f.Camera.Forward)}");
    }

    [Theory]
    [InlineData(0.5f, 0.7f, 1f)]
    [InlineData(0.2f, -0.5f, 0f)]
    [InlineData(0.3f, 0.4f, 0.7f)]
    public void The_vertical_value_is_clamped_to_the_rig(float start, float add, float expected)
    {
        var f = new CameraFixture();
        f.Follow.Vertical = start;
        f.Follow.Vertical += add;
        Assert.Equal(expected, f.Follow.Vertical, 5);
        // Assigning NaN must leave the earlier value in place; a stored NaN would spread into the
        // camera's position.
        f.Follow.Vertical = float.NaN;
        Assert.Equal(expected, f.Follow.Vertical, 5);
    }

    /// <summary>
    /// Eleven settings from 0 to 1 must each put the camera higher than the one before, and the two
    /// ends must match the low and high ring heights measured from the look-at point.
    /// </summary>
    [Fact]
    public void Vertical_runs_from_low_and_behind_to_high_above()
    {
        var f = new CameraFixture();
        float lastHeight = float.NegativeInfinity;
        for (int i = 0; i <= 10; i++)
        {
            f.Follow.Vertical = i / 10f;
            f.Step();
            var offset = f.Camera.Position - f.Look;
            Assert.True(offset.Y > lastHeight, $"height at {i / 10f} is {offset.Y}, not above {lastHeight}");
            lastHeight = offset.Y;
            Assert.True(offset.Z < 0f, "heading 0 keeps the camera behind on -z");
        }
        f.Follow.Vertical = 0f;
        f.Step();
        Assert.Equal(f.Follow.LowRing.Height, f.Camera.Position.Y - f.Look.Y, 4);
        Assert.True(f.Camera.Position.Y < f.Look.Y, "the low ring is below the look-at point");
        Assert.True(f.Camera.Forward.Y > 0f, "and looks up at it");
        f.Follow.Vertical = 1f;
        f.Step();
        Assert.Equal(f.Follow.HighRing.Height, f.Camera.Position.Y - f.Look.Y, 4);
        Assert.True(f.Camera.Forward.Y < -0.5f, "the high ring looks steeply down");
    }

    /// <summary>
    /// Each row holds the ring values at t = 0, 0.5 and 1, the three points the curve has to pass
    /// through.
    /// </summary>
    public static TheoryData<float, float, float> Rings => new()
    {
        { -0.6f, 1.0f, 3.6f },   // rising heights
        { 3.4f, 5.0f, 2.4f },    // radius peaking at the middle ring
        { 1f, 1.1f, 9f },        // a gentle then steep rise: no overshoot past the middle
        { 2f, 2f, 2f },
        { 5f, 1f, 0.5f },        // falling
    };

    [Theory]
    [MemberData(nameof(Rings))]
    public void The_rig_curve_passes_through_each_ring_smoothly_without_overshooting(float a, float b, float c)
    {
        Assert.Equal(a, OrbitRig.Curve(a, b, c, 0f), 5);
        Assert.Equal(b, OrbitRig.Curve(a, b, c, 0.5f), 5);
        Assert.Equal(c, OrbitRig.Curve(a, b, c, 1f), 5);
        // Outside 0 to 1 the curve holds its end values instead of extrapolating.
        Assert.Equal(a, OrbitRig.Curve(a, b, c, -3f), 5);
        Assert.Equal(c, OrbitRig.Curve(a, b, c, 4f), 5);

        float prev = a;
        for (int i = 1; i <= 200; i++)
        {
            float t = i / 200f;
            float v = OrbitRig.Curve(a, b, c, t);
            // Each half may only take values between its own two rings. For 1, 1.1, 9 the first
            // half must stay within 1 to 1.1, although the steep second half would pull a plain
            // smooth curve outside that.
            float lo = t <= 0.5f ? MathF.Min(a, b) : MathF.Min(b, c);
            float hi = t <= 0.5f ? MathF.Max(a, b) : MathF.Max(b, c);
            Assert.InRange(v, lo - 1e-4f, hi + 1e-4f);
            // No corner at the middle ring: neighbouring steps there differ only by a little.
            Assert.True(MathF.Abs(v - prev) < 0.2f, $"jump at {t}");
            prev = v;
        }
        float e = 2e-4f;
        // Compares the slope just before the middle ring with the slope just after it. The
        // tolerance grows with the slope, because the finite step and float rounding cost more on
        // a steep curve.
        float left = (OrbitRig.Curve(a, b, c, 0.5f) - OrbitRig.Curve(a, b, c, 0.5f - e)) / e;
        float right = (OrbitRig.Curve(a, b, c, 0.5f + e) - OrbitRig.Curve(a, b, c, 0.5f)) / e;
        Assert.True(MathF.Abs(left - right) < 0.05f * (1f + MathF.Abs(left)) + 0.01f, $"slopes {left} and {right} at the middle ring");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Vertical_recentring_can_be_switched_on_and_off(bool on)
    {
        var f = new CameraFixture();
        f.Follow.RecenterVertical = on;
        f.Follow.RestVertical = 0.5f;
        f.Follow.RecenterSeconds = 1.5f;
        f.Follow.RecenterDelay = 0.5f;
        f.Follow.Vertical = 1f;
        f.Step(24);   // 0.4 s: still inside the delay
        Assert.Equal(1f, f.Follow.Vertical, 5);

        // Three more seconds bring the total to 3.4 s, which leaves about 2.9 s of recentring
        // after the 0.5 s delay. The small upper margin allows for an ease that has not quite
        // arrived.
        f.Step(60 * 3);
        if (on) Assert.InRange(f.Follow.Vertical, 0.5f, 0.52f);
        else Assert.Equal(1f, f.Follow.Vertical, 5);
    }

    /// <summary>
    /// Steers the vertical value away from rest by one of three means, then waits five seconds.
    /// Only the mouse case depends on RecenterAfterMouse; stick and game code must recentre even
    /// with it off.
    /// </summary>
    [Theory]
    [InlineData("mouse", true, false)]   // a mouse player's aim stays where it was put
    [InlineData("mouse", false, true)]   // unless recentring after the mouse is asked for
    [InlineData("stick", true, true)]    // the gamepad's stick is helped back to level
    [InlineData("game", true, true)]     // as is game code steering (the touch joystick)
    public void Recentring_after_the_mouse_can_be_left_out_while_the_stick_and_touch_keep_it(string steer, bool mouseStays, bool recentres)
    {
        var f = new CameraFixture();
        f.Follow.RecenterVertical = true;
        f.Follow.RecenterAfterMouse = !mouseStays;
        f.Follow.YSensitivity = 0.02f;
        f.Follow.RecenterDelay = 0.5f;
        f.Input.CursorMode = CursorMode.Locked;
        // Changing the cursor mode makes the input drop mouse motion for a moment, so an empty
        // frame goes by before any delta is fed in.
        f.Step();
        switch (steer)
        {
            // 100 px up is a "Mouse Y" of 10, and 10 * 0.02 lowers the vertical value from 0.5 to
            // 0.3.
            case "mouse": f.Step(i => i.AddMouseDelta(new Vector2(0, -100))); break;
            case "stick":
                for (int k = 0; k < 20; k++) f.Step(i => i.SetGamepadAxis(GamepadAxis.RightY, 1f));
                // The stick is put back to zero in a frame of its own; while it is held it keeps
                // steering, and recentring would not begin.
                f.Step(i => i.SetGamepadAxis(GamepadAxis.RightY, 0f));
                break;
            default: f.Follow.Vertical = 0.2f; f.Step(); break;
        }
        float set = f.Follow.Vertical;
        // Guards the checks below: had the steering done nothing, the value would still be at 0.5
        // and the recentring cases would pass without testing anything.
        Assert.True(MathF.Abs(set - 0.5f) > 0.1f, $"{steer} moved the view ({set})");
        f.Step(60 * 5);
        if (recentres) Assert.InRange(f.Follow.Vertical, 0.49f, 0.51f);
        else Assert.Equal(set, f.Follow.Vertical, 5);
    }

    [Fact]
    public void Recentring_eases_back_and_waits_while_the_game_steers()
    {
        var f = new CameraFixture();
        f.Follow.RecenterVertical = true;
        f.Follow.RecenterDelay = 0.5f;
        f.Follow.Vertical = 0.2f;
        // Game code steering from a joystick: the value moves every frame, so recentring keeps out of the way.
        for (int i = 0; i < 120; i++) { f.Follow.Vertical += 0.1f * (1f / 60f); f.Step(); }
        // 120 frames add 0.1 * 2 s = 0.2 to the starting 0.2. Any pull toward the rest value
        // during the steering would push the result above 0.4.
        Assert.Equal(0.4f, f.Follow.Vertical, 3);

        // Let go: a smooth climb back toward the rest value, never past it.
        f.Step(30);
        float prev = f.Follow.Vertical;
        int rising = 0;
        for (int i = 0; i < 120; i++)
        {
            f.Step();
            Assert.True(f.Follow.Vertical >= prev, "recentring never turns back");
            Assert.True(f.Follow.Vertical - prev < 0.01f, "recentring eases, it does not jump");
            if (f.Follow.Vertical > prev) rising++;
            prev = f.Follow.Vertical;
        }
        // Progress in more than 100 of the 120 frames shows a gradual climb. Not all are required,
        // since the last steps can be too small to change the float.
        Assert.True(rising > 100);
        Assert.InRange(f.Follow.Vertical, 0.49f, 0.5f);
    }

    /// <summary>
    /// Checks each axis's sign and scale under different cursor modes. The turn is 5 * 3 = 15
    /// degrees, or -15 wrapped to 345 when inverted; the height changes by 3 * 0.02 = 0.06 from
    /// 0.5.
    /// </summary>
    [Theory]
    [InlineData(false, false, CursorMode.Locked)]
    [InlineData(true, false, CursorMode.None)]
    [InlineData(false, true, CursorMode.Confined)]
    [InlineData(true, true, CursorMode.Locked)]
    public void The_mouse_turns_the_orbit_locked_or_not(bool invertX, bool invertY, CursorMode cursor)
    {
        var f = new CameraFixture();
        f.Follow.InvertX = invertX;
        f.Follow.InvertY = invertY;
        f.Follow.XSensitivity = 3f;
        f.Follow.YSensitivity = 0.02f;
        f.Input.CursorMode = cursor;
        f.Step();
        // 50 px right and 30 px up: "Mouse X" 5, "Mouse Y" 3 at the default scale.
        f.Step(i => i.AddMouseDelta(new Vector2(50, -30)));
        Assert.Equal(invertX ? 345f : 15f, f.Follow.Horizontal, 3);
        // Moving the mouse up tips the view up, which lowers the camera, unless inverted.
        Assert.Equal(invertY ? 0.56f : 0.44f, f.Follow.Vertical, 4);
        f.Step();
        Assert.Equal(invertX ? 345f : 15f, f.Follow.Horizontal, 3);   // no movement, no turn
    }

    /// <summary>
    /// Names the ways game code can disturb the pointer; the switch in the test maps each to one
    /// call, with "re-centre" falling to the default branch.
    /// </summary>
    public static TheoryData<string> CursorChanges => new() { "lock", "confine", "free", "hide", "show", "re-centre" };

    [Theory]
    [MemberData(nameof(CursorChanges))]
    public void A_change_of_the_cursor_never_reaches_the_camera_as_movement(string change)
    {
        var f = new CameraFixture();
        // The starting state has to differ from the one the case sets, because setting a cursor
        // state that already holds drops no motion. Locking therefore starts from Confined, and
        // showing starts from hidden.
        f.Input.CursorMode = change == "lock" ? CursorMode.Confined : CursorMode.Locked;
        f.Input.CursorVisible = change != "show";
        bool now = false;
        // Game code changes the cursor in its tick, before the camera reads the mouse in its late tick.
        f.Scene.CreateObject("Changer").AddComponent(new Turncoat.Engine.Tests.Scenes.Probe
        {
            OnTick = (p, _) =>
            {
                if (!now) return;
                // Clearing the flag makes the change happen in one frame only. Repeating it each
                // tick could go on dropping motion and hide whether the mouse works again
                // afterwards.
                now = false;
                var input = p.Engine.Input;
                switch (change)
                {
                    case "lock": input.LockCursor(); break;
                    case "confine": input.ConfineCursor(); break;
                    case "free": input.CursorMode = CursorMode.None; break;
                    case "hide": input.CursorVisible = false; break;
                    case "show": input.CursorVisible = true; break;
                    default: input.DropMouseMotion(); break;
                }
            },
        });
        // Lets the motion dropped by the setup's own cursor changes run out, so that the frames
        // below test only the change made in the tick.
        f.Step(2);
        float heading = f.Follow.Horizontal, height = f.Follow.Vertical;

        // The frame of the change, and the next one that carries the platform's warp of the pointer.
        now = true;
        f.Step(i => i.AddMouseDelta(new Vector2(900, -400)));
        f.Step(i => i.AddMouseDelta(new Vector2(-640, 360)));
        // Compared without a tolerance: none of the two large deltas may leak into the orbit, not
        // even a fraction of a degree.
        Assert.Equal(heading, f.Follow.Horizontal);
        Assert.Equal(height, f.Follow.Vertical);

        // After that the mouse turns it again; setting the cursor to what it already is drops nothing.
        f.Step(i => { i.CursorMode = i.CursorMode; i.CursorVisible = i.CursorVisible; i.AddMouseDelta(new Vector2(50, 0)); });
        // 50 px is a "Mouse X" of 5, and the default sensitivity of 3 makes that 15 degrees.
        Assert.Equal(Rotations.Wrap360(heading + 15f), f.Follow.Horizontal, 3);
    }

    /// <summary>
    /// With ReadsInput off the orbit changes only by what the game writes: 35 degrees a second for
    /// half a second gives 17.5, and 0.5 / 2.5 adds 0.2 to the vertical value. The mouse deltas fed
    /// in alongside must leave no trace.
    /// </summary>
    [Fact]
    public void In_touch_mode_the_mouse_is_ignored_and_the_game_writes_the_orbit()
    {
        var f = new CameraFixture();
        f.Follow.ReadsInput = false;
        f.Step(i => i.AddMouseDelta(new Vector2(300, 200)));
        Assert.Equal(0f, f.Follow.Horizontal);
        Assert.Equal(0.5f, f.Follow.Vertical);

        // A camera stick held right and up for half a second.
        for (int i = 0; i < 30; i++)
        {
            f.Follow.Horizontal += 1f * (1f / 60f) * 35f;
            f.Follow.Vertical += 1f * (1f / 60f) / 2.5f;
            f.Step(inp => inp.AddMouseDelta(new Vector2(-40, 40)));
        }
        Assert.Equal(17.5f, f.Follow.Horizontal, 2);
        Assert.Equal(0.7f, f.Follow.Vertical, 3);
        Assert.True(AngleGap(17.5f, Heading(f.Camera.Forward)) < 0.05f);
    }

    [Fact]
    public void Touch_mode_on_the_engine_stops_mouse_reading_at_start()
    {
        var f = new CameraFixture();
        // Set before the first step, so the follow camera finds touch mode on when it starts and
        // turns its own ReadsInput off.
        f.Host.Engine.TouchMode = true;
        f.Step(i => i.AddMouseDelta(new Vector2(100, 0)));
        Assert.False(f.Follow.ReadsInput);
        Assert.Equal(0f, f.Follow.Horizontal);
    }
}

public class FollowCameraPlacementTests
{
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void The_late_tick_places_the_camera_where_the_target_is_this_frame(int moverOrder)
    {
        var f = new CameraFixture();
        // Whether the player's mover ticks before or after the camera's behaviour, the camera is placed
        // after every frame tick, so it shows where the player is this frame.
        f.Scene.SetOrder<Mover>(moverOrder);
        f.Player.AddComponent<Mover>();
        // At heading 0 and the default vertical value of 0.5 the camera sits on the middle ring,
        // straight behind the look-at point.
        var rig = new Vector3(0, f.Follow.MiddleRing.Height, -f.Follow.MiddleRing.Radius);
        for (int i = 0; i < 10; i++)
        {
            f.Step();
            Assert.Equal(0.5f * (i + 1), f.Player.Transform.Position.Z, 4);
            var now = f.Camera.Position - f.Look;
            // The player moves 0.5 each frame, so a camera placed from last frame's position would
            // be 0.5 off along z, far beyond this tolerance.
            Assert.True(Vector3.Distance(rig, now) < 1e-4f, $"frame {i}: camera is {now} from the target, not {rig}");
        }
    }

    /// <summary>
    /// Shows which camera is driven: one on the follow camera's own object comes before the scene's
    /// main camera, and one assigned to Follow.Camera comes before both.
    /// </summary>
    [Fact]
    public void The_camera_can_ride_on_the_follow_cameras_own_object()
    {
        var f = new CameraFixture();
        var own = f.Follow.SceneObject.AddComponent(new Camera { IsMain = false });
        f.Step();
        Assert.True(Vector3.Distance(own.Position, f.Follow.DesiredPosition) < 1e-4f);
        Assert.Equal(Vector3.Zero, f.Camera.Position);   // the main camera elsewhere is left alone

        f.Follow.Camera = f.Camera;
        f.Step();
        Assert.True(Vector3.Distance(f.Camera.Position, f.Follow.DesiredPosition) < 1e-4f);
    }

    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(90f, 0f)]
    [InlineData(200f, 1f)]
    [InlineData(315f, 0.25f)]
    public void The_cameras_axes_match_its_rotation_for_the_next_frames_movement(float h, float v)
    {
        var f = new CameraFixture();
        f.Follow.Horizontal = h;
        f.Follow.Vertical = v;
        f.Step();
        var cam = f.Camera;
        var toLook = Vector3.Normalize(f.Look - cam.Position);
        Assert.True(Vector3.Distance(toLook, cam.Forward) < 1e-4f, $"forward {cam.Forward}, to target {toLook}");
        // The axes are left-handed with +z forward, so up cross forward gives right: Y cross Z is
        // X. Swapping the operands would point it left.
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, cam.Forward));
        Assert.True(Vector3.Distance(right, cam.Right) < 1e-4f, $"right {cam.Right}, expected {right}");
        Assert.True(Vector3.Distance(Vector3.Cross(cam.Forward, cam.Right), cam.Up) < 1e-4f);
        Assert.True(cam.Up.Y > 0f);
        Assert.True(cam.WorldToScreen(f.Look, new Vector2(1280, 720), out var screen));
        // The look-at point must land in the middle of a 1280 by 720 window.
        Assert.True(Vector2.Distance(screen, new Vector2(640, 360)) < 0.01f, $"target drawn at {screen}");

        // A player walking along the camera's forward next frame walks the way the camera looks.
        var mover = f.Player.AddComponent(new Mover { AlongCameraOf = cam, Step = new Vector3(0, 0, 1) });
        var before = f.Player.Transform.Position;
        // In this step the mover ticks before the camera's late tick, so it reads the axes left by
        // the previous frame. They have to be usable already, or the player would walk off the
        // heading.
        f.Step();
        var walked = f.Player.Transform.Position - before;
        float heading = Rotations.Wrap360(MathF.Atan2(walked.X, walked.Z) * Rotations.Rad2Deg);
        float gap = Rotations.Wrap360(heading - h);
        Assert.True(MathF.Min(gap, 360f - gap) < 0.01f, $"walked toward {heading}");
        Assert.Single(mover.SeenForward);
    }

    [Fact]
    public void Position_damping_converges_on_a_moved_target_at_any_frame_rate()
    {
        Vector3 Run(float frameTime, float seconds, List<float>? gaps)
        {
            var f = new CameraFixture(frameTime);
            f.Follow.PositionDamping = 0.25f;
            // Gives the camera a pose at the old spot before the target jumps, so that there is a
            // gap to close.
            f.Step();
            f.Player.Transform.Position = new Vector3(10, 0, 6);
            // Rounded because the division can fall just short of a whole number: 0.4 s at 30 fps
            // could otherwise be cut to 11 frames instead of 12.
            int frames = (int)MathF.Round(seconds / frameTime);
            for (int i = 0; i < frames; i++)
            {
                f.Step();
                var settled = f.Look + new Vector3(0, f.Follow.MiddleRing.Height, -f.Follow.MiddleRing.Radius);
                gaps?.Add(Vector3.Distance(f.Camera.Position, settled));
                // However far behind it lags, the camera keeps looking at the target.
                Assert.True(Vector3.Distance(Vector3.Normalize(f.Look - f.Camera.Position), f.Camera.Forward) < 1e-4f);
            }
            return f.Camera.Position;
        }

        var gaps = new List<float>();
        var end = Run(1f / 60f, 3f, gaps);
        Assert.True(gaps[0] > 1f, "a damped camera lags behind a jump");
        for (int i = 1; i < gaps.Count; i++) Assert.True(gaps[i] <= gaps[i - 1] + 1e-5f, $"gap grew at frame {i}");
        Assert.True(gaps[^1] < 1e-3f, $"still {gaps[^1]} away after 3 s");

        // Compared after 0.4 s, while the camera is still on its way. After full convergence any
        // frame rate would give the same spot, even with a damping that depended on it.
        var at30 = Run(1f / 30f, 0.4f, null);
        var at120 = Run(1f / 120f, 0.4f, null);
        Assert.True(Vector3.Distance(at30, at120) < 1e-3f, $"{at30} at 30 fps, {at120} at 120 fps");
        _ = end;
    }

    [Fact]
    public void Orbit_damping_turns_the_short_way_round()
    {
        var f = new CameraFixture();
        f.Follow.OrbitDamping = 0.2f;
        f.Follow.Horizontal = 350f;
        f.Step();
        f.Follow.Horizontal = 10f;
        float prevGap = 20f;
        for (int i = 0; i < 120; i++)
        {
            f.Step();
            float heading = Rotations.Wrap360(MathF.Atan2(f.Camera.Forward.X, f.Camera.Forward.Z) * Rotations.Rad2Deg);
            // The remaining turn, measured in the increasing direction, starts at 20 degrees.
            // Turning the long way through 180 would make it grow, and overshooting 10 would wrap
            // it to nearly 360, so one bound catches both.
            float gap = Rotations.Wrap360(10f - heading);
            Assert.True(gap <= prevGap + 1e-3f && gap < 20.001f, $"frame {i}: heading {heading}");
            prevGap = gap;
        }
        Assert.True(prevGap < 0.01f);
    }

    /// <summary>
    /// A missing target and a missing camera are both ordinary states. The fixture has
    /// ThrowOnErrors set, so an exception while stepping would fail the test.
    /// </summary>
    [Fact]
    public void Nothing_moves_without_a_target_or_a_camera()
    {
        var f = new CameraFixture();
        f.Follow.Target = null;
        f.Step(3);
        Assert.Equal(Vector3.Zero, f.Camera.Position);
        f.Follow.Target = f.Player.Transform;
        f.Camera.SceneObject.Destroy();
        f.Step(3);
        Assert.Null(f.Follow.ResolveCamera());
    }
}

public class FollowCameraCollisionTests
{
    /// <summary>
    /// Heading h puts the camera toward -sin h on x, so 270 sends it east and 90 west. The corridor
    /// is open along z, which is why headings 0 and 180 find no wall behind them at mid height.
    /// </summary>
    public static TheoryData<string, float, float, float, float, bool> Placements => new()
    {
        // name, player x, player y, heading, vertical, expected to be pulled in
        { "along the corridor", 0f, 0f, 0f, 0.5f, false },
        { "along the corridor by the wall", 3.2f, 0f, 180f, 0.5f, false },
        { "low ring", 0f, 0f, 0f, 0f, false },
        { "east wall", 3f, 0f, 270f, 0.5f, true },
        { "west wall", -3f, 0f, 90f, 0.5f, true },
        { "across from the middle", 0f, 0f, 90f, 0.5f, true },
        { "diagonal into the wall", 2.5f, 0f, 225f, 0.5f, true },
        { "backed against the wall", 3.6f, 0f, 270f, 0.5f, true },
        { "pressed to the wall", 3.85f, 0f, 270f, 0.25f, true },
        { "ceiling from a ledge", 0f, 3f, 0f, 1f, true },
        { "wall and ceiling", 3.5f, 3f, 270f, 1f, true },
        { "ceiling over the middle ring", 0f, 4.5f, 30f, 0.5f, true },
        { "floor under a low ring", 0f, -1.2f, 0f, 0f, true },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_camera_never_sees_through_the_walls_or_ceiling_of_an_8_by_7_corridor(
        string name, float x, float y, float heading, float vertical, bool pulledIn)
    {
        var f = new CameraFixture();
        f.BuildCorridor();
        f.Player.Transform.Position = new Vector3(x, y, 0);
        f.Follow.Horizontal = heading;
        f.Follow.Vertical = vertical;
        f.Step();

        var cam = f.Camera.Position;
        var look = f.Look;
        Assert.Equal(pulledIn, f.Follow.IsObstructed);
        // The expected flag is also checked against the geometry: the camera is pulled in just
        // when its desired spot comes within the collision radius of a surface or lies beyond it.
        Assert.Equal(pulledIn, !CameraFixture.InsideCorridor(f.Follow.DesiredPosition, f.Follow.CollisionRadius));
        Assert.True(CameraFixture.InsideCorridor(cam), $"{name}: camera at {cam}");
        // A lens inside the corridor is not enough, because a corner of the near plane could still
        // poke through a wall and show what lies behind it.
        foreach (var corner in f.NearCorners())
            Assert.True(CameraFixture.InsideCorridor(corner), $"{name}: near plane corner at {corner}");

        // Where the look-at point leaves room, the camera keeps its radius clear of every surface.
        float room = MathF.Min(MathF.Min(CameraFixture.HalfWidth - MathF.Abs(look.X), look.Y), CameraFixture.Height - look.Y);
        // A player at x = 3.85 stands only 0.15 from the wall. If the look-at point itself is
        // closer than the radius, no place beside it could keep that clearance, so the check is
        // left out.
        if (room > f.Follow.CollisionRadius)
            Assert.True(CameraFixture.InsideCorridor(cam, f.Follow.CollisionRadius - 1e-3f), $"{name}: camera at {cam} too close to a surface");

        // It stays on the line from the target to its desired spot, on the target's side of the wall.
        var arm = f.Follow.DesiredPosition - look;
        var got = cam - look;
        // The length of this cross product is the camera's distance from the arm's line, so
        // shortening the arm must not shift the camera sideways.
        Assert.True(Vector3.Cross(Vector3.Normalize(arm), got).Length() < 1e-3f, $"{name}: off the arm");
        if (pulledIn) Assert.True(got.Length() < arm.Length() - 0.1f);
        else Assert.True(Vector3.Distance(cam, f.Follow.DesiredPosition) < 1e-4f, $"{name}: pulled in with nothing in the way");
    }

    [Fact]
    public void The_target_itself_and_ignored_layers_never_pull_the_camera_in()
    {
        var f = new CameraFixture();
        // A big prop around the player's head, part of the player: ignored.
        var hat = f.Block("Hat", new Vector3(0, 1.6f, -1f), new Vector3(2, 2, 2));
        // As a child of the player the block belongs to what the cast ignores, although it fills
        // the arm's path from z = 0 to z = -2.
        hat.SetParent(f.Player);
        f.Step();
        Assert.False(f.Follow.IsObstructed);

        // A pane behind the player, on a layer the camera does not collide with.
        var pane = f.Block("Pane", new Vector3(0, 2, -2.5f), new Vector3(6, 6, 0.2f), layer: 5);
        f.Follow.CollisionLayers = LayerMaskOf(0);
        f.Step();
        Assert.False(f.Follow.IsObstructed);

        f.Follow.CollisionLayers = LayerMaskOf(0, 5);
        f.Step();
        Assert.True(f.Follow.IsObstructed);
        // The pane is 0.2 thick, so its near face is at z = -2.4, and the camera must stop a
        // collision radius in front of that.
        Assert.True(f.Camera.Position.Z > -2.5f + 0.1f + f.Follow.CollisionRadius - 1e-3f);

        pane.SetActive(false);
        f.Step();
        Assert.False(f.Follow.IsObstructed);

        pane.SetActive(true);
        // An active object whose renderer is disabled counts as absent too, since nothing of it is
        // drawn.
        pane.GetComponent<MeshRenderer>()!.Enabled = false;
        f.Step();
        Assert.False(f.Follow.IsObstructed);
    }

    private static LayerMask LayerMaskOf(params int[] layers) => LayerMask.Of(layers);

    [Fact]
    public void Pulled_in_at_once_and_eased_back_out_when_the_way_clears()
    {
        var f = new CameraFixture();
        f.Follow.CollisionRecoverSeconds = 0.3f;
        f.Step();
        float full = f.Follow.Distance;

        var wall = f.Block("Door", new Vector3(0, 2, -2f), new Vector3(6, 6, 0.2f));
        f.Step();
        // The door's near face is 1.9 behind the player, so a distance under 2.2 after one step
        // shows that the recovery time does not slow the way in.
        Assert.True(f.Follow.Distance < 2.2f, $"not pulled in at once: {f.Follow.Distance}");

        wall.SetActive(false);
        var distances = new List<float>();
        for (int i = 0; i < 120; i++) { f.Step(); distances.Add(f.Follow.Distance); }
        // The first frame after the door goes must still be less than half way out; from then on
        // the distance may only grow.
        Assert.True(distances[0] < full * 0.5f, "eases out rather than jumping back");
        for (int i = 1; i < distances.Count; i++) Assert.True(distances[i] >= distances[i - 1] - 1e-5f);
        Assert.True(MathF.Abs(full - distances[^1]) < 0.01f, $"back out to {distances[^1]} of {full}");
    }

    [Fact]
    public void An_obstruction_test_on_the_camera_or_from_the_scene_replaces_the_drawn_geometry()
    {
        var f = new CameraFixture();
        f.BuildCorridor();
        var shared = new FixedObstruction(2f);
        f.Scene.GetService<CameraObstructionService>().Provider = shared;
        f.Follow.Horizontal = 90f;   // the corridor's wall would pull the camera in to about 3.7
        f.Step();
        Assert.Equal(1, shared.Calls);
        // The camera stops 0.02 short of the reported hit, so a hit at 2 gives a distance of 1.98.
        Assert.Equal(2f - 0.02f, f.Follow.Distance, 3);
        Assert.Same(f.Player, shared.LastFilter.Ignore);
        Assert.Equal(f.Follow.CollisionRadius, shared.LastRadius);
        Assert.True(Vector3.Distance(f.Look, shared.LastFrom) < 1e-5f, "casts from the look-at point");

        var own = new FixedObstruction(1f);
        f.Follow.Obstruction = own;
        f.Step();
        Assert.Equal(1, own.Calls);
        // The shared count stays at 1: the camera's own test replaces the scene's provider and is
        // not asked in addition to it.
        Assert.Equal(1, shared.Calls);
        Assert.Equal(1f - 0.02f, f.Follow.Distance, 3);

        f.Follow.CollisionEnabled = false;
        f.Step();
        // With collision disabled the test is not called at all, so its count stays where it was.
        Assert.Equal(1, own.Calls);
        Assert.False(f.Follow.IsObstructed);
    }
}

public class RenderBoundsObstructionTests
{
    private static float Sqrt2 => MathF.Sqrt(2f);

    /// <summary>
    /// A radius grows the box's half size, corners included: turned 45 degrees with radius 0.5, the
    /// edge lies at 1.5 * sqrt(2), about 2.12, from the centre. A start inside only the grown
    /// margin, at -1.2, still measures 0.2 to the real face, and a start inside the box reports no
    /// hit and the full length.
    /// </summary>
    public static TheoryData<string, float, float, float, bool, float> Casts => new()
    {
        // name, box yaw, radius, start x, hits, distance (ray along +x toward x = 5; box of half size 1 at the origin)
        { "square on", 0f, 0f, -5f, true, 4f },
        { "square on with a radius", 0f, 0.5f, -5f, true, 3.5f },
        { "turned 45 degrees", 45f, 0f, -5f, true, 5f - Sqrt2 },
        { "turned with a radius", 45f, 0.5f, -5f, true, 5f - 1.5f * Sqrt2 },
        { "starting within the radius of it", 0f, 0.5f, -1.2f, true, 0.2f },
        { "starting inside it", 0f, 0.5f, 0f, false, 5f },
    };

    [Theory]
    [MemberData(nameof(Casts))]
    public void Casts_meet_turned_and_grown_boxes_where_they_should(string name, float yaw, float radius, float startX, bool hits, float distance)
    {
        var f = new CameraFixture();
        // The player's body stands at the origin, where the box goes, and would otherwise take
        // part in the cast.
        f.Player.SetActive(false);
        var box = f.Block("Box", Vector3.Zero, new Vector3(2, 2, 2));
        box.Transform.Rotation = Rotations.FromEuler(0, yaw, 0);
        var test = new RenderBoundsObstruction(f.Scene);
        bool hit = test.Cast(new Vector3(startX, 0, 0), new Vector3(5, 0, 0), radius, CameraCastFilter.Everything, out float d);
        Assert.True(hit == hits, name);
        Assert.Equal(distance, d, 3);
    }

    [Fact]
    public void Casts_that_miss_or_stop_short_report_no_hit()
    {
        var f = new CameraFixture();
        f.Player.SetActive(false);
        f.Block("Box", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        var test = new RenderBoundsObstruction(f.Scene);
        // The ray passes 0.2 above the box's top, so a radius of 0.1 clears it and 0.3 does not.
        // On a miss the distance is the whole length of the cast, here 10.
        Assert.False(test.Cast(new Vector3(-5, 1.2f, 0), new Vector3(5, 1.2f, 0), 0.1f, CameraCastFilter.Everything, out float d));
        Assert.Equal(10f, d, 4);
        Assert.True(test.Cast(new Vector3(-5, 1.2f, 0), new Vector3(5, 1.2f, 0), 0.3f, CameraCastFilter.Everything, out _));
        // Grown by 0.3 the box begins at x = -1.3, and the cast ends at -1.5, just before it.
        Assert.False(test.Cast(new Vector3(-5, 0, 0), new Vector3(-1.5f, 0, 0), 0.3f, CameraCastFilter.Everything, out d));
        Assert.Equal(3.5f, d, 4);
        // Moving away from a nearby surface is free.
        Assert.False(test.Cast(new Vector3(-1.2f, 0, 0), new Vector3(-5, 0, 0), 0.5f, CameraCastFilter.Everything, out _));
        // The nearest of two boxes counts.
        f.Block("Near", new Vector3(-3, 0, 0), new Vector3(0.5f, 2, 2));
        Assert.True(test.Cast(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), 0f, CameraCastFilter.Everything, out d));
        // The nearer box's face is at -3.25, which is 1.75 from the start, against 4 for the box
        // at the origin.
        Assert.Equal(1.75f, d, 4);
    }
}

public class FollowCameraShakeTests
{
    [Fact]
    public void A_shake_moves_the_camera_about_its_spot_without_turning_it_and_is_gone_when_it_ends()
    {
        var f = new CameraFixture();
        f.Step(5);
        var rest = f.Camera.Transform.Position;
        var forward = f.Camera.Forward;

        f.Follow.Shake(0.1f, 0.2f);
        float largest = 0f;
        // Nine frames are 0.15 s, so every sample falls within the 0.2 s shake.
        for (int i = 0; i < 9; i++)
        {
            f.Step();
            float off = Vector3.Distance(f.Camera.Transform.Position, rest);
            largest = MathF.Max(largest, off);
            Assert.True(off <= 0.1f * 1.23f, $"frame {i}: {off}");
            Assert.True(Vector3.Dot(f.Camera.Forward, forward) > 0.99999f, "the shake turned the camera");
            // The offset has no part along the view direction, so the lens shifts across the
            // picture and does not move toward or away from the player.
            Assert.True(MathF.Abs(Vector3.Dot(f.Camera.Transform.Position - rest, forward)) < 1e-4f, "moved along the view");
        }
        // Without this lower bound, a shake that did nothing would pass all the checks in the
        // loop.
        Assert.True(largest > 0.02f, $"it hardly shook: {largest}");

        f.Step(10);
        Assert.Equal(Vector3.Zero, f.Follow.ShakeOffset);
        Assert.True(Vector3.Distance(f.Camera.Transform.Position, rest) < 1e-5f);
    }

    /// <summary>
    /// A zero, NaN or infinite argument must start no shake at all, so the position is compared
    /// exactly.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.2f)]
    [InlineData(0.1f, 0f)]
    [InlineData(float.NaN, 0.2f)]
    [InlineData(0.1f, float.PositiveInfinity)]
    public void A_shake_of_nothing_or_of_no_length_does_nothing(float amplitude, float seconds)
    {
        var f = new CameraFixture();
        f.Step(5);
        var rest = f.Camera.Transform.Position;
        f.Follow.Shake(amplitude, seconds);
        f.Step(3);
        Assert.Equal(rest, f.Camera.Transform.Position);
    }

    /// <summary>
    /// The weak shake lasts 0.05 s, three frames. Had it replaced the strong one, the offset would
    /// be zero six frames later, though the strong one still has most of its 0.5 s to run.
    /// </summary>
    [Fact]
    public void A_weaker_shake_does_not_cut_a_stronger_one_short()
    {
        var f = new CameraFixture();
        f.Step(5);
        f.Follow.Shake(0.2f, 0.5f);
        f.Step(2);
        f.Follow.Shake(0.01f, 0.05f);
        f.Step(6); // past the weak one's end, well inside the strong one's
        Assert.NotEqual(Vector3.Zero, f.Follow.ShakeOffset);
    }

    [Fact]
    public void With_shaking_switched_off_a_shake_does_nothing_and_one_under_way_stops()
    {
        var f = new CameraFixture();
        f.Step(5);
        var rest = f.Camera.Transform.Position;
        f.Follow.Shake(0.2f, 1f);
        f.Step(2);
        Assert.NotEqual(Vector3.Zero, f.Follow.ShakeOffset);
        // The switch acts on a running shake at the next step and also refuses new ones, which the
        // second call to Shake checks.
        f.Follow.ShakeEnabled = false;
        f.Step();
        Assert.Equal(Vector3.Zero, f.Follow.ShakeOffset);
        f.Follow.Shake(0.2f, 1f);
        f.Step(3);
        Assert.True(Vector3.Distance(f.Camera.Transform.Position, rest) < 1e-5f);
    }
}
