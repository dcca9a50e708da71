/*
 * Checks how a level's humans are placed, collected and counted. The placement tests load a level
 * without running its start, set preferences, reseed the engine's random source and call
 * PlaceHumans directly. They then repeat the same draws on a second EngineRandom with the same
 * seed to predict kind, position and order, so they pin the sequence and ranges of the draws as
 * well as the outcome. The other tests run the whole start and look at the enemy list, the
 * tracker's counts and the scenery's active flags.
 */
using System.Numerics;
using Turncoat.Engine;
using Turncoat.Engine.Mathx;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Core;
using Turncoat.Game.Npc;

namespace Turncoat.Game.Tests.Level;

public class PopulationTests
{
    /// <summary>
    /// Rows of 20 cells, 8 units apart; the integer division picks the row, so no two cells
    /// coincide. Cell 21 lands at (8, 0, 8).
    /// </summary>
    private static List<Vector3> Cells(int n) => Enumerable.Range(0, n).Select(i => new Vector3(8f * (i % 20), 0f, 8f * (i / 20))).ToList();

    /// <summary>A loaded level whose start has not run; the humans are placed by hand from a known seed.</summary>
    private static FlowFixture Unstarted(bool stage) => new FlowFixture().Load(stage);

    /// <summary>
    /// A cell gets a human when its draw from 0..m-1 is 0, so m = 4 means one in four; of these
    /// codes only 3 narrows it to one in three. Over 400 cells the tolerance at the end allows 72
    /// to 128 humans for m = 4.
    /// </summary>
    [Theory]
    [InlineData(1, 4)]
    [InlineData(2, 4)]
    [InlineData(3, 3)]
    [InlineData(0, 4)]
    public void An_ordinary_level_draws_once_per_cell_then_a_kind_25_20_15_at_its_height(int difficulty, int m)
    {
        var f = Unstarted(stage: false);
        f.Set(PrefKeys.SetDifficulty, difficulty);
        var s = f.Spawner;
        s.currentBest.AddRange(Cells(400));
        // Reseeding right before the call drops the effect of any draws made while loading, so the
        // replay starts from the same state.
        f.Host.Engine.Random.Reseed(77);
        s.PlaceHumans();

        // The same draws, replayed: one in 0..m-1 per cell, and for a hit one in 0..59 for the kind.
        var replay = new EngineRandom(77);
        var expected = new List<(string Kind, Vector3 At)>();
        foreach (var c in s.currentBest)
        {
            // A miss uses one draw and a hit uses two. Drawing a kind for a miss as well would
            // shift every later cell out of step.
            if (replay.Range(0, m) != 0) continue;
            int k = replay.Range(0, 60);
            // Of the 60 values, 0..24 give a classd, 25..44 a scientist and 45..59 a guard, which
            // are the 25, 20 and 15 of the test's name. The cell's own height is replaced, with
            // guards standing 0.25 higher.
            expected.Add(k < 25 ? ("classd", c with { Y = 1.5f }) : k < 45 ? ("scientist", c with { Y = 1.5f }) : ("vesk guard", c with { Y = 1.75f }));
        }

        // The comparison goes by index, so it relies on the children being listed in the order
        // they were placed.
        var placed = f.Enemies.Children.ToList();
        Assert.Equal(expected.Count, placed.Count);
        for (int i = 0; i < placed.Count; i++)
        {
            Assert.StartsWith(expected[i].Kind, placed[i].Name, StringComparison.Ordinal);
            Assert.Equal(expected[i].At, placed[i].Transform.Position);
            Assert.True(Rotations.Angle(Quaternion.Identity, placed[i].Transform.Rotation) < 1e-3f);
        }
        // On an ordinary level PlaceHumans also fills the spawner's own list, with the same
        // objects in the same order.
        Assert.Equal(placed, s.enemies);
        // The share of cells with a human and the kinds' odds, over 400 cells.
        Assert.InRange(placed.Count / 400f, 1f / m - 0.07f, 1f / m + 0.07f);
    }

    [Fact]
    public void Only_active_children_of_Enemies_are_collected_authored_ones_included()
    {
        // With the three templates null the generator can place nobody, so whatever the list holds
        // was authored in the scene. The switched-off scientist shows that inactive children are
        // passed over.
        var f = new FlowFixture(configure: s => { s.enemy = s.enemyScientist = s.enemyGuard = null; }, author: x =>
        {
            HumanFixture.Add(x.Enemies, "classd authored");
            HumanFixture.Add(x.Enemies, "scientist off").SceneObject.SetActive(false);
        }).Start(stage: false);
        Assert.Equal(["classd authored"], f.Spawner.enemies.Select(e => e.Name));
    }

