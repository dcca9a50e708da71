using Turncoat.Engine.Hosting;
using Turncoat.Engine.Replay;
using Turncoat.Game.Npc;
using Turncoat.Game.Player;
using Turncoat.Game.Tracking;

namespace Turncoat.Game.Replay;

/// <summary>
/// The game's part of a replay's state check: the player's position and health, every human under
/// "Enemies" (position, health, and whether it is switched on, dead or turned) and the tracker's counts.
/// </summary>
public sealed class GameStateProbe : IStateProbe
{
    /// <summary>A human's state as the check compares it: bit 0 dead, bit 1 turned, bit 2 switched on.</summary>
    public static int StateOf(EnemyScript e) => (e.dead ? 1 : 0) | (e.turned ? 2 : 0) | (e.SceneObject.ActiveSelf ? 4 : 0);

    public void Describe(GameEngine engine, StateSummary into)
    {
        var scene = engine.ActiveScene;
        if (scene is null) return;
        // Both runs ask at the same frames, so the context this may make in a scene without one is made in both.
        var level = Core.LevelContext.Of(scene);
        if (level.Player?.GetComponent<SC_FPSController>() is { } player)
        {
            into.HasPlayer = true;
            into.PlayerPosition = player.Transform.Position;
            into.PlayerHealth = player.hp;
        }
        if (level.Humans is { } enemies)
        {
            foreach (var child in enemies.Children)
                if (child.GetComponent<EnemyScript>() is { } e)
                    into.Humans.Add(new HumanSummary(child.Transform.Position, e.hp, StateOf(e)));
        }
        if (level.GameData?.GetComponent<StuffHandler>() is { } t)
        {
            into.AddCount("xpCount", t.xpCount);
            into.AddCount("CountDClass", t.CountDClass);
            into.AddCount("CountScientist", t.CountScientist);
            into.AddCount("CountGuard", t.CountGuard);
            into.AddCount("StorageDClass", t.StorageDClass);
            into.AddCount("StorageScientist", t.StorageScientist);
            into.AddCount("StorageGuard", t.StorageGuard);
            into.AddCount("LoadedPanel", t.LoadedPanel ? 1 : 0);
            into.AddCount("LostLevel", t.LostLevel ? 1 : 0);
        }
    }
}
