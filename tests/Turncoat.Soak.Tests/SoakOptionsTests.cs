/*
 * Pins down how SoakOptions.Parse turns command-line arguments into settings. Good input must give
 * an options object and a null error, refused input a null object and a message, so the tests
 * check both results. The last test ties the usage text to the option names and to the game's own
 * list of invariants.
 */
using Turncoat.Game.Core;

namespace Turncoat.Soak.Tests;

public class SoakOptionsTests
{
    [Fact]
    public void No_options_play_an_hour_of_every_difficulty_on_seed_1()
    {
        var o = SoakOptions.Parse([], out var error);
        Assert.Null(error);
        Assert.Equal((60d, 3d, 1, false, false), (o!.Minutes, o.StallMinutes, o.Seed, o.KeepSaves, o.Verbose));
        // Sequence equality checks order too, so the default must stay Easy, Normal, Hard.
        Assert.Equal([Difficulty.Easy, Difficulty.Normal, Difficulty.Hard], o.Difficulties);
        Assert.Empty(o.ChaosSkip);
        Assert.False(o.Help);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // A value may follow its option or an equals sign. "-4" starts with a dash yet must be
        // read as the seed's value, and the space in "hard, easy" must not spoil the second name.
        var o = SoakOptions.Parse(["--minutes", "2.5", "--stall-minutes=1", "--seed", "-4", "--difficulty", "hard, easy",
            "--chaos-skip=xp-counter,slow-frame", "--keep", "--verbose"], out var error);
        Assert.Null(error);
        Assert.Equal(2.5, o!.Minutes);
        Assert.Equal(1, o.StallMinutes);
        Assert.Equal(-4, o.Seed);
        // The difficulties keep the order they were given in, not the default's.
        Assert.Equal([Difficulty.Hard, Difficulty.Easy], o.Difficulties);
        Assert.Equal(["xp-counter", "slow-frame"], o.ChaosSkip);
        Assert.True(o.KeepSaves);
        Assert.True(o.Verbose);
    }

    /// <summary>
    /// Each expected text need only begin the message, so the chaos-skip row stops after the first
    /// invariant name. A missing value is reported as '', and "--seed 1" with "--seed=2" counts as
    /// a repeat across spellings.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--minutes" }, "--minutes takes a number of minutes above 0, not ''.")]
    [InlineData(new[] { "--minutes", "0" }, "--minutes takes a number of minutes above 0, not '0'.")]
    [InlineData(new[] { "--stall-minutes", "soon" }, "--stall-minutes takes a number of minutes above 0, not 'soon'.")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed takes a whole number, not '1.5'.")]
    [InlineData(new[] { "--difficulty", "easy,insane" }, "--difficulty takes easy, normal and hard separated by commas, not 'insane'.")]
    [InlineData(new[] { "--difficulty", "," }, "--difficulty needs at least one of easy, normal, hard.")]
    [InlineData(new[] { "--chaos-skip", "speed" }, "--chaos-skip takes invariant names separated by commas: one-ending,")]
    [InlineData(new[] { "--seed", "1", "--seed=2" }, "--seed is given twice; give each option once.")]
    [InlineData(new[] { "--keep", "--keep" }, "--keep is given twice; give each option once.")]
    [InlineData(new[] { "--bogus" }, "Unknown option '--bogus'. Run with --help to see the options.")]
    [InlineData(new[] { "--keep", "yes" }, "Unexpected argument 'yes'. Run with --help to see the options.")]
    public void Bad_input_is_refused_with_a_message_naming_the_problem(string[] args, string expected)
    {
        Assert.Null(SoakOptions.Parse(args, out var error));
        Assert.StartsWith(expected, error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_help_is_asked_for_and_names_every_option_and_invariant()
    {
        Assert.True(SoakOptions.Parse(["--help"], out _)!.Help);
        Assert.True(SoakOptions.Parse(["-h"], out _)!.Help);
        foreach (var name in new[] { "--minutes", "--chaos-skip", "--stall-minutes", "--difficulty", "--seed", "--keep", "--verbose", "--help", "Exit code 0" })
            Assert.Contains(name, SoakOptions.Usage, StringComparison.Ordinal);
        // Read from the live list, so an invariant added there fails this test until the usage
        // text names it.
        foreach (var invariant in Turncoat.Game.Autoplay.Invariants.All)
            Assert.Contains(invariant, SoakOptions.Usage, StringComparison.Ordinal);
    }
}
