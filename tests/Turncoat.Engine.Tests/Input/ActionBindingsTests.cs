/*
 * Checks that rebinding an action moves its input to another physical key while game code keeps
 * asking for the default key. Table builds a small set of bindings, and Rig installs it in a
 * headless engine whose hook reads the input once per stepped frame and notes the result in a
 * list. Tests either question the table directly or step the host with key, button or stick
 * changes and then inspect that list.
 */
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Input;

namespace Turncoat.Engine.Tests.Input;

public class ActionBindingsTests
{
    /// <summary>
    /// F12 is reserved, and "forward" has no gamepad button. Bind changes a table in place, so each
    /// call builds a fresh one and no test sees another's bindings.
    /// </summary>
    private static ActionBindings Table() => new(
    [
        new InputAction("attack", "Attack", Key.F, GamepadButton.West),
        new InputAction("turn", "Turn", Key.E, GamepadButton.North),
        new InputAction("jump", "Jump", Key.Space, GamepadButton.South),
        new InputAction("forward", "Forward", Key.W),
    ], reserved: [Key.F12]);

    private static (HeadlessHost Host, List<string> Seen) Rig(ActionBindings table, Func<InputState, string?> read)
    {
        var host = new HeadlessHost();
        host.Engine.Input.Bindings = table;
        host.Register("s", _ => { });
        host.Load("s");
        var seen = new List<string>();
        host.Scene.AddHook(new ReadHook(host.Engine.Input, read, seen));
        return (host, seen);
    }

    private sealed class ReadHook(InputState input, Func<InputState, string?> read, List<string> seen) : Turncoat.Engine.Scenes.IFrameHook
    {
        public Turncoat.Engine.Scenes.FramePhase Phase => Turncoat.Engine.Scenes.FramePhase.Input;
        public bool RunsWhilePaused => true;
        /// <summary>
        /// A null from the reader adds nothing, but an empty string does add an entry, so tests
        /// that read seen[^1] still see the latest frame.
        /// </summary>
        public void Run(float dt) { if (read(input) is { } s) seen.Add(s); }
    }

    [Fact]
    public void Defaults_are_the_keys_the_actions_name()
    {
        var t = Table();
        Assert.True(t.IsDefault);
        Assert.Equal(Key.F, t.KeyOf("attack"));
        Assert.Same(t["turn"], t.ActionOn(Key.E));
        Assert.Null(t.ActionOn(Key.G));
    }

    [Fact]
    public void A_rebound_attack_key_reads_as_the_attack_key_and_the_old_key_goes_quiet()
    {
        var t = Table();
        Assert.Equal(BindResult.Bound, t.Bind("attack", Key.G, swap: false));
        // The reader still asks for "f"; the "g" branch would expose G answering under its own
        // name instead of as the attack key.
        var (host, seen) = Rig(t, i => i.GetKeyDown("f") ? "f" : i.GetKeyDown("g") ? "g" : null);
        host.Step(i => i.SetKey(Key.F, true));
        host.Step(i => i.SetKey(Key.F, false));
        Assert.Empty(seen);
        host.Step(i => i.SetKey(Key.G, true));
        host.Step(); // held: no second edge
        Assert.Equal(["f"], seen);
    }

    [Theory]
    [InlineData(false, BindResult.Refused, Key.F, Key.E)]
    [InlineData(true, BindResult.Swapped, Key.E, Key.F)]
    public void A_key_another_action_holds_is_refused_or_swapped(bool swap, BindResult expected, Key attack, Key turn)
    {
        var t = Table();
        int changes = 0;
        t.Changed += () => changes++;
        Assert.Equal(expected, t.Bind("attack", Key.E, swap));
        Assert.Equal(attack, t.KeyOf("attack"));
        Assert.Equal(turn, t.KeyOf("turn"));
        // A refused bind leaves both keys alone and raises nothing; a swap moves two keys yet
        // raises Changed once.
        Assert.Equal(swap ? 1 : 0, changes);
    }

