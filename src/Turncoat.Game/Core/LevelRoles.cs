namespace Turncoat.Game.Core;

// The narrow faces the level's behaviours show each other through the level context. Each is implemented
// by one behaviour of a higher folder, so that a lower one can call it without naming that folder.

/// <summary>The player character as the humans, the tracker and the menu reach it.</summary>
public interface ILevelPlayer
{
    /// <summary>The player lies dead (until a resurrection).</summary>
    bool IsDead { get; }

    /// <summary>Takes a hit of <paramref name="by"/>.</summary>
    void Damage(int by);

    /// <summary>Brings a dead player back.</summary>
    void Resurrect();

    /// <summary>Places a human of a kind (<see cref="HumanKinds"/>) at the player's feet, an ally when <paramref name="turned"/>.</summary>
    void Summon(int kindId, bool turned);
}

/// <summary>The level's outcome as the tracker and the menu reach it: the level generator.</summary>
public interface ILevelOutcome
{
    /// <summary>The level is a stage level.</summary>
    bool IsStageLevel { get; }

    /// <summary>Records a cleared level.</summary>
    void Won();

    /// <summary>Whether this level's win reset the bought upgrades.</summary>
    bool UpgradesReset { get; }

    /// <summary>Stored allies of a kind a stage room had no place for.</summary>
    int AlliesLeftInStore(int kind);
}

/// <summary>The in-level menu as the player and the tracker reach it.</summary>
public interface ILevelMenu
{
    /// <summary>The level's tracker has declared the level won.</summary>
    bool LevelWon { get; }

    /// <summary>The player died: the lose panel.</summary>
    void OpenLoseStuff();

    /// <summary>The balance changed: the menu refreshes its cached balance.</summary>
    void ShowXp();
}

/// <summary>The navigation baker as the level generator reaches it.</summary>
public interface ILevelNavigation
{
    /// <summary>Bakes the navigation mesh of the floors laid so far.</summary>
    void Launch();

    /// <summary>
    /// <see cref="Launch"/> with the mesh built on a worker thread from the floors laid so far; it replaces the
    /// scene's mesh when the returned build is installed (null: nothing to build).
    /// </summary>
    Turncoat.Engine.Navigation.NavMesh.PendingBuild? LaunchLater();
}

/// <summary>A human died (its first death) or is turning: what the tracker, the HUD and the sounds hear of it.</summary>
/// <param name="KindId">The human's kind (<see cref="HumanKinds"/>).</param>
/// <param name="WasHostile">The human was hostile (not the player's ally) when it happened.</param>
public readonly record struct HumanNews(int KindId, bool WasHostile);
