using Turncoat.Engine.Scenes;

namespace Turncoat.Game.Core;

/// <summary>
/// The game's layer table. Bullets fix 6, 8, 9, 11 and 12 by number: hostile humans on 8, the player on 6,
/// turned humans on 9 ("npcTurned"), hostile and allied bullets on 11 and 12. Corpses go to "npcDead",
/// which no perception mask holds.
/// </summary>
public static class GameLayers
{
    public const int Default = 0;
    /// <summary>Floor tiles: what a walk point must stand on.</summary>
    public const int Ground = 3;
    public const int Player = 6;
    /// <summary>Walls, corner pieces and ceilings.</summary>
    public const int Walls = 7;
    public const int Hostile = 8;
    public const int Turned = 9;
    public const int Dead = 10;
    public const int HostileBullet = 11;
    public const int AllyBullet = 12;
    /// <summary>
    /// A human's bones, the ragdoll of its corpse. No perception mask holds it, and the humans' bodies
    /// collide only with the default layer, the floor and the walls: corpses neither block the player
    /// nor soak up bullets.
    /// </summary>
    public const int Ragdoll = 13;

    public const string GroundName = "Ground";
    public const string PlayerName = "Player";
    public const string WallsName = "Walls";
    public const string HostileName = "npc";
    public const string TurnedName = "npcTurned";
    public const string DeadName = "npcDead";
    public const string HostileBulletName = "enemyBullet";
    public const string AllyBulletName = "allyBullet";
    public const string RagdollName = "ragdoll";

    /// <summary>Names the game's layers on an engine (idempotent).</summary>
    public static void Register(LayerNames names)
    {
        ArgumentNullException.ThrowIfNull(names);
        Set(names, Ground, GroundName);
        Set(names, Player, PlayerName);
        Set(names, Walls, WallsName);
        Set(names, Hostile, HostileName);
        Set(names, Turned, TurnedName);
        Set(names, Dead, DeadName);
        Set(names, HostileBullet, HostileBulletName);
        Set(names, AllyBullet, AllyBulletName);
        Set(names, Ragdoll, RagdollName);
    }

    private static void Set(LayerNames names, int layer, string name)
    {
        if (names.NameOf(layer) != name) names.SetName(layer, name);
    }
}
