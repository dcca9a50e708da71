/*
 * Checks where the level generator puts floor tiles, ceilings, walls, corners and lamps by
 * measuring the scene objects that SpawnScene leaves in a headless LevelFixture. OneCell and
 * LevelFixture.Ordinary build a level by running the first frame, while Walled fills currentBest
 * by hand and calls SetWalls with no frame run. Grid.ClosedSide then tells which side of which
 * cell a wall stands on, and AssertClosedAndClear matches the walls against the open sides of the
 * plan.
 */
using System.Numerics;
using Turncoat.Engine;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Level;
using Turncoat.Game.Scenery;

namespace Turncoat.Game.Tests.Level;

public class GeometryTests
{
    private static LevelFixture OneCell(int seed = 1) => new LevelFixture(seed, s => s.size = 0).Generate();

    /// <summary>A fixture whose generator has not started, with a hand-made plan walled by SetWalls.</summary>
    private static LevelFixture Walled(IEnumerable<(int X, int Z)> cells, int seed = 1)
    {
        var f = new LevelFixture(seed);
        f.Spawner.currentBest.AddRange(cells.Select(c => Grid.Cell(c.X, c.Z)));
        f.Spawner.SetWalls();
        return f;
    }

    [Fact]
    public void A_single_cell_gets_a_floor_a_ceiling_four_walls_and_four_corners_at_their_places()
    {
        var f = OneCell();
        var floor = Assert.Single(f.Floors);
        Assert.Equal(Vector3.Zero, floor.Transform.Position);
        Assert.Equal(Quaternion.Identity, floor.Transform.Rotation);
        Assert.Contains("Floor", floor.Name);
        var ceiling = Assert.Single(f.CeilingTiles);
        Assert.Equal(new Vector3(0f, 7f, 0f), ceiling.Transform.Position);
        Assert.Equal(Quaternion.Identity, ceiling.Transform.Rotation);

        // The order is +x, −x, +z, −z. A wall's position is not its middle: the +x wall sits at x
        // = 3.168 and, turned by 90°, has its inner face 0.832 further out, on the side line x =
        // 4.
        var walls = f.WallSegments;
        Assert.Equal(4, walls.Count);
        (Vector3 Pos, float Yaw)[] expectedWalls =
        [
            (new(3.168f, 1.58f, -9.34f), 90f),
            (new(-5.724f, 1.58f, -9.34f), 90f),
            (new(9.34f, 1.58f, 3.168f), 0f),
            (new(9.34f, 1.58f, -5.724f), 0f),
        ];
        for (int i = 0; i < 4; i++)
        {
            Grid.AssertNear(expectedWalls[i].Pos, walls[i].Transform.Position);
            Grid.AssertRotation(new Vector3(0f, expectedWalls[i].Yaw, 0f), walls[i].Transform.Rotation);
        }

        var corners = f.Corners;
        Vector3[] expectedCorners = [new(8.7f, 2.37f, 6.95f), new(8.7f, 2.37f, -1.15f), new(0.6f, 2.37f, -1.15f), new(0.6f, 2.37f, 6.95f)];
        Assert.Equal(4, corners.Count);
        for (int i = 0; i < 4; i++)
        {
            Grid.AssertNear(expectedCorners[i], corners[i].Transform.Position);
            Grid.AssertRotation(new Vector3(0f, 45f, 0f), corners[i].Transform.Rotation);
        }

        // Culled scenery: the ceiling, then the walls and corners in the order they were placed; never the first floor tile.
        Assert.Equal([ceiling, .. walls, .. corners], f.Spawner.objects);
    }

    /// <summary>
    /// The 32 cells form a block 4 wide in x and 8 deep in z, hence 8 walls on each x side and 4 on
    /// each z side. The culled list leaves out the first floor tile, so it holds 31 + 32 + 24 + 4 =
    /// 91 objects.
    /// </summary>
    [Fact]
    public void The_stage_room_gets_24_walls_and_4_corners()
    {
        var f = new LevelFixture(8, s => s.isStageScene = true).Generate();
        Assert.Equal(32, f.Floors.Count);
        Assert.Equal(32, f.CeilingTiles.Count);
        var plan = f.Spawner.currentBest.Select(Grid.Key).ToHashSet();
        // ClosedSide returns null for a wall that closes no open side, or more than one; reading
        // Value then throws and fails the test.
        var bySide = f.WallSegments.GroupBy(w => Grid.ClosedSide(w, plan)!.Value.Side.Name).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(new Dictionary<string, int> { ["+x"] = 8, ["-x"] = 8, ["+z"] = 4, ["-z"] = 4 }, bySide);
        Assert.Equal(4, f.Corners.Count);
        Assert.Equal(31 + 32 + 24 + 4, f.Spawner.objects.Count);
    }

