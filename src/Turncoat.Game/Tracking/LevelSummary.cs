using System.Globalization;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;

namespace Turncoat.Game.Tracking;

/// <summary>
/// The lines of a win or lose panel that come from the level's statistics (<see cref="LevelStats"/>): kills by
/// kind, humans turned, allies lost and the best level. Written each time the panel shows.
/// </summary>
public sealed class LevelSummary : Behaviour
{
    public LevelStats? stats;

    /// <summary>The kills of each kind (by the kinds' table index).</summary>
    public UiText?[] kills = [];
    public UiText? turned, lost, best;

    /// <summary>The panel's title: the level's "LEVEL - N COMPLETE" line as it read during the level.</summary>
    public UiText? title;

    /// <summary>What the allies-lost line starts with (a narrow panel says less).</summary>
    public string lostLabel = "Allies lost: ";

    protected override void Start() => Fill();

    protected override void OnActiveChanged(bool active)
    {
        base.OnActiveChanged(active);
        if (active) Fill();
    }

    /// <summary>Writes the lines from the statistics as they are now.</summary>
    public void Fill()
    {
        if (stats is null) return;
        if (title is not null && stats.FinishLine.Length > 0) title.Text = stats.FinishLine;
        for (int i = 0; i < kills.Length; i++)
            if (kills[i] is { } k) k.Text = Num(stats.Kills(i));
        if (turned is not null) turned.Text = "Turned: " + Num(stats.Turned);
        if (lost is not null) lost.Text = lostLabel + Num(stats.AlliesLost);
        if (best is not null) best.Text = "Best level: " + Num(stats.BestLevel());
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
