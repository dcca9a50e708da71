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
    /// <summary>The three lines of the panel of remaining humans: D-CLASS, scientists, site guards.</summary>
    public List<SceneObject> enemyTextList = [];

    /// <summary>Hostile humans left per kind, rewritten by every count (three entries).</summary>
    public List<int> enemyCountList = [0, 0, 0];

    /// <summary>The scene object "Enemies", found at start.</summary>
    public SceneObject? enemies;

    /// <summary>Label showing the XP balance followed by " XP".</summary>
    public SceneObject? xpCounter;

    /// <summary>The floating XP label template (carries <see cref="XpShowScript"/>).</summary>
    public ObjectTemplate? xpPrefab;

    /// <summary>The interface spot under which floating labels are cloned.</summary>
    public SceneObject? xpSpot;

    /// <summary>The win panel.</summary>
    public SceneObject? nextPanel;

    /// <summary>"XP" as this level sees it: the balance at start plus every gain in this level.</summary>
    public int xpCount;

    /// <summary>"XP" when the behaviour started; <see cref="xpCount"/> minus this is the XP earned here.</summary>
    public int xpOg;

    /// <summary>Seconds since the last periodic count.</summary>
    public float timer;

    /// <summary>Labels on the three summon buttons: "X" and the stored count.</summary>
    public SceneObject? NpcStorageDClass, NpcStorageScientist, NpcStorageGuard;

    /// <summary>Labels with the living allies of each kind; hidden while that number is 0.</summary>
    public SceneObject? NpcCountDClass, NpcCountScientist, NpcCountGuard;

    /// <summary>Stored allies of each kind that can still be summoned.</summary>
    public int StorageDClass, StorageScientist, StorageGuard;

    /// <summary>Living allies of each kind at the last count.</summary>
    public int CountDClass, CountScientist, CountGuard;

    /// <summary>The win panel's time text and earned-XP text.</summary>
    public SceneObject? TimeObject, xpEarnedObject;

    /// <summary>The lose panel's time text and earned-XP text.</summary>
    public SceneObject? loseTimer, loseXpEarned;

    /// <summary>Seconds since the level scene started; keeps running after a win or a death.</summary>
    public float TotalTimer;

    /// <summary>The win has been declared.</summary>
    public bool LoadedPanel;

    /// <summary>True in the stage scene.</summary>
    public bool isStage;

    /// <summary>The panel of remaining humans.</summary>
    public SceneObject? plrPanel;

    /// <summary>The XP display.</summary>
    public SceneObject? xpStuff;

    /// <summary>The player's health bar display.</summary>
    public SceneObject? hpBar;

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

    public virtual void UpdateEnemyTexts() { }
    public virtual void AddXp(int amount, int id) { }
    public void SpawnDClass() { }
    public void SpawnScientist() { }
    public void SpawnGuard() { }
    public void LoadNextScene() { }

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