    /// <summary>
    /// The numbers are walls, then corners. Walls are sides without a neighbour: the L has 3 × 4
    /// sides less 2 for each of its 2 joins, so 8. Corners count per cell, one for each pair of
    /// adjoining open sides: the L's end cells give 2 each and the bend cell (1, 0) gives 1, so 5.
    /// </summary>
    public static readonly TheoryData<string, (int, int)[], int, int> HandPlans = new()
    {
        { "one cell", [(0, 0)], 4, 4 },
        { "two in a row", [(0, 0), (1, 0)], 6, 4 },
        { "a one-cell gap", [(0, 0), (2, 0)], 8, 8 },
        { "an L (inside bend, no corner)", [(0, 0), (1, 0), (1, 1)], 8, 5 },
        { "a plus (centre enclosed)", [(0, 0), (1, 0), (-1, 0), (0, 1), (0, -1)], 12, 8 },
        { "a 2 x 2 block", [(0, 0), (1, 0), (0, 1), (1, 1)], 8, 4 },
    };

    [Theory]
    [MemberData(nameof(HandPlans))]
    public void Walls_close_the_open_sides_and_corners_fill_where_two_walls_of_a_cell_meet(string name, (int, int)[] cells, int walls, int corners)
    {
        var f = Walled(cells.Select(c => (c.Item1, c.Item2)));
        Assert.True(walls == f.WallSegments.Count, $"{name}: {f.WallSegments.Count} walls");
        Assert.True(corners == f.Corners.Count, $"{name}: {f.Corners.Count} corners");
        AssertClosedAndClear(f);
    }

    [Fact]
    public void An_enclosed_cell_gets_no_wall()
    {
        var f = Walled([(0, 0), (1, 0), (-1, 0), (0, 1), (0, -1)]);
        var plan = f.Spawner.currentBest.Select(Grid.Key).ToHashSet();
        Assert.DoesNotContain(f.WallSegments, w => Grid.ClosedSide(w, plan)!.Value.Cell == (0, 0));
    }

    /// <summary>
    /// The columns are difficulty, level and seed, while LevelFixture.Ordinary takes the seed
    /// first.
    /// </summary>
    public static readonly TheoryData<int, int, int> GeneratedLevels = new()
    {
        { 1, 0, 1 }, { 1, 0, 2 }, { 2, 3, 3 }, { 2, 3, 4 }, { 3, 0, 5 }, { 3, 10, 6 }, { 3, 50, 7 }, { 3, 50, 8 },
    };

    [Theory]
    [MemberData(nameof(GeneratedLevels))]
    public void Generated_levels_are_closed_on_every_open_side_and_no_wall_stands_in_a_cell(int difficulty, int level, int seed)
    {
        var f = LevelFixture.Ordinary(seed, difficulty, level);
        AssertClosedAndClear(f);
        Assert.Equal(f.Spawner.currentBest.Count, f.Floors.Count);
    }

    /// <summary>
    /// For three cells the expected list is ceiling 0, floor 1, ceiling 1, floor 2, ceiling 2, then
    /// the children of Walls. The last loop ties index i of the plan to floor i and to the ceiling
    /// 7 above it.
    /// </summary>
    [Fact]
    public void Every_piece_but_the_first_floor_tile_is_culled_scenery_in_placement_order()
    {
        var f = LevelFixture.Ordinary(seed: 12, difficulty: 2, level: 1);
        var floors = f.Floors;
        var ceilings = f.CeilingTiles;
        var expected = new List<SceneObject> { ceilings[0] };
        for (int i = 1; i < floors.Count; i++) { expected.Add(floors[i]); expected.Add(ceilings[i]); }
        expected.AddRange(f.Walls.Children);
        Assert.Equal(expected, f.Spawner.objects);
        for (int i = 0; i < floors.Count; i++)
        {
            Assert.Equal(f.Spawner.currentBest[i], floors[i].Transform.Position);
            Assert.Equal(f.Spawner.currentBest[i] + new Vector3(0f, 7f, 0f), ceilings[i].Transform.Position);
        }
    }

