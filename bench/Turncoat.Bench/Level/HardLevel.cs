using Turncoat.Content;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Prefs;
using Turncoat.Game.Core;
using Turncoat.Game.Level;

namespace Turncoat.Bench.Level;

/// <summary>The game headless on a hard level's save, as the benchmarks build it.</summary>
public static class HardLevel
{
    /// <summary>A host with the game's content on a save at hard level <paramref name="level"/>; nothing loaded yet.</summary>
    public static HeadlessHost NewHost(int level, int seed)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.SetDifficulty, Difficulty.Hard);
        prefs.SetInt(PrefKeys.Level, level);
        var host = new HeadlessHost(prefs, seed: seed);
        GameContent.Register(host.Engine);
        return host;
    }

    /// <summary>
    /// The level's game scene one frame in, with the generator held back from starting on its own and its
    /// size set for the level: the caller runs its parts, in its order, where it times them.
    /// </summary>
    public static (HeadlessHost Host, SpawnScene Maker) HeldBack(int level, int seed)
    {
        var host = NewHost(level, seed);
        host.Load(GameContent.GameScene);
        var maker = host.Find("SceneMaker")!.GetComponent<SpawnScene>()!;
        maker.Enabled = false;
        host.Step();
        maker.size = Difficulty.Find(Difficulty.Hard)!.OrdinarySize(level);
        return (host, maker);
    }
}
