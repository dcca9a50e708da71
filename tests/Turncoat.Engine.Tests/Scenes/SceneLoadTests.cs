/*
 * Checks how one scene gives way to another: when a requested load takes place, what the old scene
 * cleans up and how the new one begins. Most tests register a scene with the host, ask the engine
 * for it and step the world, since LoadScene only leaves a request that the end of the frame
 * carries out; LoadSceneNow does not wait. The journal and the counters on probes, hooks and
 * services then show the order of events and that nothing ended twice.
 */
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Timing;

namespace Turncoat.Engine.Tests.Scenes;

public class SceneLoadTests
{
    private sealed class Resident : Probe
    {
        /// <summary>
        /// Kept so that the test can still ask whether the routine is done after its scene has
        /// ended.
        /// </summary>
        public Routine? Loop;

        protected internal override void Start()
        {
            base.Start();
            Loop = StartRoutine(Forever());
            // Half a second is 30 frames, long after the load in frame 3, so a "ring" line would
            // mean that the call outlived its scene.
            Invoke(nameof(Ring), 0.5f);
        }

        private IEnumerable<Wait> Forever()
        {
            try
            {
                while (true)
                {
                    Write("loop");
                    yield return Wait.NextFrame;
                }
            }
            finally
            {
                // The loop above has no end of its own, so this line is written only when the
                // routine is disposed of part-way.
                Write("loop-ended");
            }
        }

        private void Ring() => Write("ring");
    }

    private sealed class DisposableService : IDisposable
    {
        public bool Disposed { get; private set; }
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void A_scene_load_happens_at_the_end_of_the_frame_ending_the_old_scene_whole_and_the_new_one_starts_next_frame()
    {
        var w = new TestWorld();
        var j = w.Journal;
        var old = w.Spawn<Resident>("old");
        var child = w.Spawn("oldchild", old.SceneObject);
        var loader = w.Spawn("loader");
        // The request is made in the middle of frame 3, during Tick, so the late ticks of that
        // frame show whether the old scene is allowed to finish it.
        loader.OnTick = (self, _) => { if (self.Frame == 3) self.Engine.LoadScene("next"); };
        // This leaves a timed removal pending when the scene ends; the child must still be
        // destroyed just once.
        child.SceneObject.Destroy(5f);
        var service = w.Scene.GetService<DisposableService>();
        var oldScene = w.Scene;
        Probe? fresh = null;
        w.Host.Register("next", s =>
        {
            j.Add("build");
            // The builder works on the scene handed to it and sets the probe up by hand, as Spawn
            // does for the world's current scene.
            var o = s.CreateObject("fresh");
            fresh = o.AddComponent<Probe>();
            fresh.Id = "fresh";
            fresh.Journal = j;
        });
        var events = new List<string>();
        w.Engine.SceneEnding += s => events.Add("ending " + s.Name);
        w.Engine.SceneLoaded += s => events.Add("loaded " + s.Name);

        w.Step(3);

        // The whole of frame 3 ran in the old scene, then it ended and the new one was built.
        Assert.Equal(["old.late@3", "oldchild.late@3", "loader.late@3"], j.Lines.Where(l => l.Contains(".late@3")));
        // IndexOf gives -1 for a missing line. As "loader.late@3" is known to be there, the chain
        // late, loop-ended, build also proves that the other two were written.
        int built = j.Lines.ToList().IndexOf("build");
        Assert.True(j.Lines.ToList().IndexOf("loader.late@3") < j.Lines.ToList().IndexOf("old.loop-ended@3"));
        Assert.True(j.Lines.ToList().IndexOf("old.loop-ended@3") < built);
        Assert.Contains("old.destroy@3", j.Lines);
        Assert.Contains("oldchild.destroy@3", j.Lines);
        Assert.Contains("loader.destroy@3", j.Lines);
        Assert.True(old.Loop!.Done);
        Assert.True(service.Disposed);
        Assert.False(oldScene.IsLoaded);
        Assert.Empty(oldScene.Roots);
        Assert.Equal(["ending main", "loaded next"], events);
        Assert.Equal("next", w.Scene.Name);
        Assert.NotSame(oldScene, w.Scene);
        Assert.NotNull(fresh);
        Assert.False(fresh.Started);
        // The new scene is built at the end of the old one's frame 3 and has run no frame itself,
        // so its probe has not started either.
        Assert.Equal(0, w.Scene.FrameCount);

        // Sixty frames are one second, enough to pass the 0.5 s at which the old scene's delayed
        // call would have been due.
        w.Step(60);

        Assert.Equal("fresh.start@1", j.Lines.First(l => l.StartsWith("fresh.", StringComparison.Ordinal)));
        Assert.Equal(1, fresh.Starts);
        // Nothing of the old scene ever ran again: no ticks, no routine steps, no delayed call, no second end.
        Assert.DoesNotContain(j.Lines, l => l.StartsWith("old", StringComparison.Ordinal) && !l.EndsWith("@1", StringComparison.Ordinal)
            && !l.EndsWith("@2", StringComparison.Ordinal) && !l.EndsWith("@3", StringComparison.Ordinal));
        Assert.DoesNotContain(j.Lines, l => l.Contains(".ring"));
        Assert.Equal(1, old.Destroys);
        Assert.Equal(1, child.Destroys);
    }

