/*
 * Checks how a behaviour's routines, iterators that yield Wait values, are started, resumed, ended
 * and reused, frame by frame. Tests start a body through Runner.Run or StartRoutine, which runs
 * its first step inside the call, then use TestWorld.Step to run frames; a waiting routine is
 * looked at after the ticks of each later frame. Bodies write to the world's journal, whose lines
 * end in the frame number, and the assertions compare those lines with Routine.Done. Tests step
 * once before starting a routine between frames, so their counts begin at frame 1.
 */
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Tests.Scenes;
using Turncoat.Engine.Timing;

namespace Turncoat.Engine.Tests.Timing;

public class RoutineTests
{
    /// <summary>A behaviour that runs a routine given to it and writes each step and its end to the journal.</summary>
    private sealed class Runner : Probe
    {
        /// <summary>
        /// The body is given this runner, so static bodies can write to its journal without
        /// capturing anything. Wrapping it records how it ended.
        /// </summary>
        public Routine Run(Func<Runner, IEnumerable<Wait>> body) => StartRoutine(Wrap(body(this)));

        /// <summary>
        /// Writes "done" only when the body runs out by itself, but "finally" also when the routine
        /// is stopped or throws. Comparing the two tells a natural end from a forced one.
        /// </summary>
        private IEnumerable<Wait> Wrap(IEnumerable<Wait> body)
        {
            try
            {
                foreach (var w in body) yield return w;
                Write("done");
            }
            finally
            {
                Write("finally");
            }
        }
    }

    /// <summary>
    /// Never ends by itself. The number in each line is how often the body has been resumed, so a
    /// skipped or doubled step shows up as a wrong number or frame.
    /// </summary>
    private static IEnumerable<Wait> Counting(Runner r)
    {
        for (int i = 0; ; i++)
        {
            r.Write("step" + i);
            yield return Wait.NextFrame;
        }
    }

    /// <summary>A rewindable body of two steps, a frame apart, as a behaviour that punches keeps one.</summary>
    private sealed class TwoSteps(Runner owner) : IEnumerator<Wait>
    {
        private int _step;
        private string _name = "";

        public Wait Current => Wait.NextFrame;

        object System.Collections.IEnumerator.Current => Current;

        /// <summary>
        /// Returns itself so that it can be handed straight to StartRoutine. It must come after the
        /// earlier run has been disposed, because a later Dispose would end the new run.
        /// </summary>
        public TwoSteps Rewind(string name)
        {
            _name = name;
            _step = 0;
            return this;
        }

        /// <summary>
        /// The second step already returns false, so the routine ends on the frame of that step: a0
        /// on frame 1, then a1 and the end on frame 2.
        /// </summary>
        public bool MoveNext()
        {
            if (_step >= 2) return false;
            owner.Write($"{_name}{_step++}");
            return _step < 2;
        }

        public void Reset() => _step = 0;

        /// <summary>
        /// Marks the body as used up: MoveNext then writes nothing and returns false until the next
        /// Rewind.
        /// </summary>
        public void Dispose() => _step = 2;
    }

    [Fact]
    public void An_ended_routine_is_run_again_in_its_own_object_and_anything_else_gets_a_new_one()
    {
        var w = new TestWorld();
        var r = w.Spawn<Runner>("r");
        var other = w.Spawn<Runner>("o");
        w.Step();
        var body = new TwoSteps(r);

        var first = r.StartRoutine(body.Rewind("a"), reuse: null);
        // The body ends on frame 2. Frame 3 passes with nothing to run, so the second run starts
        // there and its lines are b0@3 and b1@4.
        w.Step(2);
        Assert.True(first.Done);
        // Ended and let go of by the scene: the same object runs the rewound body.
        var again = r.StartRoutine(body.Rewind("b"), reuse: first);
        Assert.Same(first, again);
        Assert.False(again.Done);
        w.Step(2);
        Assert.True(again.Done);
        Assert.Equal(["r.a0@1", "r.a1@2", "r.b0@3", "r.b1@4"], w.Journal.Lines.Where(l => l.Contains(".a") || l.Contains(".b")));

        // Still running, or another behaviour's: a new routine, and the running one carries on untouched.
        var running = r.Run(Counting);
        var fresh = r.StartRoutine(new TwoSteps(r).Rewind("c"), reuse: running);
        Assert.NotSame(running, fresh);
        Assert.False(running.Done);
        // The first routine has ended, but it belongs to r, so the other behaviour must not take
        // it over.
        Assert.NotSame(first, other.StartRoutine(new TwoSteps(other).Rewind("d"), reuse: first));
    }

