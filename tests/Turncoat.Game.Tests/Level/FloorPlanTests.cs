using System.Numerics;
using Turncoat.Game.Core;
using Turncoat.Game.Level;

namespace Turncoat.Game.Tests.Level;

public class FloorPlanTests
{
    public static readonly TheoryData<int> Sizes = new() { 40, 65, 125, 300, 1065 };

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(-40)]
    public void A_size_of_zero_or_less_gives_the_origin_alone_after_one_attempt(int size)
    {
        var s = PlanFixture.Plan(seed: 4, size);
        Assert.Equal([Vector3.Zero], s.currentBest);
        Assert.Single(s.Attempts);
        Assert.Empty(s.levelPositions);
    }

    [Theory]
    [InlineData(24, 1, 22)]
    [InlineData(25, 0, 23)]
    [InlineData(26, 0, 24)]
    [InlineData(27, 1, 25)]
    [InlineData(30, 4, 28)]
    [InlineData(5, 1, 3)]
    public void A_jump_draws_a_recent_cell_other_than_the_last(int cells, int first, int last)
    {
        Assert.Equal((first, last + 1), SpawnScene.JumpIndexRange(cells));

        // The walker's jump draws from that range: lay the attempt along +z and jump straight on (+x), so the
        // landing cell tells which index was drawn.
        var s = new PlanFixture(seed: 11).Spawner;
        for (int i = 0; i < cells; i++) s.levelPositions.Add(Grid.Cell(0, i));
        var drawn = new HashSet<int>();
        for (int k = 0; k < 4000; k++)
        {
            var landing = s.JumpBack(2);
            Assert.Equal(8f, landing.X);
            drawn.Add((int)(landing.Z / 8f));
        }
        Assert.Equal(Enumerable.Range(first, last - first + 1), drawn.Order());
        Assert.Equal((1, 0), (s.xDir, s.zDir));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_jump_from_an_attempt_too_short_to_draw_from_stays_inside_it(int cells)
    {
        var s = new PlanFixture().Spawner;
        for (int i = 0; i < cells; i++) s.levelPositions.Add(Grid.Cell(0, i));
        Assert.Equal(new Vector3(8f, 0f, 8f * (cells - 1)), s.JumpBack(2));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Attempts_run_until_one_needs_at_most_one_jump_and_the_first_longest_wins(int size)
    {
        int sawSeveral = 0, sawTie = 0;
        for (int seed = 0; seed < 60; seed++)
        {
            var s = PlanFixture.Plan(seed, size);
            var attempts = s.Attempts;
            Assert.InRange(attempts.Count, 1, SpawnScene.MaxAttempts);
            foreach (var a in attempts) Assert.Equal(1 + size - a.Jumps, a.Cells);
            // Every attempt but the last needed two jumps or more; the last stopped the search or was the fifth.
            for (int i = 0; i < attempts.Count - 1; i++) Assert.True(attempts[i].Jumps >= 2);
            Assert.True(attempts[^1].Jumps <= 1 || attempts.Count == SpawnScene.MaxAttempts);

            int best = attempts.Max(a => a.Cells);
            var firstLongest = attempts.First(a => a.Cells == best);
            Assert.Same(firstLongest, s.WinningAttempt);
            if (attempts.Count(a => a.Cells == best) > 1) sawTie++;
            if (attempts.Count > 1) sawSeveral++;
            Assert.InRange(s.currentBest.Count, best, best + firstLongest.Jumps);
        }
        if (size >= 125) Assert.True(sawSeveral > 0, "no seed needed a second attempt");
        if (size >= 300) Assert.True(sawTie > 0, "no seed had two attempts of the same length");
    }

    [Fact]
    public void The_heading_carries_over_from_one_attempt_to_the_next()
    {
        int carried = 0;
        for (int seed = 0; seed < 40; seed++)
        {
            var s = PlanFixture.Plan(seed, 125);
            var attempts = s.Attempts;
            Assert.Equal((1, 0), (attempts[0].StartXDir, attempts[0].StartZDir));
            for (int i = 1; i < attempts.Count; i++)
            {
                Assert.Equal((attempts[i - 1].EndXDir, attempts[i - 1].EndZDir), (attempts[i].StartXDir, attempts[i].StartZDir));
                if ((attempts[i].StartXDir, attempts[i].StartZDir) != (1, 0)) carried++;
            }
            Assert.Equal((attempts[^1].EndXDir, attempts[^1].EndZDir), (s.xDir, s.zDir));
        }
        Assert.True(carried > 0, "no attempt started on a heading other than +x");
    }

    [Theory]
    [InlineData(-1, 0, -8f, 0f)]
    [InlineData(0, -1, 0f, -8f)]
    public void The_first_attempt_starts_on_the_heading_it_finds(int xDir, int zDir, float x, float z)
    {
        // Straight on is three draws in five: over many seeds the first step mostly follows the heading, and
        // never goes the opposite way.
        int straight = 0;
        for (int seed = 0; seed < 50; seed++)
        {
            var f = new PlanFixture(seed);
            (f.Spawner.xDir, f.Spawner.zDir) = (xDir, zDir);
            f.Spawner.size = 10;
            f.Spawner.BuildFloorPlan();
            Assert.Equal((xDir, zDir), (f.Spawner.Attempts[0].StartXDir, f.Spawner.Attempts[0].StartZDir));
            var first = f.Spawner.currentBest[1];
            Assert.NotEqual(new Vector3(-x, 0f, -z), first);
            if (first == new Vector3(x, 0f, z)) straight++;
        }
        Assert.InRange(straight, 20, 45);
    }

    [Fact]
    public void Plans_are_walks_from_the_origin_of_distinct_cells_within_size_plus_one()
    {
        foreach (var size in new[] { 1, 2, 10, 65, 400 })
            for (int seed = 0; seed < 30; seed++)
            {
                var s = PlanFixture.Plan(seed, size);
                var plan = s.currentBest;
                Assert.Equal(Vector3.Zero, plan[0]);
                Assert.InRange(plan.Count, 1, size + 1);
                Assert.Equal(plan.Count, plan.Select(Grid.Key).Distinct().Count());
                Assert.All(plan, c => Assert.Equal(0f, c.Y));
                // Each cell of the walk steps from the one before it, unless a jump came between.
                var w = s.WinningAttempt!;
                int steps = 0;
                for (int i = 1; i < w.Cells; i++)
                    if (Vector3.Distance(plan[i], plan[i - 1]) == 8f) steps++;
                Assert.True(steps >= w.Cells - 1 - w.Jumps);
            }
    }

    [Fact]
    public void The_landing_cells_of_the_chosen_walk_join_the_plan_after_it_in_jump_order()
    {
        int mended = 0, wouldBeCut = 0;
        for (int seed = 0; seed < 120; seed++)
        {
            var s = PlanFixture.Plan(seed, 65);
            var w = s.WinningAttempt!;
            var walk = s.currentBest.Take(w.Cells).ToList();
            var walkKeys = walk.Select(Grid.Key).ToHashSet();
            var expectedTail = new List<Vector3>();
            foreach (var landing in w.Landings)
                if (walkKeys.Add(Grid.Key(landing))) expectedTail.Add(landing);
            Assert.Equal(expectedTail, s.currentBest.Skip(w.Cells));
            Assert.True(s.currentBest.Count <= s.size + 1);
            if (expectedTail.Count > 0) mended++;
            if (Grid.Unreachable(walk).Count > 0) wouldBeCut++;
        }
        Assert.True(mended > 0 && wouldBeCut > 0, $"seeds with landing cells added: {mended}, walks cut off without them: {wouldBeCut}");
    }

    public static readonly TheoryData<int, int> Levels = new()
    {
        { 1, 0 }, { 1, 6 }, { 2, 0 }, { 2, 10 }, { 3, 0 }, { 3, 3 }, { 3, 20 }, { 3, 50 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_cell_of_a_plan_can_be_reached_from_the_origin(int difficulty, int level)
    {
        int size = Difficulty.Find(difficulty)!.OrdinarySize(level);
        for (int seed = 0; seed < 40; seed++)
        {
            var s = PlanFixture.Plan(seed * 7919 + level, size);
            Assert.Empty(Grid.Unreachable(s.currentBest));
        }
    }

    [Fact]
    public void A_plan_far_beyond_any_level_still_builds_and_joins_up()
    {
        // A hundred thousand steps: a walk that looked cells up by scanning its lists would take hours here.
        const int size = 100_000;
        var s = PlanFixture.Plan(seed: 3, size);
        Assert.InRange(s.currentBest.Count, 1000, size + 1);
        Assert.Equal(s.currentBest.Count, s.currentBest.Select(Grid.Key).Distinct().Count());
        Assert.Empty(Grid.Unreachable(s.currentBest));
    }

    [Fact]
    public void The_same_seed_gives_the_same_plan()
    {
        var a = PlanFixture.Plan(seed: 99, 200);
        var b = PlanFixture.Plan(seed: 99, 200);
        var c = PlanFixture.Plan(seed: 100, 200);
        Assert.Equal(a.currentBest, b.currentBest);
        Assert.NotEqual(a.currentBest, c.currentBest);
    }
}
