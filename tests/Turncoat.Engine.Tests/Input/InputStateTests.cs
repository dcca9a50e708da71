using System.Numerics;
using Turncoat.Engine.Input;
using Turncoat.Engine.Tests.Scenes;

namespace Turncoat.Engine.Tests.Input;

public class InputStateTests
{
    /// <summary>Runs frames with the given keys held and records what a behaviour's tick reads each frame.</summary>
    private sealed class Rig
    {
        public readonly TestWorld World = new();
        public readonly List<float> Horizontal = [];
        public readonly List<float> Vertical = [];
        public readonly List<string> Events = [];
        public Func<InputState, string?>? Read;

        public Rig()
        {
            var p = World.Spawn("reader");
            p.OnTick = (self, _) =>
            {
                var input = self.Engine.Input;
                Horizontal.Add(input.GetAxis("Horizontal"));
                Vertical.Add(input.GetAxis("Vertical"));
                if (Read?.Invoke(input) is { } e) Events.Add($"{e}@{self.Frame}");
            };
        }

        public InputState Input => World.Engine.Input;

        public void Frame(params Key[] held)
        {
            World.Host.Step(i =>
            {
                for (var k = Key.None + 1; k < Key.Count; k++) i.SetKey(k, held.Contains(k));
            });
        }

        public void Frames(int n, params Key[] held)
        {
            for (int i = 0; i < n; i++) Frame(held);
        }
    }

    [Fact]
    public void Horizontal_moves_toward_the_pressed_side_at_three_units_a_second_falls_back_and_snaps_through_zero()
    {
        var rig = new Rig();
        // At 60 fps one frame moves the axis by 0.05.
        rig.Frames(10, Key.D);         // 0.05 .. 0.50
        rig.Frames(4);                 // 0.45 .. 0.30
        rig.Frames(3, Key.A);          // opposite side: snaps to 0, then -0.05, -0.10, -0.15
        rig.Frame(Key.A, Key.D);       // both: no side, falls back toward 0
        rig.Frames(2, Key.D);          // snaps: 0.05, 0.10
        rig.Frames(25, Key.Right);     // arrows count too; capped at 1
        rig.Frames(22);                // 1 -> 0 in 20 frames, then stays

        float[] expected =
        [
            0.05f, 0.10f, 0.15f, 0.20f, 0.25f, 0.30f, 0.35f, 0.40f, 0.45f, 0.50f,
            0.45f, 0.40f, 0.35f, 0.30f,
            -0.05f, -0.10f, -0.15f,
            -0.10f,
            0.05f, 0.10f,
            .. Enumerable.Range(1, 25).Select(i => MathF.Min(1f, 0.10f + 0.05f * i)),
            .. Enumerable.Range(1, 22).Select(i => MathF.Max(0f, 1f - 0.05f * i)),
        ];
        Assert.Equal(expected.Length, rig.Horizontal.Count);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(MathF.Abs(expected[i] - rig.Horizontal[i]) < 1e-4f, $"frame {i + 1}: expected {expected[i]}, got {rig.Horizontal[i]}");
        Assert.Equal(0f, rig.Horizontal[^1]);
        Assert.Equal(1f, rig.Horizontal[44]);
        Assert.All(rig.Vertical, v => Assert.Equal(0f, v));
    }

    public static TheoryData<Key, Key, string> Sides => new()
    {
        { Key.D, Key.A, "Horizontal" },
        { Key.Right, Key.Left, "Horizontal" },
        { Key.W, Key.S, "Vertical" },
        { Key.Up, Key.Down, "Vertical" },
    };

    [Theory]
    [MemberData(nameof(Sides))]
    public void Each_axis_reads_its_own_keys(Key positive, Key negative, string axis)
    {
        var rig = new Rig();
        rig.Frames(4, positive);
        float up = rig.Input.GetAxis(axis);
        rig.Frames(30, negative);
        float down = rig.Input.GetAxis(axis);

        Assert.Equal(0.2f, up, 4);
        Assert.Equal(-1f, down, 4);
        Assert.Equal(0f, rig.Input.GetAxis(axis == "Horizontal" ? "Vertical" : "Horizontal"));
    }

