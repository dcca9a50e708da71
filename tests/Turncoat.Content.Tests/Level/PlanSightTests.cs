using System.Numerics;
using Turncoat.Engine.Rendering;
using Turncoat.Game.Level;

namespace Turncoat.Content.Tests.Level;

public class PlanSightTests
{
    [Theory]
    [InlineData("GameScene", 3, 12, 4)]
    [InlineData("StageScene", 2, 0, 5)]
    public void The_renderer_is_handed_exactly_the_plans_cells(string scene, int difficulty, int level, int seed)
    {
        var host = LevelSceneTests.Load(scene, difficulty, level, seed);
        var maker = host.Find("SceneMaker")!.GetComponent<SpawnScene>()!;
        var sight = host.Scene.TryGetService<CellVisibility>();

        Assert.NotNull(sight);
        Assert.Equal(maker.currentBest.Count, sight.OpenCount);
        var plan = maker.currentBest.Select(sight.CellOf).ToHashSet();
        foreach (var (x, z) in plan)
        {
            Assert.True(sight.IsOpen(x, z));
            // Every side that borders no plan cell has a wall, and the cell beyond it is closed to sight.
            foreach (var (dx, dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                Assert.Equal(plan.Contains((x + dx, z + dz)), sight.IsOpen(x + dx, z + dz));
        }
        // The plan's cells are centred on multiples of the cell size, as the floor tiles are.
        Assert.All(maker.currentBest, p => Assert.Equal(new Vector3(p.X, 0, p.Z), new Vector3(sight.CellOf(p).X * SpawnScene.CellSize, 0, sight.CellOf(p).Z * SpawnScene.CellSize)));
    }

    [Fact]
    public void From_the_start_the_players_own_cell_is_seen_and_the_far_side_of_a_wall_is_not()
    {
        var host = LevelSceneTests.Load("GameScene", 3, 20, 6);
        var maker = host.Find("SceneMaker")!.GetComponent<SpawnScene>()!;
        var sight = host.Scene.TryGetService<CellVisibility>()!;
        var eye = host.Find("FpsPlayer")!.Transform.Position + new Vector3(0, 3, 0);

        Assert.True(sight.Update(eye, 0, MathF.PI * 2, 80f));
        var (cx, cz) = sight.CellOf(eye);
        Assert.True(sight.IsSeen(cx, cz));
        // A large level bends: some of its cells within reach are behind walls.
        int near = maker.currentBest.Count(p => Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(eye.X, eye.Z)) < 70f);
        Assert.InRange(sight.SeenCount, 1, near - 1);
    }
}
