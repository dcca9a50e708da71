/*
 * Checks what stops and what goes on while a scene is paused. The first test lets a probe, its
 * routine, its repeating call and a timed removal get going for one frame, pauses for thirty
 * frames, then resumes and reads from the journal which events came through and at which frame.
 * The second feeds a key to a paused scene and has a hook look for it in the input phase. Both
 * drive a TestWorld by hand, so frame numbers and times are exact.
 */
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Timing;

namespace Turncoat.Engine.Tests.Scenes;

public class PauseTests
{
    private sealed class Busy : Probe
    {
        protected internal override void Start()
        {
            base.Start();
            StartRoutine(Loop());
            // The interval equals one frame of the world's default frame time, so the call is due
            // again in the first frame after the pause.
            InvokeRepeating(nameof(Beat), 0f, 1f / 60f);
        }

        private IEnumerable<Wait> Loop()
        {
            while (true)
            {
                Write("routine");
                yield return Wait.NextFrame;
            }
        }

        private void Beat() => Write("beat");
    }

    [Fact]
    public void A_paused_scene_runs_no_starts_ticks_routines_delayed_calls_physics_or_removals_and_its_clock_stands_still()
    {
        var w = new TestWorld();
        var j = w.Journal;
        // The list is built at once because the query makes new hooks on each pass, and the check
        // of LastDt must look at the hooks that were added.
        var hooks = Enum.GetValues<FramePhase>()
            .SelectMany(p => new[]
            {
                new RecordingHook(w.Scene, j, "always:" + p, p, runsWhilePaused: true),
                new RecordingHook(w.Scene, j, "playing:" + p, p, runsWhilePaused: false),
            })
            .ToList();
        foreach (var h in hooks) w.Scene.AddHook(h);
        var busy = w.Spawn<Busy>("busy");
        var doomed = w.Spawn("doomed");
        doomed.SceneObject.Destroy(0.05f);
        w.Step();

        w.Scene.Paused = true;
        var late = w.Spawn("late");
        float time = w.Scene.Time;
        j.Clear();
        w.Step(30);

        Assert.Equal(time, w.Scene.Time);
        Assert.Equal(0f, w.Scene.DeltaTime);
        // Frames are still counted while paused: one played and thirty paused make 31, though the
        // clock has not moved.
        Assert.Equal(31, w.Scene.FrameCount);
        Assert.True(doomed.SceneObject.Exists);
        Assert.False(late.Started);
        Assert.DoesNotContain(j.Lines, l => l.StartsWith("busy.", StringComparison.Ordinal) || l.StartsWith("late.", StringComparison.Ordinal)
            || l.StartsWith("doomed.", StringComparison.Ordinal) || l.StartsWith("playing:", StringComparison.Ordinal));
        // Hooks that run while paused run in every phase, in frame order, with the real frame time.
        Assert.Equal(["always:Input@2", "always:Physics@2", "always:AfterLateTick@2", "always:EndOfFrame@2"], j.Lines.Take(4));
        // Four phases in each of 30 paused frames give 120 lines.
        Assert.Equal(120, j.Lines.Count);
        Assert.All(hooks.Where(h => h.RunsWhilePaused), h => Assert.Equal(1f / 60f, h.LastDt));

        w.Scene.Paused = false;
        j.Clear();
        w.Step(3);

        Assert.Contains("late.start@32", j.Lines);
        Assert.Contains("busy.tick@32", j.Lines);
        Assert.Contains("busy.routine@32", j.Lines);
        Assert.Contains("busy.beat@32", j.Lines);
        Assert.Contains("playing:Physics@32", j.Lines);
        Assert.Contains("doomed.destroy@33", j.Lines); // 0.05 s is three frames of play
        Assert.Equal(time + 3f / 60f, w.Scene.Time, 5);
    }

    [Fact]
    public void Input_is_still_sampled_while_the_scene_is_paused()
    {
        var w = new TestWorld();
        var hook = new InputReadingHook(w.Scene);
        w.Scene.AddHook(hook);
        w.Scene.Paused = true;

        // The key goes down in the step's own input, after the pause is set.
        w.Host.Step(i => i.SetKey(Turncoat.Engine.Input.Key.Escape, true));

        Assert.True(hook.SawEscapePressed);
    }

    private sealed class InputReadingHook(Scene scene) : IFrameHook
    {
        public FramePhase Phase => FramePhase.Input;
        public bool RunsWhilePaused => true;
        public bool SawEscapePressed { get; private set; }
        /// <summary>
        /// The result is gathered with "or", so a later frame without the press cannot undo it.
        /// </summary>
        public void Run(float dt) => SawEscapePressed |= scene.Engine.Input.RawPressed(Turncoat.Engine.Input.Key.Escape);
    }
}