    [Fact]
    public void A_routine_stopped_in_a_tick_is_not_run_again_before_the_scene_lets_go_of_it()
    {
        var w = new TestWorld();
        var r = w.Spawn<Runner>("r");
        w.Step();
        var body = new TwoSteps(r);
        // Writes a0 at once on frame 1 and would write a1 on frame 2, but the tick of that frame
        // comes first and stops it.
        var routine = r.StartRoutine(body.Rewind("a"), reuse: null);
        Routine? restarted = null;
        // In the next tick: stop it and start the rewound body at once, handing in the stopped routine.
        r.OnTick = (self, _) =>
        {
            // The tick runs on three frames; without this guard the body would be rewound and
            // restarted on each of them.
            if (restarted is not null) return;
            r.StopRoutine(routine);
            // The old and new routine share one body here. Had the stopped routine been reused
            // while still listed, the scene would step the body again after the ticks and write b1
            // on frame 2, not 3.
            restarted = r.StartRoutine(body.Rewind("b"), reuse: routine);
        };
        w.Step(3);
        Assert.NotSame(routine, restarted);
        // The body ran each step once, one step per frame: the stopped routine, still listed, did not run it again.
        Assert.Equal(["r.a0@1", "r.b0@2", "r.b1@3"], w.Journal.Lines.Where(l => l.Contains(".a") || l.Contains(".b")));
        Assert.True(restarted!.Done);
    }

    [Fact]
    public void The_first_step_runs_at_once_and_later_steps_run_once_per_frame_after_the_ticks()
    {
        var w = new TestWorld();
        var r = w.Spawn<Runner>("r");
        w.Step();
        // Started from inside a tick, so step0 lands between r.tick@2 and r.late@2. The routine
        // must not be stepped a second time when the waiting ones get their turn in that frame.
        r.OnTick = (self, _) => { if (self.Frame == 2) ((Runner)self).Run(Counting); };

        w.Step(3);

        Assert.Equal(["r.tick@2", "r.step0@2", "r.late@2", "r.tick@3", "r.step1@3", "r.late@3", "r.tick@4", "r.step2@4", "r.late@4"],
            w.Journal.Lines.Where(l => !l.EndsWith("@1", StringComparison.Ordinal)));
    }

    [Fact]
    public void Started_between_frames_the_first_step_runs_inside_the_call()
    {
        var w = new TestWorld();
        var r = w.Spawn<Runner>("r");
        w.Step();
        // Drops the lines of frame 1, so the exact comparison below shows that the call wrote
        // step0 and nothing else, without a Step.
        w.Journal.Clear();

        var routine = r.Run(Counting);

        Assert.Equal(["r.step0@1"], w.Journal.Lines);
        Assert.False(routine.Done);
    }

    [Fact]
    public void A_routine_that_never_waits_is_done_when_started()
    {
        var w = new TestWorld();
        var r = w.Spawn<Runner>("r");
        w.Step();

        var routine = r.Run(static self => Immediate(self));

        Assert.True(routine.Done);
        Assert.Equal(["r.body@1", "r.done@1", "r.finally@1"], w.Journal.Starting("r.").Where(l => !l.Contains("tick") && !l.Contains("late") && !l.Contains("start")));

        static IEnumerable<Wait> Immediate(Runner self)
        {
            self.Write("body");
            // Makes the method an iterator although it yields no wait, so the whole body, with its
            // done and finally lines, runs inside the starting call.
            yield break;
        }
    }

