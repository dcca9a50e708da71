/*
 * Pins the difficulty table by checking the stats in each row, the level size worked out from a
 * row, and the two lookups, of which Find gives null for an unknown code while ForPlayerStats
 * falls back to the hard row.
 */
using Turncoat.Game.Core;

namespace Turncoat.Game.Tests.Core;

public class DifficultyTests
{
    [Theory]
    [InlineData(1, "easy", "easy", 3, 0.3f, 325f, 75, 4.5f)]
    [InlineData(2, "normal", "normal", 3, 0.5f, 275f, 65, 4.0f)]
    [InlineData(3, "hard", "hard", 2, 0.75f, 250f, 50, 3.5f)]
    public void Each_code_has_its_row(int code, string name, string bestKey, int drawMax, float b, float hp, int dmg, float regen)
    {
        var row = Difficulty.Find(code);
        Assert.NotNull(row);
        Assert.Equal(code, row.Code);
        Assert.Equal(name, row.Name);
        Assert.Equal(bestKey, row.BestLevelKey);
        Assert.Equal(drawMax, row.PopulationDrawMax);
        Assert.Equal(b, row.StrengthFactor);
        Assert.Equal((hp, dmg, regen), (row.PlayerHealth, row.PlayerDamage, row.PlayerRegeneration));
    }

    /// <summary>
    /// Size is a base plus a fixed step per level: 40 + 10 × 3 = 70, 50 + 15 × 4 = 110, and 65 + 20
    /// × 50 = 1065, so it is still growing at level 50.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 40)]
    [InlineData(1, 3, 70)]
    [InlineData(2, 0, 50)]
    [InlineData(2, 4, 110)]
    [InlineData(3, 0, 65)]
    [InlineData(3, 50, 1065)]
    public void Ordinary_level_size_grows_with_the_level(int code, int level, int size) =>
        Assert.Equal(size, Difficulty.Find(code)!.OrdinarySize(level));

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_code_outside_1_to_3_has_no_row_and_the_player_falls_back_to_hard(int code)
    {
        Assert.Null(Difficulty.Find(code));
        Assert.Same(Difficulty.HardRow, Difficulty.ForPlayerStats(code));
    }
}
