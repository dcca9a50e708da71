using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Tests.Scenes;

public class SceneLoadingTests
{
    /// <summary>A budget below any step's time: one step (or part of one) a frame.</summary>
    private const double OneStepAFrame = 1e-9;

    /// <summary>
    /// "early" starts first, "maker" begins a three-step build in its start call (the middle step in two
    /// parts, the last creating "spawned"), "late" starts after it; each step writes to the journal.
    /// </summary>
    private static (TestWorld World, SceneLoading Load) Builder(double budgetMs)
    {
        var w = new TestWorld();
        w.Engine.LoadBudgetMs = budgetMs;
        w.Scene.SetOrder<EarlyProbe>(-2);
        w.Scene.SetOrder<MiddleProbe>(-1);
        var load = new SceneLoading();
        w.Spawn<EarlyProbe>("early");
        var maker = w.Spawn<MiddleProbe>("maker");
        w.Spawn<LateProbe>("late");
        int parts = 0;
        load.Add("plan", 1, () => maker.Write("plan"));
        load.AddInParts("walls", 2, () =>
        {
            maker.Write("walls" + ++parts);
            return parts / 2f;
        });
        load.Add("humans", 1, () =>
        {
            w.Spawn("spawned");
            w.Spawn("spawned2");
        });
        maker.OnStart = p => p.Scene!.RunLoading(load);
        return (w, load);
    }

    /// <summary>Runs host frames until <paramref name="frames"/> more scene frames have run to their end.</summary>
    private static void StepScene(TestWorld w, int frames)
    {
        long target = w.Scene.FrameCount + frames;
        do w.Step();
        while (w.Scene.FrameCount < target || w.Scene.Loading is not null);
    }

    [Fact]
    public void A_build_over_frames_leaves_the_same_journal_as_one_built_within_its_frame()
    {
        var (atOnce, _) = Builder(budgetMs: 0);
        atOnce.Step(3);

        var (staged, load) = Builder(OneStepAFrame);
        int frames = 0;
        do
        {
            staged.Step();
            frames++;
        }
        while (staged.Scene.Loading is not null);
        // Four parts, one a frame (the first in the start call's own frame), then the rest of that frame.
        Assert.Equal(5, frames);
        Assert.True(load.IsDone);

        // The next frame starts what the build made a start call a frame here, then goes on.
        staged.Step();
        Assert.Equal(Scene.StartingLabel, staged.Scene.Loading?.Label);
        Assert.Equal("spawned.start@2", staged.Journal.Lines[^1]);
        Assert.DoesNotContain("spawned2.start@2", staged.Journal.Lines);
        StepScene(staged, 1);

        Assert.Equal(atOnce.Journal.Lines, staged.Journal.Lines);
        Assert.Equal(
            ["early.start@1", "maker.start@1", "maker.plan@1", "maker.walls1@1", "maker.walls2@1", "late.start@1",
             "early.tick@1", "maker.tick@1", "late.tick@1"],
            staged.Journal.Lines.Take(9));
        // What a step created starts on the frame after, as it does when built within a start call.
        Assert.Contains("spawned.start@2", staged.Journal.Lines);
        Assert.Equal(atOnce.Scene.Time, staged.Scene.Time, 5);
    }

    [Fact]
    public void While_a_build_runs_over_frames_the_scene_stands_still()
    {
        var (w, load) = Builder(OneStepAFrame);
        var ticker = w.Spawn("ticker");
        w.Step();
        var doomed = w.Scene.CreateObject("doomed");
        doomed.Destroy(0.001f);
        float time = w.Scene.Time;

        w.Step(2);

        Assert.NotNull(w.Scene.Loading);
        Assert.Equal(2, load.Completed);
        Assert.Equal(1, w.Scene.FrameCount);
        Assert.Equal(time, w.Scene.Time);
        Assert.Equal(0, ticker.Ticks);
        Assert.False(ticker.Started);
        Assert.True(doomed.Exists);
        Assert.Equal("humans", load.Label);
        Assert.Equal(0.75f, load.Progress, 3);

        w.Step(2);
        Assert.Null(w.Scene.Loading);
        Assert.Equal(1, ticker.Ticks);
        StepScene(w, 1);
        Assert.False(doomed.Exists);
    }

    [Fact]
    public void A_step_that_throws_is_logged_and_ends_the_build_and_the_frame_goes_on()
    {
        var w = new TestWorld(throwOnErrors: false);
        w.Engine.LoadBudgetMs = OneStepAFrame;
        w.Scene.SetOrder<MiddleProbe>(-1);
        var load = new SceneLoading();
        bool lastRan = false;
        load.Add("first", 1, () => { });
        load.Add("broken", 1, () => throw new InvalidOperationException("no floor"));
        load.Add("last", 1, () => lastRan = true);
        w.Spawn<MiddleProbe>("maker").OnStart = p => p.Scene!.RunLoading(load);
        var late = w.Spawn("late");

        w.Step(4);

        Assert.False(lastRan);
        Assert.True(load.IsDone);
        Assert.Contains(w.Engine.Log.Entries, e => e.Message.Contains("no floor") && e.Message.Contains("broken"));
        Assert.True(late.Ticks > 0);
    }

    [Fact]
    public void A_build_handed_over_outside_a_start_call_or_without_a_budget_runs_at_once()
    {
        var w = new TestWorld();
        w.Engine.LoadBudgetMs = OneStepAFrame;
        var load = new SceneLoading();
        int runs = 0;
        load.Add("a", 1, () => runs++);
        load.Add("b", 1, () => runs++);

        w.Scene.RunLoading(load);

        Assert.Equal(2, runs);
        Assert.Null(w.Scene.Loading);
    }

    [Fact]
    public void Progress_counts_weights_and_parts_and_never_goes_back()
    {
        var load = new SceneLoading();
        float[] parts = [0.5f, 0.25f, 1f];
        int call = 0;
        load.Add("one", 1, () => { });
        load.AddInParts("two", 3, () => parts[call++]);
        Assert.Equal((0f, "one"), (load.Progress, load.Label));

        var seen = new List<float>();
        while (load.RunNext()) seen.Add(load.Progress);

        Assert.Equal([0.25f, 0.625f, 0.625f, 1f], seen);
        Assert.Equal("", load.Label);
        Assert.False(load.RunNext());
    }

    [Fact]
    public void A_frame_runs_steps_by_their_costs_not_by_the_clock_and_a_step_to_run_alone_starts_a_frame()
    {
        var load = new SceneLoading();
        var ran = new List<string>();
        load.Add("a", 1, () => ran.Add("a"), cost: 5);
        load.Add("b", 1, () => { Thread.Sleep(30); ran.Add("b"); }, cost: 5);
        load.Add("c", 1, () => ran.Add("c"), cost: 5);
        load.Add("alone", 1, () => ran.Add("alone"), alone: true, cost: 2);
        load.Add("d", 1, () => ran.Add("d"), cost: 20);

        var frames = new List<string>();
        while (!load.IsDone)
        {
            ran.Clear();
            load.RunFor(12);
            frames.Add(string.Join("+", ran));
        }

        // a+b cost 10 (b's 30 ms do not count), c would make 15; the lone step waits for a frame of its own;
        // d alone is over the budget and still runs, one step at least a frame.
        Assert.Equal(["a+b", "c", "alone", "d"], frames);
    }

    [Theory]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_step_weighs_a_finite_amount_of_zero_or_more(double weight)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new SceneLoading().Add("x", weight, () => { }));
    }
}
