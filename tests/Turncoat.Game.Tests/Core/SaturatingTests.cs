/*
 * Pins the edge behaviour of the arithmetic and range limits that take arbitrary integers.
 * Saturating.Add and Saturating.Subtract must stop at the int limits instead of wrapping round,
 * and SaveBounds.Level and SaveBounds.Stage must bring a stored number into their range. Each
 * theory row is an independent call with its expected result.
 */
using Turncoat.Game.Core;

namespace Turncoat.Game.Tests.Core;

public class SaturatingTests
{
    /// <summary>
    /// Opposite signs cannot overflow, so MaxValue + MinValue is plainly -1, and MaxValue - 5 + 5
    /// reaches the end exactly without being cut.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 5)]
    [InlineData(-7, 4, -3)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MaxValue - 10, 20, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(int.MinValue, int.MinValue, int.MinValue)]
    [InlineData(int.MaxValue, int.MinValue, -1)]
    [InlineData(int.MaxValue - 5, 5, int.MaxValue)]
    public void A_sum_past_either_end_stays_at_that_end(int a, int b, int sum) => Assert.Equal(sum, Saturating.Add(a, b));

    /// <summary>
    /// 0 - MinValue would be 2147483648, one past MaxValue, so it is held there; -1 - MaxValue is
    /// exactly MinValue and still fits.
    /// </summary>
    [Theory]
    [InlineData(10, 3, 7)]
    [InlineData(0, int.MinValue, int.MaxValue)]
    [InlineData(int.MinValue, 1, int.MinValue)]
    [InlineData(int.MinValue + 5, 5, int.MinValue)]
    [InlineData(int.MaxValue, -1, int.MaxValue)]
    [InlineData(-1, int.MaxValue, int.MinValue)]
    public void A_difference_past_either_end_stays_at_that_end(int a, int b, int difference) => Assert.Equal(difference, Saturating.Subtract(a, b));

    /// <summary>
    /// A negative level becomes 0 and MaxLevel + 1 becomes MaxLevel, while values inside the range
    /// pass unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(37, 37)]
    [InlineData(SaveBounds.MaxLevel, SaveBounds.MaxLevel)]
    [InlineData(SaveBounds.MaxLevel + 1, SaveBounds.MaxLevel)]
    [InlineData(int.MaxValue, SaveBounds.MaxLevel)]
    [InlineData(-1000, 0)]
    [InlineData(int.MinValue, 0)]
    public void Levels_are_built_from_0_up_to_the_largest_level(int stored, int built) => Assert.Equal(built, SaveBounds.Level(stored));

    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 4)]
    [InlineData(SaveBounds.MaxStage + 1, SaveBounds.MaxStage)]
    [InlineData(int.MaxValue, SaveBounds.MaxStage)]
    [InlineData(int.MinValue, 0)]
    public void Stages_are_worked_out_from_0_up_to_the_largest_stage(int stored, int used) => Assert.Equal(used, SaveBounds.Stage(stored));
}
