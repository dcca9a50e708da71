/*
 * Pins the steps the floor plan walk is made of, on a PlanFixture whose generator has not started,
 * so that the tests can set its fields directly. The heading is the pair xDir and zDir;
 * GetWantedPos reads it to pick the next cell and SetDir changes it, both by the same turn code.
 * CheckSurroundings tells from levelPositions whether a cell still has a free neighbour.
 */
using System.Numerics;
using Turncoat.Engine;

namespace Turncoat.Game.Tests.Level;

public class HeadingTests
{
    /// <summary>
    /// Cell (2, −1) is used because none of its neighbours is the origin, so a real step cannot be
    /// mistaken for the Vector3.Zero returned on error.
    /// </summary>
    private static readonly Vector3 Cur = new(16f, 0f, -8f);

    /// <summary>
    /// Seen with +x to the right and +z up, code 1 is a quarter turn left, 2 is straight on and 3
    /// is a quarter turn right. Heading +z with code 1 goes to −x: 16 − 8 = 8, with z still −8.
    /// </summary>
    [Theory]
    // heading +x
    [InlineData(1, 0, 1, 16f, 0f)]
    [InlineData(1, 0, 2, 24f, -8f)]
    [InlineData(1, 0, 3, 16f, -16f)]
    // heading -x
    [InlineData(-1, 0, 1, 16f, -16f)]
    [InlineData(-1, 0, 2, 8f, -8f)]
    [InlineData(-1, 0, 3, 16f, 0f)]
    // heading +z
    [InlineData(0, 1, 1, 8f, -8f)]
    [InlineData(0, 1, 2, 16f, 0f)]
    [InlineData(0, 1, 3, 24f, -8f)]
    // heading -z
    [InlineData(0, -1, 1, 24f, -8f)]
    [InlineData(0, -1, 2, 16f, -16f)]
    [InlineData(0, -1, 3, 8f, -8f)]
    // x is read first: a heading with both components set goes by x
    [InlineData(1, 1, 2, 24f, -8f)]
    [InlineData(-1, -1, 1, 16f, -16f)]
    public void GetWantedPos_steps_one_cell_by_turn_code_without_turning(int xDir, int zDir, int to, float x, float z)
    {
        var s = new PlanFixture().Spawner;
        s.xDir = xDir;
        s.zDir = zDir;
        Assert.Equal(new Vector3(x, 0f, z), s.GetWantedPos(to, Cur));
        Assert.Equal((xDir, zDir), (s.xDir, s.zDir));
        Assert.Empty(s.Engine.Log.Entries);
    }

    /// <summary>
    /// A component counts as a heading only when it is 1 or −1, so 5 or −3 is treated like 0. The
    /// origin is also a real cell, which leaves the log entry as the sign of failure.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2, "here 0 | 0 | 2")]
    [InlineData(2, -3, 1, "here 2 | -3 | 1")]
    [InlineData(0, 5, 3, "here 0 | 5 | 3")]
    public void GetWantedPos_without_a_heading_logs_the_error_and_returns_the_origin(int xDir, int zDir, int to, string text)
    {
        var s = new PlanFixture().Spawner;
        s.xDir = xDir;
        s.zDir = zDir;
        Assert.Equal(Vector3.Zero, s.GetWantedPos(to, Cur));
        var entry = Assert.Single(s.Engine.Log.Entries);
        Assert.Equal((LogLevel.Error, text), entry);
    }

    /// <summary>
    /// The turn also clears the old axis: heading (1, 1) with code 1 is read as +x and becomes (0,
    /// 1).
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1, 0, 1)]
    [InlineData(1, 0, 3, 0, -1)]
    [InlineData(-1, 0, 1, 0, -1)]
    [InlineData(-1, 0, 3, 0, 1)]
    [InlineData(0, 1, 1, -1, 0)]
    [InlineData(0, 1, 3, 1, 0)]
    [InlineData(0, -1, 1, 1, 0)]
    [InlineData(0, -1, 3, -1, 0)]
    [InlineData(0, -1, 2, 0, -1)]
    [InlineData(1, 0, 2, 1, 0)]
    [InlineData(1, 1, 1, 0, 1)]
    public void SetDir_turns_the_heading_by_turn_code(int xDir, int zDir, int to, int newX, int newZ)
    {
        var s = new PlanFixture().Spawner;
        s.xDir = xDir;
        s.zDir = zDir;
        s.SetDir(to);
        Assert.Equal((newX, newZ), (s.xDir, s.zDir));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_step_and_its_turn_agree(int to)
    {
        // Whatever the heading, the cell GetWantedPos picks lies one cell along the heading SetDir then sets.
        foreach (var (x, z) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
        {
            var s = new PlanFixture().Spawner;
            (s.xDir, s.zDir) = (x, z);
            // The cell must be asked for before SetDir, since both start from the old heading.
            // Heading +x with code 3 gives (16, −16), and the new heading (0, −1) leads from Cur
            // to the same cell.
            var next = s.GetWantedPos(to, Cur);
            s.SetDir(to);
            Assert.Equal(Cur + 8f * new Vector3(s.xDir, 0f, s.zDir), next);
        }
    }

    [Fact]
    public void CheckSurroundings_is_false_only_when_all_four_neighbours_are_in_the_attempt()
    {
        var s = new PlanFixture().Spawner;
        var p = new Vector3(8f, 0f, 8f);
        Vector3[] around = [p + new Vector3(8, 0, 0), p - new Vector3(8, 0, 0), p + new Vector3(0, 0, 8), p - new Vector3(0, 0, 8)];
        // Leaving out a different neighbour each time shows that all four directions are looked
        // at.
        for (int missing = 0; missing < 4; missing++)
        {
            s.levelPositions.Clear();
            for (int i = 0; i < 4; i++)
                if (i != missing) s.levelPositions.Add(around[i]);
            Assert.True(s.CheckSurroundings(p));
        }
        s.levelPositions.Clear();
        s.levelPositions.AddRange(around);
        Assert.False(s.CheckSurroundings(p));
        // The cell itself being in the attempt changes nothing.
        s.levelPositions.Add(p);
        Assert.False(s.CheckSurroundings(p));
    }

    [Fact]
    public void CheckSurroundings_counts_only_the_attempt_in_progress()
    {
        var s = new PlanFixture().Spawner;
        var p = Vector3.Zero;
        s.currentBest.AddRange([new(8, 0, 0), new(-8, 0, 0), new(0, 0, 8), new(0, 0, -8)]);
        Assert.True(s.CheckSurroundings(p));
        s.levelPositions.AddRange([new(8, 0, 0), new(-8, 0, 0), new(0, 0, 8)]);
        Assert.True(s.CheckSurroundings(p));
        s.levelPositions.Add(new(0, 0, -8));
        Assert.False(s.CheckSurroundings(p));
        // Emptied and refilled with other cells, the attempt no longer encloses the cell.
        s.levelPositions.Clear();
        // Five cells are more than the four that enclosed it, so the answer must come from where
        // they lie and not from how many there are.
        s.levelPositions.AddRange([new(80, 0, 0), new(88, 0, 0), new(96, 0, 0), new(104, 0, 0), new(112, 0, 0)]);
        Assert.True(s.CheckSurroundings(p));
    }
}
