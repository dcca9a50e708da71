using System.Globalization;
using System.Text;

namespace Turncoat.Game.Autoplay;

/// <summary>What the bot did in a run, counted from what it saw on screen.</summary>
public sealed class AutoplayReport
{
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

    public int Wins => OrdinaryWins + StageWins;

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
        Line(sb, "clicks", Clicks);
        return sb.ToString().TrimEnd();
    }

    private static void Line(StringBuilder sb, string name, int value) =>
        sb.Append("  ").Append(name.PadRight(18)).AppendLine(value.ToString(CultureInfo.InvariantCulture));
}
