namespace Turncoat.Bench.Table;

/// <summary>One line of the game's figure table. Empty texts print as a dash.</summary>
public sealed record Row(string Figure, string Goal, string Median, string Spread, string Note = "")
{
    /// <summary>A row whose figure could not be taken, saying why.</summary>
    public static Row Missing(string figure, string goal, string why) => new(figure, goal, "", "", why);
}