    [Theory]
    [InlineData(21)]
    [InlineData(22)]
    [InlineData(23)]
    public void Ceiling_lights_and_lamps_follow_the_draws_in_placement_order(int seed)
    {
        // The stage room makes no walk draws: one draw per ceiling tile in plan order, then one per wall.
        var f = new LevelFixture(seed, s => s.isStageScene = true).Generate();
        // A second generator on the same seed repeats the level's draws. One draw more or fewer
        // during generation would shift the results after it, so the order of the two loops here
        // must match the generator's.
        var replay = new EngineRandom(seed);
        var ceilings = f.CeilingTiles;
        foreach (var c in ceilings) Assert.Equal(replay.Range(1, 6) == 1, c.GetChild(0).ActiveSelf);
        var plan = f.Spawner.currentBest.Select(Grid.Key).ToHashSet();
        foreach (var w in f.WallSegments)
        {
            bool lit = replay.Range(0, 8) == 1;
            var lamp = w.GetChild(0);
            Assert.Equal(lit, lamp.ActiveSelf);
            var side = Grid.ClosedSide(w, plan)!.Value.Side.Name;
            // The "or" belongs to the pattern, so this means lit and (−x or −z): an unlit lamp
            // must stay unturned on those sides too.
            Assert.Equal(lit && side is "-x" or "-z", lamp.GetComponent<AlarmLamp>()!.turnAround);
        }
    }

    [Fact]
    public void Only_lit_lamps_on_minus_x_and_minus_z_walls_are_turned_around()
    {
        // Lit lamps are counted by side so that the final check can demand all four sides; without
        // it a side with no lit lamp would go untested.
        var lit = new Dictionary<string, int>();
        for (int seed = 30; seed < 36; seed++)
        {
            var f = LevelFixture.Ordinary(seed, difficulty: 3, level: 2);
            var plan = f.Spawner.currentBest.Select(Grid.Key).ToHashSet();
            foreach (var w in f.WallSegments)
            {
                var side = Grid.ClosedSide(w, plan)!.Value.Side.Name;
                var lamp = w.GetChild(0);
                bool on = lamp.ActiveSelf;
                Assert.Equal(on && side is "-x" or "-z", lamp.GetComponent<AlarmLamp>()!.turnAround);
                if (on) lit[side] = lit.GetValueOrDefault(side) + 1;
            }
        }
        Assert.Equal(4, lit.Count);
    }

    [Fact]
    public void A_lit_lamp_hangs_inside_its_cell_facing_into_it_once_it_has_started()
    {
        int checkedLamps = 0;
        for (int seed = 40; seed < 44; seed++)
        {
            var f = LevelFixture.Ordinary(seed, difficulty: 2, level: 3);
            // The first frame, run inside Ordinary, placed the lamps. This one lets the active
            // lamps start before their positions are read.
            f.Host.Step();
            var plan = f.Spawner.currentBest.Select(Grid.Key).ToHashSet();
            foreach (var w in f.WallSegments)
            {
                var lamp = w.GetChild(0);
                // Walls beyond the culling radius are switched off and their lamps start once near.
                if (!lamp.ActiveInHierarchy) continue;
                Assert.True(lamp.GetComponent<AlarmLamp>()!.Started);
                var (cell, _) = Grid.ClosedSide(w, plan)!.Value;
                var centre = Grid.Cell(cell.X, cell.Z);
                var p = lamp.Transform.Position;
                Assert.InRange(p.X, centre.X - Grid.Half, centre.X + Grid.Half);
                Assert.InRange(p.Z, centre.Z - Grid.Half, centre.Z + Grid.Half);
                // The larger offset from the centre points to the nearest side line, so Half minus
                // it is the lamp's distance from that line. An offset of 3.5, for example, would
                // leave 4 − 3.5 = 0.5.
                Assert.Equal(WallModel.LampStandOff, Grid.Half - MathF.Max(MathF.Abs(p.X - centre.X), MathF.Abs(p.Z - centre.Z)), 3);
                // The centre is taken at the lamp's own height to keep the direction level. A dot
                // product above 0.99 allows an error of about 8 degrees.
                var toCentre = Vector3.Normalize(centre with { Y = p.Y } - p);
                Assert.True(Vector3.Dot(lamp.Transform.Forward, toCentre) > 0.99f, $"lamp at {p} faces {lamp.Transform.Forward}");
                checkedLamps++;
            }
        }
        // Skipped lamps check nothing, so at least 11 must have been checked over the four seeds.
        Assert.True(checkedLamps > 10);
    }

