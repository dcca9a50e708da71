using Turncoat.Engine.Scenes;
using Turncoat.Engine.Timing;

namespace Turncoat.Engine.Tests.Scenes;

public class LifecycleTests
{
    [Fact]
    public void Start_runs_once_before_the_first_tick_and_late_tick_follows_each_tick()
    {
        var w = new TestWorld();
        var p = w.Spawn("a");
        Assert.False(p.Started);

        w.Step(3);

        Assert.Equal(["a.start@1", "a.tick@1", "a.late@1", "a.tick@2", "a.late@2", "a.tick@3", "a.late@3"], w.Journal.Lines);
        Assert.True(p.Started);
        Assert.Equal(1, p.Starts);
    }

    [Fact]
    public void An_object_inactive_from_the_start_neither_starts_nor_ticks_until_activated()
    {
        var w = new TestWorld();
        var p = w.Spawn("a", active: false);

        w.Step(3);
        Assert.Empty(w.Journal.Lines);
        Assert.False(p.Started);

        p.SceneObject.SetActive(true);
        w.Step(2);

        Assert.Equal(["a.start@4", "a.tick@4", "a.late@4", "a.tick@5", "a.late@5"], w.Journal.Lines);
    }

    [Theory]
    [InlineData(true)]  // the activator ticks before the sleeper
    [InlineData(false)] // the activator ticks after the sleeper
    public void Activated_during_a_tick_it_starts_on_the_next_frame_before_its_first_tick(bool activatorFirst)
    {
        var w = new TestWorld();
        Probe sleeper = null!;
        Probe activator = null!;
        void MakeSleeper() => sleeper = w.Spawn("s", active: false);
        void MakeActivator() => activator = w.Spawn("x");
        if (activatorFirst) { MakeActivator(); MakeSleeper(); }
        else { MakeSleeper(); MakeActivator(); }
        activator.OnTick = (self, _) => { if (self.Frame == 2) sleeper.SceneObject.SetActive(true); };

        w.Step(3);

        Assert.Equal(["s.start@3", "s.tick@3", "s.late@3"], w.Journal.Starting("s."));
    }

    [Fact]
    public void An_inactive_parent_silences_its_children_and_reactivating_it_does_not_start_them_again()
    {
        var w = new TestWorld();
        var parent = w.Scene.CreateObject("parent");
        parent.SetActive(false);
        var child = w.Spawn("c", parent.Transform.SceneObject);
        var grandchild = w.Spawn("g", child.SceneObject);

        w.Step(2);
        Assert.Empty(w.Journal.Lines);
        Assert.True(child.SceneObject.ActiveSelf);
        Assert.False(child.SceneObject.ActiveInHierarchy);
        Assert.False(grandchild.SceneObject.ActiveInHierarchy);

        parent.SetActive(true);
        w.Step();
        Assert.Equal(["c.start@3", "g.start@3", "c.tick@3", "g.tick@3", "c.late@3", "g.late@3"], w.Journal.Lines);

        parent.SetActive(false);
        w.Step(2);
        parent.SetActive(true);
        w.Step();

        Assert.Equal(1, child.Starts);
        Assert.Equal(1, grandchild.Starts);
        Assert.Equal(["c.tick@3", "c.tick@6"], w.Journal.Starting("c.tick"));
    }

    private sealed class TickOnly : Behaviour
    {
        public int Ticks;
        protected internal override void Tick(float dt) => Ticks++;
    }

    [Fact]
    public void Late_ticks_reach_behaviours_that_join_a_scene_without_any_and_stop_when_they_leave()
    {
        var w = new TestWorld();
        var plain = w.Scene.CreateObject("plain").AddComponent<TickOnly>();
        w.Step(3);

        var late = w.Spawn("late");
        w.Step(2);
        late.Destroy();
        w.Step(2);
        var again = w.Spawn("again");
        w.Step();

        Assert.Equal(8, plain.Ticks);
        Assert.Equal(["late.late@4", "late.late@5"], w.Journal.Starting("late.late"));
        Assert.Equal(["again.late@8"], w.Journal.Starting("again.late"));
    }