    /// <summary>
    /// Three allies of each kind are added to the carried ones only when the new-game key is 1:
    /// carried 2, 0, 1 become 5, 3, 4. With 2 or 0 the carried numbers are used as they are.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 0, 0, 3, 3, 3)]
    [InlineData(2, 1, 2, 0, 1, 5, 3, 4)]
    [InlineData(2, 2, 2, 0, 1, 2, 0, 1)]
    [InlineData(1, 0, 0, 4, 0, 0, 4, 0)]
    public void A_stage_places_S_plus_3_of_each_kind_far_and_the_carried_allies_near(
        int stageCount, int newGame, int tempD, int tempS, int tempG, int allyD, int allyS, int allyG)
    {
        var f = Unstarted(stage: true);
        f.Set(PrefKeys.Stage, stageCount);
        f.Set(PrefKeys.NewGame, newGame);
        f.Set(PrefKeys.TempDCLASS, tempD);
        f.Set(PrefKeys.TempSCIENTIST, tempS);
        f.Set(PrefKeys.TempGUARD, tempG);
        f.Host.Engine.Random.Reseed(5);
        f.Spawner.PlaceHumans();

        var replay = new EngineRandom(5);
        var expected = new List<(string Kind, Vector3 At, bool Ally)>();
        string[] kinds = ["classd", "scientist", "vesk guard"];
        float[] heights = [1.5f, 1.5f, 1.75f];
        // Hostiles come in rounds of one of each kind, so a stage count of 2 gives 5 rounds and 15
        // hostiles. Each takes x first, then z; swapping the loops or the two draws would give
        // other positions from the same seed.
        for (int i = 0; i < stageCount + 3; i++)
            for (int k = 0; k < 3; k++)
            {
                float a = replay.Range(1f, 30f), b = replay.Range(45f, 60f);
                expected.Add((kinds[k], new Vector3(a, heights[k], b), false));
            }
        int[] allies = [allyD, allyS, allyG];
        // Allies are grouped by kind, unlike the hostiles, and go on with the same random
        // sequence. Their z range of 1 to 15 keeps them apart from the hostiles at 45 to 60.
        for (int k = 0; k < 3; k++)
            for (int i = 0; i < allies[k]; i++)
            {
                float a = replay.Range(1f, 30f), b = replay.Range(1f, 15f);
                expected.Add((kinds[k], new Vector3(a, heights[k], b), true));
            }

        var placed = f.Enemies.Children.ToList();
        Assert.Equal(expected.Count, placed.Count);
        for (int i = 0; i < placed.Count; i++)
        {
            Assert.StartsWith(expected[i].Kind, placed[i].Name, StringComparison.Ordinal);
            Assert.Equal(expected[i].At, placed[i].Transform.Position);
            // Carried allies are turned silently; the hostile ones are left as they come.
            Assert.Equal(expected[i].Ally, placed[i].GetComponent<EnemyScript>()!.DontPlay);
        }
        // On a stage PlaceHumans leaves the spawner's list empty, where an ordinary level has it
        // filled by the same call.
        Assert.Empty(f.Spawner.enemies);
    }

    [Fact]
    public void Generation_ends_with_one_count_and_the_first_scenery_pass()
    {
        var f = new FlowFixture(configure: s => s.size = 40).Start(stage: false);
        int hostile = f.Enemies.Children.Count;
        // Without this the sum below could pass as 0 = 0.
        Assert.True(hostile > 0);
        var c = f.Tracker.enemyCountList;
        // Each human falls into exactly one of the three counts; a second count added on top of
        // the first would give twice the number of children.
        Assert.Equal(hostile, c[0] + c[1] + c[2]);
        Assert.Equal("D-CLASS: " + c[0], HumanFixture.Text(f.Tracker.enemyTextList[0]));
        // Scenery is already switched by distance from the player at the origin.
        foreach (var o in f.Spawner.objects)
            Assert.Equal(Vector3.Distance(o.Transform.Position, Vector3.Zero) <= 80f, o.ActiveSelf);
    }
}
