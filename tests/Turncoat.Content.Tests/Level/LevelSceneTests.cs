using System.Numerics;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Input;
using Turncoat.Engine.Navigation;
using Turncoat.Engine.Physics;
using Turncoat.Engine.Prefs;
using Turncoat.Game.Core;
using Turncoat.Game.Level;

namespace Turncoat.Content.Tests.Level;

public class LevelSceneTests
{
    /// <summary>A level scene for a returning player at a difficulty and level, two frames in.</summary>
    internal static HeadlessHost Load(string scene, int difficulty, int level, int seed)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.SetDifficulty, difficulty);
        prefs.SetInt(PrefKeys.Level, level);
        // A returning player: on a first run the consent dialog would hold the gameplay input.
        prefs.SetInt(PrefKeys.FirstCheckDone, 1);
        var host = new HeadlessHost(prefs, seed);
        host.Engine.ThrowOnErrors = true;
        GameContent.Register(host.Engine);
        host.Load(scene);
        host.Step(2);
        return host;
    }

    [Fact]
    public void Every_named_object_of_a_level_scene_is_there()
    {
        foreach (var scene in new[] { GameContent.GameScene, GameContent.StageScene })
        {
            var host = Load(scene, 2, 0, 1);
            foreach (var name in new[] { "SceneMaker", "FpsPlayer", "VESK_ZULD", "GameData", "Enemies", "GameStuff", "Platforms", "Ceilings", "Walls" })
                Assert.True(host.Find(name) is not null, $"{scene} has no '{name}'");
            Assert.Equal("Player", host.Find("FpsPlayer")!.Tag);
            Assert.Equal(GameLayers.Player, host.Find("FpsPlayer")!.Layer);
        }
    }

    [Theory]
    [InlineData(1, 0, 7)]
    [InlineData(2, 3, 8)]
    [InlineData(3, 5, 9)]
    public void A_generated_level_is_baked_walkable_and_the_player_lands_and_walks(int difficulty, int level, int seed)
    {
        var host = Load(GameContent.GameScene, difficulty, level, seed);
        var maker = host.Find("SceneMaker")!.GetComponent<SpawnScene>()!;
        int size = Difficulty.Find(difficulty)!.OrdinarySize(level);
        Assert.InRange(maker.currentBest.Count, 2, size + 1);
        Assert.Equal(maker.currentBest.Count, host.Find("Platforms")!.ChildCount);
        Assert.True(host.Scene.GetService<NavMesh>().IsBuilt);

        host.Step(60);
        var player = host.Find("FpsPlayer")!;
        Assert.True(player.GetComponent<CharacterMover>()!.IsGrounded);
        Assert.InRange(player.Transform.Position.Y, -0.05f, 0.3f);

        var start = player.Transform.Position;
        host.Input.SetKey(Key.W, true);
        host.Step(40);
        host.Input.SetKey(Key.W, false);
        var moved = player.Transform.Position - start;
        moved.Y = 0;
        Assert.True(moved.Length() > 0.5f, $"the player moved only {moved.Length():0.00}");
    }

    [Theory]
    [InlineData(2, 0, 11)]
    [InlineData(3, 10, 12)]
    public void Any_two_cells_of_a_generated_level_are_joined_by_a_path_through_open_sides(int difficulty, int level, int seed)
    {
        var host = Load(GameContent.GameScene, difficulty, level, seed);
        var plan = host.Find("SceneMaker")!.GetComponent<SpawnScene>()!.currentBest;
        var mesh = host.Scene.GetService<NavMesh>();
        var cells = plan.Select(p => ((int)MathF.Round(p.X / 8f), (int)MathF.Round(p.Z / 8f))).ToHashSet();
        var path = new NavPath();
        var rng = new Random(seed);
        for (int k = 0; k < 40; k++)
        {
            var a = plan[rng.Next(plan.Count)];
            var b = plan[rng.Next(plan.Count)];
            Assert.True(mesh.CalculatePath(a, b, path), $"no path from {a} to {b}");
            // Every corner of the path stands inside a plan cell, and every leg stays inside plan cells.
            for (int i = 0; i + 1 < path.Count; i++)
            {
                var p = path[i];
                var q = path[i + 1];
                for (float t = 0; t <= 1f; t += 0.05f)
                {
                    var s = Vector3.Lerp(p, q, t);
                    var cell = ((int)MathF.Round(s.X / 8f), (int)MathF.Round(s.Z / 8f));
                    Assert.True(cells.Contains(cell), $"the path from {a} to {b} leaves the plan at {s}");
                }
            }
        }
    }
}

public class LevelGeometryTests
{
    private static readonly (int Dx, int Dz)[] Sides = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    [Theory]
    [InlineData("GameScene", 1, 0, 21)]
    [InlineData("GameScene", 3, 10, 22)]
    [InlineData("StageScene", 2, 0, 23)]
    public void Walls_close_every_open_side_and_stand_in_no_cell(string scene, int difficulty, int level, int seed)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.SetDifficulty, difficulty);
        prefs.SetInt(PrefKeys.Level, level);
        var host = new HeadlessHost(prefs, seed);
        host.Engine.ThrowOnErrors = true;
        GameContent.Register(host.Engine);
        host.Load(scene);
        host.Step(2);
        // Scenery beyond the culling radius is switched off; bring all of it in, as a player passing by would.
        var spawner = host.Find("SceneMaker")!.GetComponent<SpawnScene>()!;
        spawner.DisableDistance = float.PositiveInfinity;
        spawner.ObjectUpdate();
        host.Step();
        var plan = spawner.currentBest;
        var cells = plan.Select(p => ((int)MathF.Round(p.X / 8f), (int)MathF.Round(p.Z / 8f))).ToHashSet();
        var physics = host.Scene.GetService<PhysicsWorld>();
        var walls = Engine.Scenes.LayerMask.Of(GameLayers.Walls);
        foreach (var p in plan)
        {
            var (cx, cz) = ((int)MathF.Round(p.X / 8f), (int)MathF.Round(p.Z / 8f));
            // The middle of a cell is clear of walls and corner columns.
            Assert.False(physics.CheckSphere(new Vector3(p.X, 3.5f, p.Z), 3f, walls), $"something stands inside cell {p}");
            foreach (var (dx, dz) in Sides)
            {
                var dir = new Vector3(dx, 0, dz);
                bool open = !cells.Contains((cx + dx, cz + dz));
                foreach (float along in new[] { -3.5f, 0f, 3.5f })
                    foreach (float y in new[] { 0.5f, 3.5f, 6.5f })
                    {
                        var across = new Vector3(dz, 0, dx) * along;
                        var from = new Vector3(p.X, y, p.Z) + across;
                        bool hit = physics.Raycast(from, dir, 4.3f, walls, out var h);
                        if (open)
                            Assert.True(hit, $"the open side {dir} of cell {p} is not closed at {along}, height {y}");
                        else
                            Assert.False(hit && h.Distance < 4f, $"a wall stands between cell {p} and its neighbour {dir}");
                    }
            }
        }
    }
}