    [Fact]
    public void A_behaviour_left_inactive_while_everything_else_started_long_ago_starts_when_activated()
    {
        var w = new TestWorld();
        w.Spawn("busy");
        var sleeper = w.Spawn("sleeper", active: false);
        w.Step(50);
        w.Scene.AddHook(new ActivateHook(w.Scene, 51, sleeper.SceneObject));

        w.Step(2);

        Assert.Equal(["sleeper.start@51", "sleeper.tick@51", "sleeper.late@51", "sleeper.tick@52", "sleeper.late@52"], w.Journal.Starting("sleeper."));
    }

    /// <summary>Switches an object on from the input phase of a given frame, as a user interface button would.</summary>
    private sealed class ActivateHook(Scene scene, long frame, SceneObject target) : IFrameHook
    {
        public FramePhase Phase => FramePhase.Input;
        public bool RunsWhilePaused => false;
        public void Run(float dt)
        {
            if (scene.FrameCount == frame) target.SetActive(true);
        }
    }

    [Fact]
    public void A_disabled_behaviour_does_not_tick_and_ticks_again_once_enabled()
    {
        var w = new TestWorld();
        var p = w.Spawn("a");
        w.Step();
        p.Enabled = false;
        w.Step(2);
        p.Enabled = true;
        w.Step();

        Assert.Equal(["a.tick@1", "a.tick@4"], w.Journal.Starting("a.tick"));
        Assert.Equal(["a.late@1", "a.late@4"], w.Journal.Starting("a.late"));
    }

    [Fact]
    public void A_behaviour_disabled_before_its_start_starts_when_first_enabled_then_ticks()
    {
        var w = new TestWorld();
        var p = w.Spawn("a");
        p.Enabled = false;
        w.Step(3);
        Assert.Empty(w.Journal.Starting("a.start"));
        p.Enabled = true;
        w.Step();

        Assert.Equal(["a.start@4"], w.Journal.Starting("a.start"));
        Assert.Equal(["a.tick@4"], w.Journal.Starting("a.tick"));
    }

    [Fact]
    public void A_clone_made_during_a_tick_starts_next_frame_and_an_operation_called_right_after_cloning_runs_first()
    {
        var w = new TestWorld();
        var template = new ObjectTemplate("Bullet", root => root.AddComponent<Bullet>());
        Bullet? fired = null;
        var gun = w.Spawn("gun");
        gun.OnTick = (self, _) =>
        {
            if (self.Frame != 2) return;
            var clone = self.Scene!.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
            fired = clone.GetComponent<Bullet>()!;
            fired.Journal = w.Journal;
            fired.Id = "b";
            fired.Launch(5f);
        };

        w.Step(3);

        Assert.NotNull(fired);
        // The launch runs at once (its routine's first step too); the start waits for the next frame and
        // sees what the launch set; the clone never ticks on the frame it was made.
        Assert.Equal(["b.launch@2", "b.fly-step@2", "b.start speed=5@3", "b.tick@3", "b.late@3"], w.Journal.Starting("b."));
    }

    private sealed class Bullet : Probe
    {
        private float _speed;

        public void Launch(float speed)
        {
            _speed = speed;
            Write("launch");
            StartRoutine(Fly());
        }

        private IEnumerable<Wait> Fly()
        {
            Write("fly-step");
            yield return Wait.ForSeconds(100f);
        }

        protected internal override void Start()
        {
            Write($"start speed={_speed}");
        }
    }

    [Fact]
    public void Behaviours_added_in_start_start_on_the_next_frame()
    {
        var w = new TestWorld();
        var a = w.Spawn("a");
        a.OnStart = self =>
        {
            var extra = self.SceneObject.AddComponent<Probe>();
            extra.Id = "extra";
            extra.Journal = w.Journal;
        };

        w.Step(2);

        Assert.Equal(["extra.start@2", "extra.tick@2", "extra.late@2"], w.Journal.Starting("extra."));
    }

