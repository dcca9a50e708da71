using Turncoat.Game.Core;
using Turncoat.Game.Menu;

namespace Turncoat.Game.Level;

// The outcome: a won level's progress, and the ways out of a level scene.
public partial class SpawnScene
{
    /// <summary>Whether this level's win reset the bought upgrades (a stage won after the first).</summary>
    public bool UpgradesReset { get; private set; }

    /// <summary>
    /// Records a cleared level: shows the interval ad, then in a stage level raises "Stage", starts a new run
    /// of ordinary levels and from the second stage on resets the upgrades; in an ordinary level raises
    /// "Level" and the current difficulty's best level and refreshes the menu counters.
    /// </summary>
    public void Won()
    {
        var menu = Level.GameData?.GetComponent<MenuHandler>();
        menu?.ShowIntervalAd();
        Prefs.SetInt(PrefKeys.RespawnShow, 1);
        Prefs.SetInt(PrefKeys.ExpShow, 1);

        if (isStageScene)
        {
            Prefs.SetInt(PrefKeys.Stage, Saturating.Add(Prefs.GetInt(PrefKeys.Stage), 1));
            Prefs.SetInt(PrefKeys.Level, 0);
            wonStage = true;
            Prefs.SetInt(PrefKeys.ShowQuitAd, 1);
            // The tracker stores the survivors right after this; the carried allies are settled.
            StageAllies.ClearStageMarker(Prefs);
            if (Prefs.GetInt(PrefKeys.NewGame) != 2)
            {
                Prefs.SetInt(PrefKeys.NewGame, 2);
                return;
            }
            foreach (var key in PrefKeys.Upgrades) Prefs.SetInt(key, 0);
            UpgradesReset = true;
            Engine.GetOrAddService<UpgradeResetNotice>().Reset();
            return;
        }

        int level = Saturating.Add(Prefs.GetInt(PrefKeys.Level), 1);
        Prefs.SetInt(PrefKeys.Level, level);
        int difficulty = Prefs.GetInt(PrefKeys.SetDifficulty);
        foreach (var row in Difficulty.Rows)
        {
            string key = row.BestLevelKey;
            if (difficulty == row.Code && Prefs.GetInt(key) < Prefs.GetInt(PrefKeys.Level))
                Prefs.SetInt(key, Prefs.GetInt(PrefKeys.Level));
        }
        Level.GameData?.GetComponent<MenuHandler>()?.UpdateCounts();
        Prefs.SetInt(PrefKeys.ShowQuitAd, 1);
    }

    /// <summary>The win panel's button: on to the next ordinary level.</summary>
    public void NextLevel()
    {
        Prefs.SetInt(PrefKeys.IsNext, 1);
        Prefs.SetInt(PrefKeys.Plus, Saturating.Add(Prefs.GetInt(PrefKeys.Plus), 5));
        if (isStageScene) StageAllies.ClearStageMarker(Prefs);
        Engine.LoadScene(SceneNames.GameScene);
    }

    /// <summary>Plays the same kind of level again; a stage gets back the allies it started with.</summary>
    public void RestartLevel()
    {
        _left = true;
        if (isStageScene)
        {
            if (_alliesTaken) StageAllies.HandBack(Prefs);
            Engine.LoadScene(SceneNames.StageScene);
            return;
        }
        Engine.LoadScene(SceneNames.GameScene);
    }

    /// <summary>
    /// Whether this stage level has taken the stored allies into its temp keys (its start did). A stage left
    /// before it started (paused in its first frame, as the scene loaded) took nothing: the storage keys still
    /// hold the allies, and the temp keys are an older stage's, which must not overwrite them.
    /// </summary>
    private bool _alliesTaken;

    /// <summary>Whether RESTART or MAIN MENU has asked for another scene: the level is on its way out.</summary>
    private bool _left;

    /// <summary>Back to the main menu; a stage left before it was won gives back the allies it started with.</summary>
    public void QuitGame()
    {
        Prefs.SetInt(PrefKeys.ShowQuitAd, 1);
        _left = true;
        if (isStageScene)
        {
            if (!wonStage && _alliesTaken) StageAllies.HandBack(Prefs);
            else if (wonStage) StageAllies.ClearStageMarker(Prefs);
        }
        Engine.LoadScene(SceneNames.MainMenuScene);
    }
}
