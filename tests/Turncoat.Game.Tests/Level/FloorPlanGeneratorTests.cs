/*
 * Runs the floor-plan generator without a scene and checks the cells it leaves in Plan. An
 * ordinary plan comes from seeded draws, with the winner chosen among several recorded attempts,
 * while the stage plan is fixed. Both start from empty lists and indexes, and an ordinary build
 * also needs a heading set beforehand.
 */
using System.Numerics;
using Turncoat.Engine;
using Turncoat.Game.Level;

namespace Turncoat.Game.Tests.Level;

/// <summary>The floor-plan generator on its own: no scene, only a generator of draws, lists and a heading.</summary>
public class FloorPlanGeneratorTests
{
    /// <summary>
    /// XDir = 1 supplies the heading that the walk needs to move; error messages are dropped unless
    /// a list is passed.
    /// </summary>
    private static FloorPlanGenerator Planner(int seed, List<string>? errors = null) =>
        new(new EngineRandom(seed), m => errors?.Add(m), [], [], new CellIndex(), new CellIndex()) { XDir = 1 };

    [Theory]
    [InlineData(1, 40)]
    [InlineData(7, 65)]
    [InlineData(42, 300)]
    public void An_ordinary_plan_is_the_same_for_the_same_seed_and_lies_on_the_grid_once_per_cell(int seed, int size)
    {
        // Each planner owns its own EngineRandom, so equal plans show that the seed alone decides
        // the result.
        var a = Planner(seed);
        var b = Planner(seed);
        a.BuildOrdinary(size);
        b.BuildOrdinary(size);

        Assert.Equal(a.Plan, b.Plan);
        Assert.Equal((a.XDir, a.ZDir), (b.XDir, b.ZDir));
        Assert.Equal(Vector3.Zero, a.Plan[0]);
        Assert.Empty(a.Attempt);
        Assert.InRange(a.Attempts.Count, 1, FloorPlanGenerator.MaxAttempts);
        Assert.Equal(a.Plan.Count, a.Plan.Select(CellIndex.KeyOf).Distinct().Count());
        Assert.All(a.Plan, c => Assert.Equal((0f, 0f, 0f), (c.X % 8f, c.Y, c.Z % 8f)));
        // MaxBy keeps the first of equal maxima, so on a tie the earliest of the largest attempts
        // must win.
        Assert.Same(a.Attempts.MaxBy(t => t.Cells), a.WinningAttempt);
    }

    [Fact]
    public void The_stage_plan_is_the_fixed_room_and_draws_nothing()
    {
        var random = new EngineRandom(3);
        var planner = new FloorPlanGenerator(random, _ => { }, [], [], new CellIndex(), new CellIndex());
        planner.BuildStage();
        Assert.Equal(32, planner.Plan.Count);
        Assert.Equal(new Vector3(24f, 0f, 56f), planner.Plan[^1]);
        Assert.Null(planner.WinningAttempt);
        // The next draw must equal the first draw of a fresh generator with seed 3, which shows
        // that building the stage did not advance the sequence.
        Assert.Equal(new EngineRandom(3).Range(0, 1000), random.Range(0, 1000));
    }

    [Fact]
    public void A_walk_with_no_heading_reports_it_and_goes_nowhere()
    {
        var errors = new List<string>();
        var planner = Planner(5, errors);
        // Clears the heading that Planner set, leaving the walk no direction to step in.
        planner.XDir = 0;
        planner.ZDir = 0;
        planner.BuildOrdinary(2);
        Assert.Contains("here 0 | 0 | 2", errors);
        Assert.All(planner.Plan, c => Assert.Equal(Vector3.Zero, c));
    }
}
