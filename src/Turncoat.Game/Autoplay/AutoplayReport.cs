using System.Globalization;
using System.Text;

namespace Turncoat.Game.Autoplay;

/// <summary>What happened in a run, as the bot saw it on screen, in order.</summary>
public enum AutoplayEventKind
{
    /// <summary>A hostile human died: <see cref="AutoplayEvent.Name"/> is the kind its XP label named, the amount that label's XP.</summary>
    Kill,

    /// <summary>The win panel of an ordinary level came up.</summary>
    OrdinaryWin,

    /// <summary>The win panel of a stage level came up.</summary>
    StageWin,

    /// <summary>An upgrade was bought: the name on its tile and the price on its button.</summary>
    Purchase,

    /// <summary>An ad's XP reward was claimed, for the amount the reward text showed.</summary>
    AdXp,

    /// <summary>The lose panel came up.</summary>
    Death,
}

/// <summary>One thing the bot saw happen.</summary>
public readonly record struct AutoplayEvent(AutoplayEventKind Kind, string Name = "", int Amount = 0);

/// <summary>What the bot did in a run, counted from what it saw on screen.</summary>
public sealed class AutoplayReport
{
    private readonly List<AutoplayEvent> _events = [];

    /// <summary>Ordinary levels ("GameScene") the bot saw itself win.</summary>
    public int OrdinaryWins { get; internal set; }

    /// <summary>Stage levels ("StageScene") the bot saw itself win.</summary>
    public int StageWins { get; internal set; }

    /// <summary>Times the lose panel came up.</summary>
    public int Deaths { get; internal set; }

    /// <summary>Times the bot took a resurrection after watching the video.</summary>
    public int Resurrections { get; internal set; }

    /// <summary>Upgrades bought in the shop.</summary>
    public int Purchases { get; internal set; }

    /// <summary>Level scenes entered.</summary>
    public int LevelsPlayed { get; internal set; }

    /// <summary>Buttons clicked, all told.</summary>
    public int Clicks { get; internal set; }

    /// <summary>XP the kill labels showed, all told.</summary>
    public int XpFromKills { get; private set; }

    /// <summary>XP the claimed ad rewards showed.</summary>
    public int XpFromAds { get; private set; }

    /// <summary>XP the bought upgrades cost.</summary>
    public int XpSpent { get; private set; }

    /// <summary>
    /// The allies the summon buttons showed at the last win, per kind (D-CLASS, scientist, guard): after an
    /// ordinary level the stored count plus the live allies, after a stage level the live allies. Null before a win.
    /// </summary>
    public int[]? AlliesAtLastWin { get; internal set; }

    public int Wins => OrdinaryWins + StageWins;

    /// <summary>
    /// The longest stretch without progress (no kill seen, no level ended) and where the bot was as it
    /// went on; null before the first second of play.
    /// </summary>
    public StallReport? LongestStall { get; internal set; }

    /// <summary>Everything in the order it happened.</summary>
    public IReadOnlyList<AutoplayEvent> Events => _events;

    internal void Add(AutoplayEvent e)
    {
        _events.Add(e);
        switch (e.Kind)
        {
            case AutoplayEventKind.Kill: XpFromKills += e.Amount; break;
            case AutoplayEventKind.AdXp: XpFromAds += e.Amount; break;
            case AutoplayEventKind.Purchase: XpSpent += e.Amount; Purchases++; break;
            case AutoplayEventKind.OrdinaryWin: OrdinaryWins++; break;
            case AutoplayEventKind.StageWin: StageWins++; break;
            case AutoplayEventKind.Death: Deaths++; break;
        }
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.AppendLine("Autoplay report");
        Line(sb, "levels played", LevelsPlayed);
        Line(sb, "wins (ordinary)", OrdinaryWins);
        Line(sb, "wins (stage)", StageWins);
        Line(sb, "deaths", Deaths);
        Line(sb, "resurrections", Resurrections);
        Line(sb, "purchases", Purchases);
        Line(sb, "kills", _events.Count(e => e.Kind == AutoplayEventKind.Kill));
        Line(sb, "XP from kills", XpFromKills);
        Line(sb, "XP from ads", XpFromAds);
        Line(sb, "XP spent", XpSpent);
        Line(sb, "clicks", Clicks);
        if (LongestStall is { } stall) sb.Append("  longest stall     ").AppendLine(stall.ToString());
        return sb.ToString().TrimEnd();
    }

    private static void Line(StringBuilder sb, string name, int value) =>
        sb.Append("  ").Append(name.PadRight(18)).AppendLine(value.ToString(CultureInfo.InvariantCulture));
}