    private sealed class DisposableHook : IFrameHook, IDisposable
    {
        /// <summary>
        /// A count rather than a flag, so that a second disposal shows.
        /// </summary>
        public int Disposals { get; private set; }
        public FramePhase Phase => FramePhase.Input;
        public bool RunsWhilePaused => false;
        public void Run(float dt) { }
        public void Dispose() => Disposals++;
    }

    [Fact]
    public void Disposable_hooks_are_disposed_with_their_scene_once_even_when_they_are_services_too()
    {
        var w = new TestWorld();
        w.Host.Register("next", _ => { });
        var hook = new DisposableHook();
        var both = new DisposableHook();
        w.Scene.AddHook(hook);
        // This one is held both as a service and as a hook, two ways to reach Dispose, and must
        // still count 1 at the end.
        w.Scene.SetService(both); // a service that is a hook is added as one
        var removed = new DisposableHook();
        w.Scene.AddHook(removed);
        w.Scene.RemoveHook(removed);
        w.Step(2);
        Assert.Equal(0, hook.Disposals);

        w.Engine.LoadScene("next");
        w.Step();
        Assert.Equal(1, hook.Disposals);
        Assert.Equal(1, both.Disposals);
        Assert.Equal(0, removed.Disposals); // taken off before the end: not the scene's any more
    }

    [Fact]
    public void The_new_scene_has_its_own_clock_and_frame_count()
    {
        var w = new TestWorld();
        w.Host.Register("next", _ => { });
        w.Step(30);

        w.Engine.LoadScene("next");
        w.Step();
        Assert.Equal("next", w.Scene.Name);
        Assert.Equal(0, w.Scene.FrameCount);
        Assert.Equal(0f, w.Scene.Time);
        w.Step();

        Assert.Equal(1, w.Scene.FrameCount);
        Assert.Equal(1f / 60f, w.Scene.Time, 6);
        // 30 frames, the frame that ended with the load and one frame of the new scene make 32:
        // the engine's count runs on across scenes.
        Assert.Equal(32, w.Engine.FrameCount);
    }

    [Fact]
    public void Loading_the_running_scene_again_builds_it_afresh()
    {
        var w = new TestWorld();
        int builds = 0;
        // The world's constructor has already loaded "main" with no Build set, so that load is not
        // counted. Host.Load below makes the first build and the engine's request the second.
        w.Build = s => { builds++; s.CreateObject("thing"); };
        w.Host.Load("main");
        var first = w.Scene.Find("thing");

        w.Engine.LoadScene("main");
        w.Step();

        Assert.Equal(2, builds);
        Assert.NotNull(first);
        Assert.False(first.Exists);
        Assert.NotSame(first, w.Scene.Find("thing"));
    }

    [Fact]
    public void Only_the_last_request_of_a_frame_is_loaded()
    {
        var w = new TestWorld();
        var built = new List<string>();
        w.Host.Register("a", _ => built.Add("a"));
        w.Host.Register("b", _ => built.Add("b"));

        w.Engine.LoadScene("a");
        w.Engine.LoadScene("b");
        // The second frame would show "a" if the earlier request had been queued instead of
        // replaced.
        w.Step(2);

        Assert.Equal(["b"], built);
        Assert.Equal("b", w.Scene.Name);
    }

    [Fact]
    public void Asking_for_a_scene_that_is_not_registered_throws_at_once()
    {
        var w = new TestWorld();
        Assert.Throws<ArgumentException>(() => w.Engine.LoadScene("nowhere"));
        Assert.Throws<ArgumentException>(() => w.Engine.LoadSceneNow("nowhere"));
        // A step after the refusals shows that they left no request behind.
        w.Step();
        Assert.Equal("main", w.Scene.Name);
    }

    [Fact]
    public void A_failing_clean_up_in_the_old_scene_does_not_stop_the_load()
    {
        // Errors have to be logged here; if they were thrown, the step would fail before the load
        // could be checked.
        var w = new TestWorld(throwOnErrors: false);
        w.Spawn("grumpy").OnDestroyed = _ => throw new InvalidOperationException("not leaving");
        // Spawned after the failing probe, to show that the others are still destroyed when one of
        // them throws.
        var calm = w.Spawn("calm");
        w.Host.Register("next", s => s.CreateObject("arrived"));

        w.Engine.LoadScene("next");
        w.Step();

        Assert.Equal("next", w.Scene.Name);
        Assert.NotNull(w.Scene.Find("arrived"));
        Assert.Equal(1, calm.Destroys);
        Assert.True(w.Engine.Log.Contains(LogLevel.Error, "not leaving"));
    }

    [Fact]
    public void Cloning_into_an_ended_scene_is_refused()
    {
        var w = new TestWorld();
        var oldScene = w.Scene;
        w.Host.Register("next", _ => { });
        w.Engine.LoadSceneNow("next");

        // The template's action does nothing, so the exception can only come from the ended
        // scene's refusal.
        var template = new ObjectTemplate("Thing", _ => { });
        Assert.Throws<InvalidOperationException>(() => oldScene.Instantiate(template));
    }
}
