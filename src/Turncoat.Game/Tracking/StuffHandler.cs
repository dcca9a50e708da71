using System.Globalization;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;
using Turncoat.Game.Core;

namespace Turncoat.Game.Tracking;

/// <summary>
/// The level tracker on a level's "GameData": keeps the level's XP and its running time and fills the
/// lose panel's statistics.
/// </summary>
public class StuffHandler : Behaviour
{
    /// <summary>Label showing the XP balance followed by " XP".</summary>
    public SceneObject? xpCounter;

    /// <summary>"XP" as this level sees it: the balance at start plus every gain in this level.</summary>
    public int xpCount;

    /// <summary>"XP" when the behaviour started; <see cref="xpCount"/> minus this is the XP earned here.</summary>
    public int xpOg;

    /// <summary>The lose panel's time text and earned-XP text.</summary>
    public SceneObject? loseTimer, loseXpEarned;

    /// <summary>Seconds since the level scene started; keeps running after a win or a death.</summary>
    public float TotalTimer;

    /// <summary>The win has been declared.</summary>
    public bool LoadedPanel;

    protected override void Start()
    {
        LoadedPanel = false;
        TotalTimer = 0f;
        xpCount = xpOg = Prefs.GetInt(PrefKeys.XP);
    }

    protected override void Tick(float dt)
    {
        TotalTimer += dt;
    }

    /// <summary>Shows the stored balance on the XP counter.</summary>
    public void UpdateXp()
    {
        SetText(xpCounter, Prefs.GetInt(PrefKeys.XP).ToString(CultureInfo.InvariantCulture) + " XP");
    }

    /// <summary>Fills the lose panel's statistics: the time so far and the XP earned in this level.</summary>
    public void Died()
    {
        SetText(loseTimer, TimeText(TotalTimer));
        SetText(loseXpEarned, "Earned XP: " + (xpCount - xpOg).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// "Time: m:ss". The total is rounded to whole seconds first (halves to even) and only then split, so a
    /// time just under a full minute reads as the next minute, never as ":60".
    /// </summary>
    public static string TimeText(float totalSeconds)
    {
        long whole = (long)Math.Round((double)totalSeconds, MidpointRounding.ToEven);
        if (whole < 0) whole = 0;
        long minutes = whole / 60, seconds = whole % 60;
        return "Time: " + minutes.ToString(CultureInfo.InvariantCulture) + ":"
            + (seconds < 10 ? "0" : "") + seconds.ToString(CultureInfo.InvariantCulture);
    }

    private static void SetText(SceneObject? holder, string text)
    {
        var label = holder?.GetComponent<UiText>();
        if (label is not null) label.Text = text;
    }
}
