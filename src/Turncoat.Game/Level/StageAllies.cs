using Turncoat.Engine.Prefs;
using Turncoat.Game.Core;

namespace Turncoat.Game.Level;

/// <summary>
/// Keeps the allies carried into a stage level from being lost. While a stage runs unwon, its allies live
/// only in the temp keys (the storage keys read 0); <see cref="PrefKeys.StageInProgress"/> says so. Leaving
/// the stage by its buttons settles them; closing the game, or a crash, does not, so the desktop host hands
/// them back when the game closes and once more at the next start.
/// </summary>
public static class StageAllies
{
    /// <summary>A stage level took the stored allies into its temp keys.</summary>
    public static void MarkStageStarted(IPreferenceStore prefs) => prefs.SetInt(PrefKeys.StageInProgress, 1);

    /// <summary>The stage's allies are settled (won, or handed back).</summary>
    public static void ClearStageMarker(IPreferenceStore prefs)
    {
        if (prefs.GetInt(PrefKeys.StageInProgress) != 0) prefs.SetInt(PrefKeys.StageInProgress, 0);
    }

    /// <summary>Copies the temp keys back into the storage keys and clears the marker.</summary>
    public static void HandBack(IPreferenceStore prefs)
    {
        for (int kind = 0; kind < PrefKeys.StorageByKind.Count; kind++)
            prefs.SetInt(PrefKeys.StorageByKind[kind], prefs.GetInt(PrefKeys.TempByKind[kind]));
        ClearStageMarker(prefs);
    }

    /// <summary>Whether a stage level was left neither won nor by its buttons.</summary>
    public static bool StageUnsettled(IPreferenceStore prefs) => prefs.GetInt(PrefKeys.StageInProgress) != 0;

    /// <summary>
    /// At program start, before the first scene loads: a stage that was running when the game last ended
    /// (a crash, a killed process) gives its allies back.
    /// </summary>
    public static bool RecoverAfterCrash(IPreferenceStore prefs)
    {
        if (!StageUnsettled(prefs)) return false;
        HandBack(prefs);
        return true;
    }

    /// <summary>When the game closes (its window or its frame loop ends) during an unwon stage: the allies go back, as leaving the stage does.</summary>
    public static bool HandBackOnClose(IPreferenceStore prefs) => RecoverAfterCrash(prefs);
}
