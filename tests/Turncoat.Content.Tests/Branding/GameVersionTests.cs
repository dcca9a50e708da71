/*
 * Checks that GameVersion.Parse splits an informational version at the plus sign into a number and
 * a commit cut to seven characters, with 0.0.0 for empty or null, and that the game's own version
 * agrees with the engine assembly's.
 */
namespace Turncoat.Content.Tests.Branding;

public class GameVersionTests
{
    [Theory]
    [InlineData("0.1.0+f061031870b47fe96c60d162c27d4cd054c02af6", "0.1.0", "f061031")]
    [InlineData("0.1.0+abc", "0.1.0", "abc")]
    [InlineData("0.1.0+", "0.1.0", null)]
    [InlineData("0.1.0", "0.1.0", null)]
    [InlineData("2.0.0-beta.1+0123456789", "2.0.0-beta.1", "0123456")]
    [InlineData("", "0.0.0", null)]
    [InlineData(null, "0.0.0", null)]
    public void The_informational_version_gives_the_number_and_a_short_commit(string? informational, string number, string? commit) =>
        Assert.Equal((number, commit), GameVersion.Parse(informational));

    [Fact]
    public void The_game_s_version_is_the_one_the_build_sets_for_every_assembly()
    {
        var engine = typeof(Turncoat.Engine.Hosting.GameEngine).Assembly.GetName().Version!;
        // Only the start is compared, because the number may carry a suffix such as -beta.1 that a
        // numeric assembly version cannot.
        Assert.StartsWith($"{engine.Major}.{engine.Minor}.{engine.Build}", GameVersion.Number, StringComparison.Ordinal);
        Assert.Equal(GameVersion.Commit is null ? GameVersion.Number : $"{GameVersion.Number} ({GameVersion.Commit})", GameVersion.Text);
    }
}