    [Fact]
    public void Starts_follow_the_set_order_then_creation_order_and_ticks_and_late_ticks_follow_the_same_order()
    {
        var w = new TestWorld();
        w.Scene.SetOrder<LateProbe>(10);
        w.Scene.SetOrder<EarlyProbe>(-5);
        w.Spawn<MiddleProbe>("m1");
        w.Spawn<LateProbe>("l1");
        w.Spawn<EarlyProbe>("e1");
        w.Spawn<MiddleProbe>("m2");
        w.Spawn<EarlyProbe>("e2");

        w.Step();

        string[] order = ["e1", "e2", "m1", "m2", "l1"];
        Assert.Equal(order.Select(id => id + ".start@1"), w.Journal.Starting("").Where(l => l.Contains(".start")));
        Assert.Equal(order.Select(id => id + ".tick@1"), w.Journal.Lines.Where(l => l.Contains(".tick")));
        Assert.Equal(order.Select(id => id + ".late@1"), w.Journal.Lines.Where(l => l.Contains(".late")));
        Assert.Equal(typeof(EarlyProbe), w.Scene.Behaviours[0].GetType());
        Assert.Equal(typeof(LateProbe), w.Scene.Behaviours[^1].GetType());
    }

    [Fact]
    public void Ordering_applies_to_behaviours_that_join_later_too()
    {
        var w = new TestWorld();
        w.Scene.SetOrder<EarlyProbe>(-1);
        w.Spawn<MiddleProbe>("m");
        w.Step();
        w.Spawn<EarlyProbe>("e");
        w.Journal.Clear();

        w.Step();

        Assert.Equal(["e.start@2", "e.tick@2", "m.tick@2", "e.late@2", "m.late@2"], w.Journal.Lines);
    }

    /// <summary>
    /// Newcomers join the running order in their places, whether a few are slotted in or many are sorted
    /// in, and after removals as well.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(40)]
    public void Behaviours_joining_a_running_scene_tick_in_set_order_then_creation_order(int newcomers)
    {
        var w = new TestWorld();
        w.Scene.SetOrder<EarlyProbe>(-1);
        w.Scene.SetOrder<LateProbe>(1);
        w.Spawn<MiddleProbe>("m0");
        w.Spawn<LateProbe>("l0");
        var gone = w.Spawn<EarlyProbe>("gone");
        w.Spawn<EarlyProbe>("e0");
        w.Step();
        gone.SceneObject.Destroy();
        w.Step();

        var expected = new List<(int Order, int Rank, string Id)> { (-1, 3, "e0"), (0, 0, "m0"), (1, 1, "l0") };
        for (int i = 0; i < newcomers; i++)
        {
            string id = $"n{i}";
            switch (i % 3)
            {
                case 0: w.Spawn<LateProbe>(id); expected.Add((1, 10 + i, id)); break;
                case 1: w.Spawn<EarlyProbe>(id); expected.Add((-1, 10 + i, id)); break;
                default: w.Spawn<MiddleProbe>(id); expected.Add((0, 10 + i, id)); break;
            }
        }
        w.Journal.Clear();
        w.Step();

        var ticks = w.Journal.Lines.Where(l => l.EndsWith(".tick@3", StringComparison.Ordinal)).ToList();
        Assert.Equal(expected.OrderBy(e => e.Order).ThenBy(e => e.Rank).Select(e => e.Id + ".tick@3"), ticks);
    }

    [Fact]
    public void The_frame_runs_hooks_starts_ticks_routines_delayed_calls_physics_late_ticks_in_that_order()
    {
        var w = new TestWorld();
        var j = w.Journal;
        foreach (var phase in Enum.GetValues<FramePhase>())
            w.Scene.AddHook(new RecordingHook(w.Scene, j, "hook:" + phase, phase, runsWhilePaused: false));
        w.Spawn<Caller>("a");

        w.Step(2);

        Assert.Equal(
        [
            "hook:Input@1", "a.start@1", "a.routine@1", "a.tick@1", "a.called@1",
            "hook:Physics@1", "a.late@1", "hook:AfterLateTick@1", "hook:EndOfFrame@1",
            "hook:Input@2", "a.tick@2", "a.routine@2", "a.called@2",
            "hook:Physics@2", "a.late@2", "hook:AfterLateTick@2", "hook:EndOfFrame@2",
        ], j.Lines);
    }

    private sealed class Caller : Probe
    {
        protected internal override void Start()
        {
            base.Start();
            StartRoutine(Steps());
        }