    [Fact]
    public void Swapped_keys_answer_for_each_other()
    {
        var t = Table();
        t.Bind("attack", Key.E, swap: true);
        var (host, seen) = Rig(t, i => (i.GetKey("f") ? "f" : "") + (i.GetKey("e") ? "e" : ""));
        host.Step(i => i.SetKey(Key.E, true));
        // E now answers as "f" alone; "fe" would mean it had kept its old meaning as well.
        Assert.Equal("f", seen[^1]);
        host.Step(i => { i.SetKey(Key.E, false); i.SetKey(Key.F, true); });
        Assert.Equal("e", seen[^1]);
    }

    [Theory]
    [InlineData(Key.None)]
    [InlineData(Key.F12)]
    public void Reserved_and_empty_keys_cannot_be_bound(Key key)
    {
        var t = Table();
        // Swap is on to show that it does not lift the ban, and attack must still hold F
        // afterwards.
        Assert.Equal(BindResult.Invalid, t.Bind("attack", key, swap: true));
        Assert.Equal(Key.F, t.KeyOf("attack"));
    }

    [Fact]
    public void Reset_puts_every_action_back()
    {
        var t = Table();
        t.Bind("attack", Key.E, swap: true);
        t.Bind("jump", Key.J, swap: false);
        t.ResetToDefaults();
        Assert.True(t.IsDefault);
        // A key that no binding has moved is its own source, so J giving J shows that the old jump
        // binding left nothing behind.
        Assert.Equal(Key.Space, t.SourceOf(Key.Space));
        Assert.Equal(Key.J, t.SourceOf(Key.J));
    }

    [Fact]
    public void Two_actions_on_one_default_key_are_rejected() =>
        Assert.Throws<ArgumentException>(() => new ActionBindings([new("a", "A", Key.F), new("b", "B", Key.F)]));

    [Fact]
    public void An_action_s_gamepad_button_works_its_key_and_jump()
    {
        var (host, seen) = Rig(Table(), i => (i.GetKeyDown("f") ? "f" : "") + (i.GetButtonDown("Jump") ? "jump" : ""));
        host.Step(i => i.SetGamepadButton(GamepadButton.West, true));
        host.Step(i => { i.SetGamepadButton(GamepadButton.West, false); i.SetGamepadButton(GamepadButton.South, true); });
        Assert.Equal(["f", "jump"], seen);
    }

    [Fact]
    public void A_rebound_forward_key_drives_the_vertical_axis()
    {
        var t = Table();
        t.Bind("forward", Key.I, swap: false);
        var (host, seen) = Rig(t, i => i.GetAxis("Vertical").ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        host.Step(i => i.SetKey(Key.W, true));
        Assert.Equal("0.00", seen[^1]);
        host.Step(i => { i.SetKey(Key.W, false); i.SetKey(Key.I, true); });
        // One frame at 3 units a second and 60 fps gives 3 / 60 = 0.05; W, no longer bound, left
        // the axis at 0.
        Assert.Equal("0.05", seen[^1]);
    }

    /// <summary>
    /// With a linear rescale from an edge d, (0.6 - d) / (1 - d) = 0.5 gives d = 0.2. The stick's
    /// value arrives within one frame, without the 0.05 steps that a key takes.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]      // inside the dead zone
    [InlineData(1f, 1f)]      // pushed fully right
    [InlineData(-0.6f, -0.5f)]  // rescaled from the dead zone's edge
    public void The_left_stick_drives_the_horizontal_axis_past_the_dead_zone(float stickX, float expected)
    {
        var (host, seen) = Rig(Table(), i => i.GetAxis("Horizontal").ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        host.Step(i => i.SetGamepadAxis(GamepadAxis.LeftX, stickX));
        Assert.Equal(expected.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), seen[^1]);
    }
}
