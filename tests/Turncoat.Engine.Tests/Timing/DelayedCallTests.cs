/*
 * Checks on which frame a behaviour runs a method asked for by name with Invoke or
 * InvokeRepeating, and how cancelling, pausing or destroying affects it. Tests build a TestWorld,
 * spawn a probe in it and call Step to run frames. The probe's methods write to the world's
 * journal, with lines made of object, operation and frame, such as t.fire@7, and the assertions
 * compare those lines. Delays count from the last frame run, so a test that steps once before
 * asking counts from frame 1.
 */
using Turncoat.Engine.Tests.Scenes;

namespace Turncoat.Engine.Tests.Timing;

public class DelayedCallTests
{
    private class Base : Probe
    {
        /// <summary>
        /// Private and declared in a base class: .NET reflection on the derived type does not
        /// return such a method, so finding it by name means visiting the base types too.
        /// </summary>
        private void Inherited() => Write("inherited");
    }

    private sealed class Target : Base
    {
        public void Fire() => Write("fire");
        private void Secret() => Write("secret");
        public void Pulse() => Write("pulse");
        public void WithArgument(int n) => Write("arg" + n);
    }

    /// <summary>
    /// The expected count is seconds times frame rate, rounded up to a whole frame: 0.25 s at 30
    /// frames a second is 7.5 frames, so the call runs on the 8th.
    /// </summary>
    public static TheoryData<string, float, int, int> Calls => new()
    {
        // operation, seconds, frames per second, frames until it runs
        { "Fire", 0.5f, 60, 30 },
        { "Fire", 1f, 60, 60 },
        { "Fire", 0.2f, 60, 12 },
        { "Fire", 0.25f, 30, 8 },
        { "Fire", 1f, 50, 50 },
        { "Secret", 0.1f, 60, 6 },
        { "Inherited", 0.1f, 60, 6 },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_delayed_call_runs_on_the_first_frame_that_far_on_private_and_inherited_operations_too(string operation, float seconds, int fps, int framesLater)
    {
        var w = new TestWorld(frameTime: 1f / fps);
        var t = w.Spawn<Target>("t");
        w.Step();
        long from = w.Scene.FrameCount;

        t.Invoke(operation, seconds);
        Assert.True(t.IsInvoking(operation));
        // The three frames past the due one would expose a second run, which would add a journal
        // line and break the equality below.
        w.Step(framesLater + 3);

        var expected = operation switch { "Fire" => "fire", "Secret" => "secret", _ => "inherited" };
        Assert.Equal([$"t.{expected}@{from + framesLater}"], w.Journal.Starting($"t.{expected}"));
        Assert.False(t.IsInvoking(operation));
        Assert.False(t.IsInvoking());
    }

    [Fact]
    public void A_call_with_no_delay_asked_for_during_a_tick_runs_later_that_frame_after_the_ticks()
    {
        var w = new TestWorld();
        var t = w.Spawn<Target>("t");
        t.OnTick = (self, _) => { if (self.Frame == 2) self.Invoke("Fire", 0f); };
        // Spawned after t, so its tick follows the one that asks for the call. A call run straight
        // inside Invoke would come before o.tick@2.
        var other = w.Spawn("o");

        w.Step(3);

        var lines = w.Journal.Lines.ToList();
        Assert.Equal(["t.fire@2"], w.Journal.Starting("t.fire"));
        Assert.True(lines.IndexOf("o.tick@2") < lines.IndexOf("t.fire@2"));
        Assert.True(lines.IndexOf("t.fire@2") < lines.IndexOf("t.late@2"));
    }

    [Fact]
    public void A_repeating_call_runs_first_after_its_delay_then_every_interval_until_cancelled()
    {
        var w = new TestWorld();
        var t = w.Spawn<Target>("t");
        w.Step();

        t.InvokeRepeating("Pulse", 0.1f, 0.25f);
        // Stops on frame 51, one short of the pulse due on 52. The 30 frames after the cancel
        // would show pulses on 52 and 67 if it had no effect.
        w.Step(50);
        Assert.True(t.IsInvoking("Pulse"));
        t.CancelInvoke("Pulse");
        w.Step(30);

        // From frame 1: 0.1 s is 6 frames, then every 15 frames.
        Assert.Equal(["t.pulse@7", "t.pulse@22", "t.pulse@37"], w.Journal.Starting("t.pulse"));
        Assert.False(t.IsInvoking("Pulse"));
    }

    [Fact]
    public void A_repeating_call_keeps_its_rhythm_over_a_long_run()
    {
        var w = new TestWorld();
        var t = w.Spawn<Target>("t");
        w.Step();

        t.InvokeRepeating("Pulse", 1f, 1f);
        // Pulses fall on 61, 121 and so on up to 7201. Rounding error that built up with each
        // repeat would move the last one or change the count.
        w.Step(60 * 120);

        var pulses = w.Journal.Starting("t.pulse");
        Assert.Equal(120, pulses.Count);
        Assert.Equal($"t.pulse@{1 + 60 * 120}", pulses[^1]);
    }

    [Fact]
    public void Cancelling_by_name_leaves_the_other_calls_and_cancelling_all_ends_every_one()
    {
        var w = new TestWorld();
        var t = w.Spawn<Target>("t");
        w.Step();
        t.Invoke("Fire", 0.1f);
        t.Invoke("Secret", 0.1f);
        t.InvokeRepeating("Pulse", 0.1f, 0.1f);

        t.CancelInvoke("Fire");
        Assert.False(t.IsInvoking("Fire"));
        Assert.True(t.IsInvoking("Secret"));
        Assert.True(t.IsInvoking());
        // Runs to frame 11: Secret and Pulse both run on 7, and the next pulse, due on 13, is
        // still pending when everything is cancelled.
        w.Step(10);
        t.CancelInvoke();
        Assert.False(t.IsInvoking());
        w.Step(20);

        Assert.Empty(w.Journal.Starting("t.fire"));
        Assert.Single(w.Journal.Starting("t.secret"));
        Assert.Single(w.Journal.Starting("t.pulse"));
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("WithArgument")] // operations with arguments cannot be called later
    [InlineData("fire")]         // names are exact
    public void An_unknown_operation_logs_a_warning_and_runs_nothing(string name)
    {
        var w = new TestWorld();
        var t = w.Spawn<Target>("t");
        w.Step();

        t.Invoke(name, 0.1f);
        w.Step(10);

        Assert.True(w.Engine.Log.Contains(LogLevel.Warning, $"'{name}'"));
        Assert.False(t.IsInvoking(name));
        // Tick, late and start lines come from the probe's ordinary life; a line of another kind
        // would mean that some operation ran.
        Assert.DoesNotContain(w.Journal.Lines, l => !l.Contains("tick") && !l.Contains("late") && !l.Contains("start"));
    }

    [Fact]
    public void Repeat_interval_must_be_positive()
    {
        var w = new TestWorld();
        var t = w.Spawn<Target>("t");
        // A zero delay is accepted with a positive interval, so the zero interval is what gets
        // refused, and in the call itself, not on a later frame.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.InvokeRepeating("Pulse", 0f, 0f));
    }

    public enum Removal { Behaviour, Object, Parent, BehaviourLater, ObjectLater }

    [Theory]
    [InlineData(Removal.Behaviour)]
    [InlineData(Removal.Object)]
    [InlineData(Removal.Parent)]
    [InlineData(Removal.BehaviourLater)]
    [InlineData(Removal.ObjectLater)]
    public void A_destroyed_target_never_runs_its_delayed_calls(Removal removal)
    {
        var w = new TestWorld();
        var parent = w.Scene.CreateObject("parent");
        var t = w.Spawn<Target>("t", parent);
        w.Step();
        t.Invoke("Fire", 0.5f);
        // Due on frames 1, 7 and 13. Frame 1 is already over, so the first pulse runs on 2, yet
        // the next ones keep to the schedule counted from 1.
        t.InvokeRepeating("Pulse", 0f, 0.1f);

        switch (removal)
        {
            case Removal.Behaviour: t.Destroy(); break;
            case Removal.Object: t.SceneObject.Destroy(); break;
            case Removal.Parent: parent.Destroy(); break;
            // Twelve frames on, while Fire is not due until frame 31, so the call is still pending
            // when the target goes.
            case Removal.BehaviourLater: t.Destroy(0.2f); break;
            case Removal.ObjectLater: t.SceneObject.Destroy(0.2f); break;
        }
        w.Step(60);

        Assert.Empty(w.Journal.Starting("t.fire"));
        Assert.False(t.IsInvoking());
        // A removal 0.2 s on happens at the end of frame 13: the pulses of frames 2, 7 and 13 run before it.
        string[] pulses = removal is Removal.BehaviourLater or Removal.ObjectLater ? ["t.pulse@2", "t.pulse@7", "t.pulse@13"] : [];
        Assert.Equal(pulses, w.Journal.Starting("t.pulse"));
    }

    [Fact]
    public void A_paused_scene_holds_its_delayed_calls()
    {
        var w = new TestWorld();
        var t = w.Spawn<Target>("t");
        w.Step();
        t.Invoke("Fire", 0.1f);
        w.Scene.Paused = true;
        // Paused frames raise the frame number from 1 to 31 but use up none of the 6-frame delay,
        // hence 37 below.
        w.Step(30);
        Assert.Empty(w.Journal.Starting("t.fire"));
        w.Scene.Paused = false;
        w.Step(6);

        Assert.Equal(["t.fire@37"], w.Journal.Starting("t.fire"));
    }

    [Fact]
    public void An_exception_in_a_delayed_call_is_logged_with_its_own_message()
    {
        var w = new TestWorld(throwOnErrors: false);
        var t = w.Spawn<Thrower>("t");
        w.Step();
        t.Invoke("Explode", 0f);

        w.Step();

        Assert.True(w.Engine.Log.Contains(LogLevel.Error, "kaboom"));
    }

    [Fact]
    public void With_throw_on_errors_a_delayed_call_throws_its_own_exception()
    {
        var w = new TestWorld(throwOnErrors: true);
        var t = w.Spawn<Thrower>("t");
        w.Step();
        t.Invoke("Explode", 0f);

        // Assert.Throws demands this exact type, so a reflection wrapper such as
        // TargetInvocationException around it would fail the test.
        var e = Assert.Throws<InvalidOperationException>(() => w.Step());
        Assert.Equal("kaboom", e.Message);
    }

    private sealed class Thrower : Probe
    {
        private void Explode() => throw new InvalidOperationException("kaboom");
    }
}