    [Fact]
    public void The_wall_box_spans_the_side_line_flush_outside_the_cell()
    {
        // The box is 8 long, 7 high and 0.892 thick. At x = 9.34 and y = 1.58 it runs from −4 to 4
        // along the side and from the floor to the ceiling height of 7.
        Assert.Equal(new Vector3(-13.34f, -1.58f, 0.832f), WallModel.LocalMin);
        Assert.Equal(new Vector3(-5.34f, 5.42f, 1.724f), WallModel.LocalMax);
        // Unturned at (9.34, 3.168) the box's −z face lies on the +z side line of the origin cell.
        Assert.Equal(4f, 3.168f + WallModel.InnerFaceZ, 4);
        Assert.Equal(-4f, -5.724f + WallModel.OuterFaceZ, 4);
        // The −z wall is not turned, so its lamp starts out behind it. To hang at the same
        // distance on the cell's side it must cross the stand-off, the wall's thickness and the
        // stand-off again.
        Assert.Equal(0f, WallModel.LampStandOff * 2f + WallModel.Thickness - AlarmLamp.TurnAroundShift, 5);
    }

    /// <summary>
    /// No wall may reach into a plan cell, and every open side needs a wall that spans it. An open
    /// side belongs to just one plan cell, so equal counts at the end also rule out spare or
    /// doubled walls.
    /// </summary>
    private static void AssertClosedAndClear(LevelFixture f)
    {
        var plan = f.Spawner.currentBest.Select(Grid.Key).ToHashSet();
        var footprints = f.WallSegments.Select(Grid.Footprint).ToList();
        foreach (var fp in footprints)
            Assert.Empty(Grid.Intruded(fp, plan));

        // Index the walls by the grid line they stand on, so each side looks at a handful.
        var byLine = new Dictionary<(bool AlongX, int Line), List<(float MinX, float MaxX, float MinZ, float MaxZ)>>();
        foreach (var fp in footprints)
        {
            bool alongX = fp.MaxX - fp.MinX > fp.MaxZ - fp.MinZ;
            float mid = alongX ? (fp.MinZ + fp.MaxZ) / 2f : (fp.MinX + fp.MaxX) / 2f;
            // Rounding absorbs the half thickness of 0.446 by which a wall stands off its line.
            // For the origin cell the +z wall has mid 4.446, which gives 0.056 and key 0; the −z
            // wall has mid −4.446, which gives −1.056 and key −1. The lookup key below must follow
            // the same numbering.
            var key = (alongX, (int)MathF.Round((mid - Grid.Half) / 8f));
            if (!byLine.TryGetValue(key, out var list)) byLine[key] = list = [];
            list.Add(fp);
        }
        int open = 0;
        foreach (var cell in plan)
            foreach (var side in Grid.Sides)
            {
                if (plan.Contains((cell.X + side.Dx, cell.Z + side.Dz))) continue;
                open++;
                // The side line x = 8·X ± 4 (or z = ...), keyed by its lower-left multiple of 8.
                var key = side.Dx != 0 ? (false, side.Dx > 0 ? cell.X : cell.X - 1) : (true, side.Dz > 0 ? cell.Z : cell.Z - 1);
                var near = byLine.GetValueOrDefault(key) ?? [];
                Assert.True(near.Any(fp => Grid.Closes(fp, cell, side)), $"the {side.Name} side of cell {cell} is open");
            }
        Assert.Equal(open, footprints.Count);
    }
}