    [Fact]
    public void A_disabled_behaviour_keeps_running_its_routines()
    {
        var w = new TestWorld();
        var r = w.Spawn<Runner>("r");
        w.Step();
        r.Run(Counting);
        // Stops the ticks, as the lone r.tick@1 shows, but not the routines. Deactivating the
        // object, in contrast, ends them.
        r.Enabled = false;

        w.Step(3);

        Assert.Equal(["r.step0@1", "r.step1@2", "r.step2@3", "r.step3@4"], w.Journal.Starting("r.step"));
        Assert.Equal(["r.tick@1"], w.Journal.Starting("r.tick"));
    }

    public enum Ending { DeactivateObject, DeactivateParent, DestroyBehaviour, DestroyObject, DestroyParent, StopRoutine, StopAll }

    [Theory]
    [InlineData(Ending.DeactivateObject)]
    [InlineData(Ending.DeactivateParent)]
    [InlineData(Ending.DestroyBehaviour)]
    [InlineData(Ending.DestroyObject)]
    [InlineData(Ending.DestroyParent)]
    [InlineData(Ending.StopRoutine)]
    [InlineData(Ending.StopAll)]
    public void A_routine_ends_for_good_when_its_object_is_deactivated_or_destroyed_or_it_is_stopped(Ending ending)
    {
        var w = new TestWorld();
        var parent = w.Scene.CreateObject("parent");
        var r = w.Spawn<Runner>("r", parent);
        w.Step();
        var routine = r.Run(Counting);
        // Puts step1 on frame 2, so the routine is waiting when the ending is applied between
        // frames. Its finally line must therefore carry frame 2.
        w.Step();

        switch (ending)
        {
            case Ending.DeactivateObject: r.SceneObject.SetActive(false); break;
            case Ending.DeactivateParent: parent.SetActive(false); break;
            case Ending.DestroyBehaviour: r.Destroy(); break;
            case Ending.DestroyObject: r.SceneObject.Destroy(); break;
            case Ending.DestroyParent: parent.Destroy(); break;
            case Ending.StopRoutine: r.StopRoutine(routine); break;
            case Ending.StopAll: r.StopAllRoutines(); break;
        }

        // Checked before another Step: the routine must already be done and its finally block run
        // exactly once when the ending call returns, not at some later frame.
        Assert.True(routine.Done);
        Assert.Equal(1, w.Journal.Count("r.finally@2"));
        w.Step(3);
        if (ending is Ending.DeactivateObject or Ending.DeactivateParent)
        {
            // Switching the object back on does not bring the routine back.
            r.SceneObject.SetActive(true);
            // Both are switched on because either may be the one that was off; the runner needs
            // its parent active as well as its own object.
            parent.SetActive(true);
            w.Step(2);
        }
        Assert.Equal(["r.step0@1", "r.step1@2"], w.Journal.Starting("r.step"));
        // The endless body was cut short, so the line after the loop in Wrap is never reached.
        Assert.Empty(w.Journal.Starting("r.done"));
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_object_gives_a_finished_routine_that_never_runs()
    {
        var w = new TestWorld();
        var r = w.Spawn<Runner>("r", active: false);

        // The caller still gets a routine object, already done, so it can check or wait on it
        // without a special case. The first step is not run, nor is it kept for the later
        // activation.
        var routine = r.Run(Counting);
        r.SceneObject.SetActive(true);
        w.Step(2);

        Assert.True(routine.Done);
        Assert.Empty(w.Journal.Starting("r.step"));
    }

    [Fact]
    public void Stopping_one_routine_leaves_the_others_of_the_behaviour_running()
    {
        var w = new TestWorld();
        var r = w.Spawn<Runner>("r");
        w.Step();
        var first = r.Run(Counting);
        var second = r.Run(self => Named(self, "other"));
        // Both routines run the same behaviour's code, so the stop must pick out the one object
        // passed in. The other goes on to write on frames 2 and 3.
        r.StopRoutine(first);

        w.Step(2);

        Assert.True(first.Done);
        Assert.False(second.Done);
        Assert.Equal(["r.other@1", "r.other@2", "r.other@3"], w.Journal.Starting("r.other"));

        static IEnumerable<Wait> Named(Runner self, string name)
        {
            while (true) { self.Write(name); yield return Wait.NextFrame; }
        }
    }

    /// <summary>
    /// Counts are rounded up, with one frame as the least: 0.2 s at 144 frames a second is 28.8
    /// frames, so 29, while zero and negative waits take 1. Rows with thousands of frames run
    /// beforehand check that float error in a long-running clock does not move the result by a
    /// frame.
    /// </summary>
    public static TheoryData<float, int, int, int> Waits => new()
    {
        // seconds, frames per second, frames run before the wait starts, frames until it resumes
        { 0.2f, 60, 0, 12 },
        { 0.2f, 60, 3600, 12 },
        { 0.5f, 60, 0, 30 },
        { 1f, 60, 0, 60 },
        { 1f, 60, 600, 60 },
        { 3f, 60, 36000, 180 },
        { 0.1f, 30, 0, 3 },
        { 0.25f, 30, 0, 8 },
        { 2f, 10, 0, 20 },
        { 1f, 50, 0, 50 },
        { 0.2f, 50, 3000, 10 },
        { 0.5f, 120, 7200, 60 },
        { 0.2f, 144, 0, 29 },
        { 1f / 60f, 60, 0, 1 },
        { 0.001f, 60, 0, 1 },
        { 0f, 60, 0, 1 },
        { -1f, 60, 0, 1 },
        { 1f, 1, 0, 3 }, // one frame a second is clamped to a third of a second
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Wait_for_seconds_resumes_on_the_first_frame_that_far_on_and_never_on_the_same_frame(float seconds, int fps, int before, int framesLater)
    {
        var w = new TestWorld(frameTime: 1f / fps);
        var r = w.Spawn<Runner>("r");
        // The extra frame lets the runner start even in rows where nothing is to run beforehand.
        w.Step(before + 1);
        long startFrame = w.Scene.FrameCount;

        r.Run(self => WaitOnce(self, seconds));
        // Two frames past the expected one, so a wait that resumes late is reported with its
        // actual frame and not just as missing.
        w.Step(framesLater + 2);

        Assert.Equal([$"r.resumed@{startFrame + framesLater}"], w.Journal.Starting("r.resumed"));

        static IEnumerable<Wait> WaitOnce(Runner self, float s)
        {
            yield return Wait.ForSeconds(s);
            self.Write("resumed");
        }
    }

    [Fact]
    public void Waits_in_a_row_each_count_from_the_frame_they_began()
    {
        var w = new TestWorld();
        var r = w.Spawn<Runner>("r");
        w.Step();

        r.Run(Steps);
        // The 12 frames of 0.2 s lead from 1 to 13, the next frame is 14, and the 30 frames of 0.5
        // s lead to 44. The wait for d counts from 14, not from the start of the routine.
        w.Step(50);

        // Keeps lines with a single letter between the dot and the @, which leaves out r.tick,
        // r.late and the like.
        Assert.Equal(["r.a@1", "r.b@13", "r.c@14", "r.d@44"], w.Journal.Lines.Where(l => l.Length > 2 && l[2] is 'a' or 'b' or 'c' or 'd' && l[3] == '@'));

        static IEnumerable<Wait> Steps(Runner self)
        {
            self.Write("a");
            yield return Wait.ForSeconds(0.2f);
            self.Write("b");
            yield return Wait.NextFrame;
            self.Write("c");
            yield return Wait.ForSeconds(0.5f);
            self.Write("d");
        }
    }

    /// <summary>A stand-in for a dialog: open until something closes it.</summary>
    private sealed class Dialog
    {
        public bool IsOpen = true;
    }

    [Fact]
    public void Wait_until_resumes_on_the_frame_a_dialog_closes_when_it_closes_during_a_tick()
    {
        var w = new TestWorld();
        var dialog = new Dialog();
        var closer = w.Spawn("closer");
        // Closes the dialog in the tick of frame 5. Waits are checked after the ticks, so the
        // answer comes on 5 and not on 6.
        closer.OnTick = (self, _) => { if (self.Frame == 5) dialog.IsOpen = false; };
        var r = w.Spawn<Runner>("r");
        w.Step();

        r.Run(self => AwaitDialog(self, dialog));
        w.Step(6);

        Assert.Equal(["r.asked@1", "r.answered@5", "r.done@5", "r.finally@5"],
            w.Journal.Lines.Where(l => l.Contains("asked") || l.Contains("answered") || l.Contains("done") || l.Contains("finally")));
    }

    [Fact]
    public void Wait_until_checks_only_on_later_frames_even_when_it_already_holds()
    {
        var w = new TestWorld();
        var dialog = new Dialog { IsOpen = false };
        var r = w.Spawn<Runner>("r");
        w.Step();

        r.Run(self => AwaitDialog(self, dialog));
        // The condition is true from the start, yet the starting call stops at the yield. Callers
        // can rely on at least one frame passing between asking and being answered.
        Assert.Empty(w.Journal.Starting("r.answered"));
        w.Step();

        Assert.Equal(["r.answered@2"], w.Journal.Starting("r.answered"));
    }

    [Fact]
    public void Wait_while_resumes_once_the_condition_stops_holding()
    {
        var w = new TestWorld();
        var dialog = new Dialog();
        var r = w.Spawn<Runner>("r");
        w.Step();
        r.Run(self => WhileOpen(self, dialog));

        w.Step(3);
        Assert.Empty(w.Journal.Starting("r.closed"));
        // Changed between frames 4 and 5, so the next check, on frame 5, is the first to see it.
        dialog.IsOpen = false;
        w.Step();

        Assert.Equal(["r.closed@5"], w.Journal.Starting("r.closed"));

        static IEnumerable<Wait> WhileOpen(Runner self, Dialog d)
        {
            yield return Wait.While(() => d.IsOpen);
            self.Write("closed");
        }
    }

    private static IEnumerable<Wait> AwaitDialog(Runner self, Dialog d)
    {
        self.Write("asked");
        // The lambda reads IsOpen afresh at each check. Passing in a value read once would never
        // notice the dialog closing.
        yield return Wait.Until(() => !d.IsOpen);
        self.Write("answered");
    }

    [Fact]
    public void Nested_routines_the_outer_resumes_on_the_frame_the_inner_one_ends_never_before()
    {
        var w = new TestWorld();
        var r = w.Spawn<Runner>("r");
        w.Step();

        var outer = r.Run(Outer);
        w.Step(20);

        Assert.True(outer.Done);
        // The inner waits take 6 frames each, from 1 to 7 to 13. The outer routine began first,
        // but it must still see the inner one end within frame 13 and write after it.
        Assert.Equal(["r.outer-begin@1", "r.inner-begin@1", "r.inner-end@13", "r.outer-end@13"],
            w.Journal.Lines.Where(l => l.Contains("-begin") || l.Contains("-end")));

        static IEnumerable<Wait> Outer(Runner self)
        {
            self.Write("outer-begin");
            yield return Wait.ForRoutine(self.StartRoutine(Inner(self)));
            self.Write("outer-end");
        }

        static IEnumerable<Wait> Inner(Runner self)
        {
            self.Write("inner-begin");
            yield return Wait.ForSeconds(0.1f);
            yield return Wait.ForSeconds(0.1f);
            self.Write("inner-end");
        }
    }

    [Fact]
    public void Waiting_for_a_routine_that_is_already_done_resumes_next_frame()
    {
        var w = new TestWorld();
        var r = w.Spawn<Runner>("r");
        w.Step();

        r.Run(Outer);
        w.Step(2);

        Assert.Equal(["r.after@2"], w.Journal.Starting("r.after"));

        static IEnumerable<Wait> Outer(Runner self)
        {
            // An empty body is done before StartRoutine returns, so the wait begins on a finished
            // routine. It still gives up the rest of frame 1 and resumes on 2.
            var finished = self.StartRoutine(Empty());
            yield return Wait.ForRoutine(finished);
            self.Write("after");
        }

        static IEnumerable<Wait> Empty()
        {
            yield break;
        }
    }

    [Fact]
    public void Waiting_for_a_routine_that_was_stopped_resumes_the_waiter()
    {
        var w = new TestWorld();
        var r = w.Spawn<Runner>("r");
        w.Step();
        Routine? inner = null;
        // The callback hands the inner routine out of the iterator. Since the first step runs
        // inside Run, inner is set before the stop below needs it.
        r.Run(self => Outer(self, i => inner = i));
        w.Step(2);

        // Stopped between frames 3 and 4. A stopped routine counts as ended for its waiter, which
        // would otherwise wait for ever.
        r.StopRoutine(inner);
        w.Step();

        Assert.Equal(["r.after@4"], w.Journal.Starting("r.after"));

        static IEnumerable<Wait> Outer(Runner self, Action<Routine> expose)
        {
            var forever = self.StartRoutine(Forever());
            expose(forever);
            yield return Wait.ForRoutine(forever);
            self.Write("after");
        }

        static IEnumerable<Wait> Forever()
        {
            while (true) yield return Wait.NextFrame;
        }
    }

    [Fact]
    public void A_routine_started_by_another_routine_runs_its_first_step_at_once_and_not_again_that_frame()
    {
        var w = new TestWorld();
        var r = w.Spawn<Runner>("r");
        w.Step();
        r.Run(Spawner);

        w.Step(2);

        Assert.Equal(["r.step0@2", "r.step1@3"], w.Journal.Starting("r.step"));

        static IEnumerable<Wait> Spawner(Runner self)
        {
            yield return Wait.NextFrame;
            // Runs while the scene is stepping routines on frame 2, so the new routine joins in
            // mid-pass. It must wait until frame 3 for step1.
            self.StartRoutine(Counting(self));
        }
    }

    [Fact]
    public void A_paused_scene_freezes_routines_and_their_clock()
    {
        var w = new TestWorld();
        var r = w.Spawn<Runner>("r");
        w.Step();
        r.Run(Steps);
        w.Step(5);
        w.Scene.Paused = true;
        float frozen = w.Scene.Time;
        // Frames 7 to 106 pass while paused: the frame number goes on, but Scene.Time must stay
        // exactly equal, and the wait with it.
        w.Step(100);
        Assert.Equal(frozen, w.Scene.Time);
        w.Scene.Paused = false;
        w.Step(10);

        // 0.2 s is 12 frames of play: 5 before the pause, 100 paused, 7 after.
        Assert.Equal(["r.resumed@113"], w.Journal.Starting("r.resumed"));

        static IEnumerable<Wait> Steps(Runner self)
        {
            yield return Wait.ForSeconds(0.2f);
            self.Write("resumed");
        }
    }

    [Fact]
    public void An_exception_in_a_routine_ends_it_and_is_logged_while_other_routines_go_on()
    {
        var w = new TestWorld(throwOnErrors: false);
        var r = w.Spawn<Runner>("r");
        w.Step();
        var bad = r.Run(Throwing);
        // Started after the failing routine, so it also shows that the exception does not cut off
        // the routines that follow. Its four steps fall on frames 1 to 4.
        var good = r.Run(Counting);

        w.Step(3);

        Assert.True(bad.Done);
        Assert.False(good.Done);
        Assert.Equal(1, w.Journal.Count("r.finally@2"));
        Assert.Equal(4, w.Journal.Starting("r.step").Count);
        Assert.True(w.Engine.Log.Contains(LogLevel.Error, "routine broke"));

        static IEnumerable<Wait> Throwing(Runner self)
        {
            // Moves the exception into a later frame, so it is thrown while the scene steps the
            // routine and not inside the starting call.
            yield return Wait.NextFrame;
            throw new InvalidOperationException("routine broke");
        }
    }

    [Fact]
    public void Wait_arguments_are_checked()
    {
        // The check happens when the wait is made, so a mistake surfaces at the caller and not
        // frames later inside the scene. The null! only silences the compiler's nullable warning.
        Assert.Throws<ArgumentNullException>(() => Wait.Until(null!));
        Assert.Throws<ArgumentNullException>(() => Wait.While(null!));
        Assert.Throws<ArgumentNullException>(() => Wait.ForRoutine(null!));
    }
}