        protected internal override void Tick(float dt)
        {
            base.Tick(dt);
            Invoke(nameof(Called), 0f);
        }

        private IEnumerable<Wait> Steps()
        {
            while (true)
            {
                Write("routine");
                yield return Wait.NextFrame;
            }
        }

        private void Called() => Write("called");
    }

    [Theory]
    [InlineData(1f / 60f, 1f / 60f, 1f / 60f)]
    [InlineData(0.5f, 1f / 3f, 0.5f)]
    [InlineData(10f, 1f / 3f, 10f)]
    [InlineData(1f / 3f, 1f / 3f, 1f / 3f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(-0.1f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(float.NegativeInfinity, 0f, 0f)]
    [InlineData(float.PositiveInfinity, 1f / 3f, 1f / 3f)]
    public void Frame_time_is_clamped_to_a_third_of_a_second_and_bad_values_count_as_zero(float given, float seen, float realAdded)
    {
        var w = new TestWorld();
        var p = w.Spawn("a");
        w.Step();
        float time = w.Scene.Time;
        double real = w.Engine.RealTime;

        w.Engine.Frame(given);

        Assert.Equal(seen, p.LastDt);
        Assert.Equal(seen, w.Engine.DeltaTime);
        Assert.Equal(seen, w.Scene.DeltaTime);
        Assert.Equal(time + seen, w.Scene.Time, 6);
        Assert.Equal(real + realAdded, w.Engine.RealTime, 6);
    }

    [Fact]
    public void An_exception_in_a_tick_is_logged_and_the_other_behaviours_go_on()
    {
        var w = new TestWorld(throwOnErrors: false);
        var bad = w.Spawn("bad");
        bad.OnTick = (_, _) => throw new InvalidOperationException("boom");
        var good = w.Spawn("good");

        w.Step(2);

        Assert.Equal(2, good.Ticks);
        Assert.True(w.Engine.Log.Contains(LogLevel.Error, "boom"));
    }

    [Theory]
    [InlineData("Start")]
    [InlineData("Tick")]
    [InlineData("LateTick")]
    public void A_behaviour_that_throws_is_switched_off_after_its_first_exception_and_logged_once(string call)
    {
        var w = new TestWorld(throwOnErrors: false);
        var room = w.Scene.CreateObject("Room");
        var bad = w.Spawn("bad", room);
        Action fail = () => throw new InvalidOperationException("boom");
        if (call == "Start") bad.OnStart = _ => fail();
        else if (call == "Tick") bad.OnTick = (_, _) => fail();
        else bad.OnLateTick = (_, _) => fail();
        int routineSteps = 0;
        bad.OnStart ??= p => p.StartRoutine(Forever(() => routineSteps++));
        var good = w.Spawn("good");

        w.Step(5);
        int stepsWhenSwitchedOff = routineSteps;
        // Switching it off and on again (as the level's culling does) does not bring it back.
        bad.Enabled = false;
        bad.Enabled = true;
        w.Step(5);

        Assert.True(bad.Faulted);
        Assert.Equal(stepsWhenSwitchedOff, routineSteps);
        Assert.Equal(call == "Start" ? 0 : 1, call == "LateTick" ? bad.LateTicks : bad.Ticks);
        Assert.Equal(10, good.Ticks);
        var errors = w.Engine.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        var line = Assert.Single(errors);
        Assert.StartsWith($"Probe.{call} on 'main/Room/bad' (switched off): System.InvalidOperationException: boom", line, StringComparison.Ordinal);
        Assert.Contains(" at ", line, StringComparison.Ordinal); // the stack

        static IEnumerable<Wait> Forever(Action step)
        {
            while (true)
            {
                step();
                yield return Wait.NextFrame;
            }
        }
    }

    [Fact]
    public void With_throw_on_errors_an_exception_in_a_tick_reaches_the_caller()
    {
        var w = new TestWorld(throwOnErrors: true);
        w.Spawn("bad").OnTick = (_, _) => throw new InvalidOperationException("boom");

        var e = Assert.Throws<InvalidOperationException>(() => w.Step());
        Assert.Equal("boom", e.Message);
    }
}
