namespace Turncoat.Game.Core;

/// <summary>
/// Every key of the preference store the game reads or writes. Each string lives here once; behaviours
/// name the constant. All keys hold integers except <see cref="SettingVolume"/>. A key never written reads 0.
/// </summary>
public static class PrefKeys
{
    // Progress.
    /// <summary>Ordinary levels won since the last stage win; the current level number.</summary>
    public const string Level = "Level";
    /// <summary>Stage levels won.</summary>
    public const string Stage = "Stage";
    /// <summary>The XP balance.</summary>
    public const string XP = "XP";
    /// <summary>0 the main menu never started, 1 a game under way, 2 at least one stage won.</summary>
    public const string NewGame = "NewGame";
    /// <summary>Difficulty code: 1 easy, 2 normal, 3 hard, 0 not chosen yet.</summary>
    public const string SetDifficulty = "SetDifficulty";
    /// <summary>Best level reached on easy.</summary>
    public const string BestEasy = "easy";
    /// <summary>Best level reached on normal.</summary>
    public const string BestNormal = "normal";
    /// <summary>Best level reached on hard.</summary>
    public const string BestHard = "hard";

    // Upgrades: how many times each was bought.
    public const string UpgradeHP = "upgradeHP";
    public const string UpgradeDAMAGE = "upgradeDAMAGE";
    public const string UpgradeRECHARGE = "upgradeRECHARGE";
    public const string UpgradeRANGE = "upgradeRANGE";
    public const string UpgradeREGENERATION = "upgradeREGENERATION";
    public const string UpgradeSPEED = "upgradeSPEED";

    /// <summary>The six upgrade keys in shop order.</summary>
    public static readonly IReadOnlyList<string> Upgrades =
        [UpgradeHP, UpgradeDAMAGE, UpgradeRECHARGE, UpgradeRANGE, UpgradeREGENERATION, UpgradeSPEED];

    // Stored allies, per kind, and their copies taken when a stage level starts.
    public const string StorageDCLASS = "StorageDCLASS";
    public const string StorageSCIENTIST = "StorageSCIENTIST";
    public const string StorageGUARD = "StorageGUARD";
    public const string TempDCLASS = "tempDCLASS";
    public const string TempSCIENTIST = "tempSCIENTIST";
    public const string TempGUARD = "tempGUARD";

    /// <summary>Storage keys by human kind (0 D-CLASS, 1 scientist, 2 site guard).</summary>
    public static readonly IReadOnlyList<string> StorageByKind = [StorageDCLASS, StorageSCIENTIST, StorageGUARD];

    /// <summary>Temp keys by human kind, paired with <see cref="StorageByKind"/>.</summary>
    public static readonly IReadOnlyList<string> TempByKind = [TempDCLASS, TempSCIENTIST, TempGUARD];

    // Settings.
    public const string DoneSettings = "doneSettings";
    /// <summary>Master volume 0.0 to 1.0 (a float).</summary>
    public const string SettingVolume = "settingVolume";
    public const string ShowHealth = "showHealth";
    public const string ShowEnemyPanel = "showEnemyPanel";
    public const string ShowXPstuff = "showXPstuff";

    // First start, consent and ads.
    public const string FirstCheckDone = "FirstCheckDone";
    public const string ConsentIsSet = "ConsentIsSet";
    public const string Npa = "npa";
    public const string ShowQuitAd = "ShowQuitAd";
    public const string ExpShow = "ExpShow";
    public const string RespawnShow = "RespawnShow";
    public const string WatchedResurrect = "WatchedResurrect";
    /// <summary>UI hiding around a rewarded ad: 0 idle, 1 showing, 2 closed, 3 one tick after closing.</summary>
    public const string DISABLE = "DISABLE";

    // Level flow markers.
    public const string IsNext = "IsNext";
    public const string Plus = "Plus";

    /// <summary>
    /// Our own marker, 1 while a stage level runs unwon: its carried allies then live only in the temp keys,
    /// and a game that ends before the stage is settled hands them back (at close, or at the next start).
    /// </summary>
    public const string StageInProgress = "stageInProgress";

    /// <summary>Every key above, for tools and tests.</summary>
    public static readonly IReadOnlyList<string> All =
    [
        Level, Stage, XP, NewGame, SetDifficulty, BestEasy, BestNormal, BestHard,
        UpgradeHP, UpgradeDAMAGE, UpgradeRECHARGE, UpgradeRANGE, UpgradeREGENERATION, UpgradeSPEED,
        StorageDCLASS, StorageSCIENTIST, StorageGUARD, TempDCLASS, TempSCIENTIST, TempGUARD,
        DoneSettings, SettingVolume, ShowHealth, ShowEnemyPanel, ShowXPstuff,
        FirstCheckDone, ConsentIsSet, Npa, ShowQuitAd, ExpShow, RespawnShow, WatchedResurrect, DISABLE,
        IsNext, Plus, StageInProgress,
    ];

    /// <summary>Whether a key of the game holds a float rather than an integer.</summary>
    public static bool IsFloat(string key) => key == SettingVolume;

    /// <summary>The type of a key of the game, or null for a key the game does not know (the command line's set keeps it).</summary>
    public static Turncoat.Engine.Prefs.PreferenceKind? KindOf(string key) =>
        IsFloat(key) ? Turncoat.Engine.Prefs.PreferenceKind.Float : All.Contains(key) ? Turncoat.Engine.Prefs.PreferenceKind.Int : null;
}