    [Fact]
    public void The_axis_step_follows_the_frame_time()
    {
        var rig = new Rig();
        rig.World.Host.FrameTime = 0.1f;
        rig.Frame(Key.D);
        rig.Frame(Key.D);
        rig.World.Host.FrameTime = 1f; // clamped to a third of a second: the rest of the way
        rig.Frame(Key.D);

        Assert.Equal([0.3f, 0.6f, 1f], rig.Horizontal.Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void Key_down_is_true_on_the_first_frame_only_and_key_up_on_the_release_frame()
    {
        var rig = new Rig();
        rig.Read = i => string.Join(' ', new[]
        {
            i.GetKeyDown(Key.Space) ? "down" : null,
            i.GetKeyDown("space") ? "down-by-name" : null,
            i.GetKey(Key.Space) ? "held" : null,
            i.GetKey("space") ? "held-by-name" : null,
            i.GetKeyUp(Key.Space) ? "up" : null,
            i.GetButtonDown("Jump") ? "jump" : null,
            i.GetButton("Jump") ? "jumping" : null,
        }.Where(s => s is not null));

        rig.Frames(3, Key.Space);
        rig.Frames(2);
        rig.Frame(Key.Space);

        Assert.Equal(
        [
            "down down-by-name held held-by-name jump jumping@1",
            "held held-by-name jumping@2",
            "held held-by-name jumping@3",
            "up@4",
            "@5",
            "down down-by-name held held-by-name jump jumping@6",
        ], rig.Events);
    }

    [Fact]
    public void Mouse_buttons_and_named_buttons_have_edges_too()
    {
        var rig = new Rig();
        rig.Read = i => $"{i.GetMouseButtonDown(MouseButton.Left)} {i.GetMouseButton(MouseButton.Left)} {i.GetButtonDown("Fire1")} {i.GetButtonDown("Cancel")}";

        rig.World.Host.Step(i => { i.SetMouseButton(MouseButton.Left, true); i.SetKey(Key.Escape, true); });
        rig.World.Host.Step();

        Assert.Equal(["True True True True@1", "False True False False@2"], rig.Events);
    }

    [Theory]
    [InlineData(MouseButton.Left)]
    [InlineData(MouseButton.Right)]
    [InlineData(MouseButton.Middle)]
    public void A_click_shorter_than_a_frame_reads_down_on_the_next_frame_and_up_on_the_one_after(MouseButton button)
    {
        var rig = new Rig();
        rig.Read = i => $"{i.GetMouseButtonDown(button)} {i.GetMouseButton(button)} {i.RawMouseReleased(button)}";

        // Pressed and released between two frames, as a quick click or a touchpad tap arrives.
        rig.World.Host.Step(i => { i.SetMouseButton(button, true); i.SetMouseButton(button, false); });
        rig.World.Host.Step();
        rig.World.Host.Step();

        Assert.Equal(["True True False@1", "False False True@2", "False False False@3"], rig.Events);
    }

    [Fact]
    public void A_held_button_keeps_its_edges_and_a_click_right_after_a_release_is_a_new_press()
    {
        var rig = new Rig();
        rig.Read = i => $"{i.RawMousePressed(MouseButton.Left)} {i.RawMouseDown(MouseButton.Left)} {i.RawMouseReleased(MouseButton.Left)}";

        rig.World.Host.Step(i => i.SetMouseButton(MouseButton.Left, true));
        rig.World.Host.Step();
        rig.World.Host.Step(i => i.SetMouseButton(MouseButton.Left, false));
        // Released last frame; clicked again (down and up) before this one.
        rig.World.Host.Step(i => { i.SetMouseButton(MouseButton.Left, true); i.SetMouseButton(MouseButton.Left, false); });
        rig.World.Host.Step();

        Assert.Equal(["True True False@1", "False True False@2", "False False True@3", "True True False@4", "False False True@5"], rig.Events);
    }

    public static TheoryData<string> TapReports => new() { "ended unseen", "begun and ended" };

    [Theory]
    [MemberData(nameof(TapReports))]
    public void A_tap_shorter_than_a_frame_begins_on_the_next_frame_and_ends_on_the_one_after(string report)
    {
        var rig = new Rig();
        var at = new Vector2(300, 400);
        var lifted = new Vector2(304, 401);
        rig.Read = i => i.Touches.Count == 0 ? null : string.Join(" ", i.Touches.Select(t => $"{t.Id}:{t.Phase}:{t.Position.X}"));
        TouchPoint[] tap = report == "ended unseen"
            ? [new TouchPoint(7, lifted, TouchPhase.Ended)]
            : [new TouchPoint(7, at, TouchPhase.Began), new TouchPoint(7, lifted, TouchPhase.Ended)];

        rig.World.Host.Step(i => i.SetTouches(tap));
        rig.World.Host.Step(i => i.SetTouches([]));
        rig.World.Host.Step(i => i.SetTouches([]));

        float beganX = report == "ended unseen" ? lifted.X : at.X;
        Assert.Equal([$"7:Began:{beganX}@1", "7:Ended:304@2"], rig.Events);
    }

    [Fact]
    public void A_tap_ends_on_the_next_frame_even_when_the_host_reports_no_fingers_then_and_a_held_finger_ends_as_usual()
    {
        var rig = new Rig();
        rig.Read = i => i.Touches.Count == 0 ? null : string.Join(" ", i.Touches.Select(t => $"{t.Id}:{t.Phase}"));

        rig.World.Host.Step(i => i.SetTouches([new TouchPoint(1, Vector2.One, TouchPhase.Began), new TouchPoint(2, Vector2.One, TouchPhase.Ended)]));
        rig.World.Host.Step();   // the host said nothing this frame
        rig.World.Host.Step(i => i.SetTouches([new TouchPoint(1, Vector2.One, TouchPhase.Ended)]));
        rig.World.Host.Step(i => i.SetTouches([]));

        Assert.Equal(["1:Began 2:Began@1", "1:Began 2:Ended@2", "1:Ended@3"], rig.Events);
    }

    [Fact]
    public void Mouse_movement_and_wheel_read_for_one_frame()
    {
        var rig = new Rig();
        rig.Read = i => $"{i.GetAxis("Mouse X"):0.##} {i.GetAxis("Mouse Y") + 0f:0.##} {i.GetAxis("Mouse ScrollWheel"):0.##}";

        rig.World.Host.Step(i => { i.AddMouseDelta(new Vector2(10, 5)); i.AddMouseDelta(new Vector2(2, 0)); i.AddWheel(1); });
        rig.World.Host.Step();

        // Screen y grows downward; "Mouse Y" is positive upward.
        Assert.Equal(["1.2 -0.5 1@1", "0 0 0@2"], rig.Events);
    }

    [Fact]
    public void A_modal_blocks_keys_axes_buttons_and_mouse_but_not_the_raw_view()
    {
        var rig = new Rig();
        var i = rig.Input;
        rig.Frames(3, Key.D);
        float before = i.GetAxis("Horizontal");
        Assert.True(before > 0f);

        i.GameplayBlocked = true;
        rig.World.Host.Step(s =>
        {
            s.SetKey(Key.Space, true);
            s.SetKey(Key.F, true);
            s.SetMouseButton(MouseButton.Left, true);
            s.AddMouseDelta(new Vector2(50, 0));
            s.AddWheel(2);
            s.SetGamepadButton(GamepadButton.South, true);
            s.SetGamepadAxis(GamepadAxis.LeftX, 0.7f);
        });

        Assert.False(i.GetKey(Key.D));
        Assert.False(i.GetKey("f"));
        Assert.False(i.GetKeyDown(Key.Space));
        Assert.False(i.GetButton("Jump"));
        Assert.False(i.GetButtonDown("Fire1"));
        Assert.False(i.GetMouseButton(MouseButton.Left));
        Assert.False(i.GetMouseButtonDown(MouseButton.Left));
        Assert.False(i.GetPadButton(GamepadButton.South));
        Assert.Equal(0f, i.GetPadAxis(GamepadAxis.LeftX));
        Assert.Equal(0f, i.GetAxis("Horizontal"));
        Assert.Equal(0f, i.GetAxis("Mouse X"));
        Assert.Equal(0f, i.GetAxis("Mouse ScrollWheel"));

        Assert.True(i.RawDown(Key.D));
        Assert.True(i.RawDown(Key.F));
        Assert.True(i.RawMouseDown(MouseButton.Left));
        Assert.True(i.RawPadDown(GamepadButton.South));
        Assert.Equal(0.7f, i.RawPadAxis(GamepadAxis.LeftX));
        Assert.Equal(new Vector2(50, 0), i.RawMouseDelta);
        Assert.Equal(2f, i.RawWheel);

        i.GameplayBlocked = false;
        Assert.True(i.GetKey(Key.D));
        Assert.True(i.GetAxis("Horizontal") > 0f);
    }

    [Fact]
    public void Raw_presses_are_seen_inside_the_frame_while_a_modal_is_up()
    {
        var rig = new Rig();
        rig.Input.GameplayBlocked = true;
        rig.Read = i => $"{i.RawPressed(Key.Enter)} {i.GetKeyDown(Key.Enter)}";

        rig.Frame(Key.Enter);
        rig.Frame(Key.Enter);
        rig.Frame();

        Assert.Equal(["True False@1", "False False@2", "False False@3"], rig.Events);
        Assert.True(rig.Input.RawReleased(Key.Enter) || !rig.Input.RawDown(Key.Enter));
    }

    [Fact]
    public void Losing_focus_releases_everything()
    {
        var rig = new Rig();
        rig.Frames(5, Key.D);
        rig.Input.SetMouseButton(MouseButton.Right, true);

        rig.Input.HasFocus = false;
        rig.World.Host.Step();

        Assert.False(rig.Input.RawDown(Key.D));
        Assert.False(rig.Input.RawMouseDown(MouseButton.Right));
        Assert.True(rig.Input.GetAxis("Horizontal") < 0.25f);
        // Losing the focus is not a release the game should act on.
        Assert.False(rig.Input.GetKeyUp(Key.D));
        Assert.False(rig.Input.RawReleased(Key.D));
        Assert.False(rig.Input.RawMouseReleased(MouseButton.Right));
    }

    public static TheoryData<string, Key> Names => new()
    {
        { "f", Key.F },
        { "F", Key.F },
        { "left shift", Key.LeftShift },
        { "Left Shift", Key.LeftShift },
        { "right shift", Key.RightShift },
        { "space", Key.Space },
        { " space ", Key.Space },
        { "up", Key.Up },
        { "down", Key.Down },
        { "left", Key.Left },
        { "right", Key.Right },
        { "1", Key.Alpha1 },
        { "0", Key.Alpha0 },
        { "escape", Key.Escape },
        { "esc", Key.Escape },
        { "return", Key.Enter },
        { "enter", Key.Enter },
        { "left ctrl", Key.LeftControl },
        { "left control", Key.LeftControl },
        { "f1", Key.F1 },
        { "f12", Key.F12 },
        { "tab", Key.Tab },
        { "page up", Key.PageUp },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Key_names_parse(string name, Key key)
    {
        Assert.Equal(key, KeyNames.Parse(name));
        Assert.True(KeyNames.TryParse(name, out var k));
        Assert.Equal(key, k);
    }

    [Fact]
    public void Every_key_has_a_name_that_parses_back()
    {
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            var name = KeyNames.Name(k);
            Assert.False(string.IsNullOrEmpty(name), $"{k} has no name");
            Assert.Equal(k, KeyNames.Parse(name));
        }
        Assert.Equal("none", KeyNames.Name(Key.None));
    }

    [Theory]
    [InlineData("shift")]
    [InlineData("leftshift")]
    [InlineData("f13")]
    [InlineData("ctrl")]
    [InlineData("")]
    [InlineData("spacebar")]
    [InlineData("none")]
    public void Unknown_key_names_throw(string name)
    {
        var input = new InputState();
        Assert.False(KeyNames.TryParse(name, out _));
        var e = Assert.Throws<ArgumentException>(() => KeyNames.Parse(name));
        Assert.Contains($"'{name}'", e.Message);
        Assert.Throws<ArgumentException>(() => input.GetKey(name));
        Assert.Throws<ArgumentException>(() => input.GetKeyDown(name));
    }

    [Fact]
    public void Unknown_names_throw_even_while_a_modal_blocks_gameplay()
    {
        var input = new InputState { GameplayBlocked = true };

        Assert.Throws<ArgumentException>(() => input.GetKey("shfit"));
        Assert.Throws<ArgumentException>(() => input.GetKeyDown("shfit"));
        Assert.Throws<ArgumentException>(() => input.GetAxis("Horizonal"));
        Assert.Throws<ArgumentException>(() => input.GetButton("Jumpp"));
        Assert.Throws<ArgumentException>(() => input.GetButtonDown("Fire"));
        Assert.Throws<ArgumentException>(() => KeyNames.Parse(null!));
    }
}
