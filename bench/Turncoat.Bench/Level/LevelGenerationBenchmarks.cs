using BenchmarkDotNet.Attributes;
using Turncoat.Content;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Prefs;
using Turncoat.Game.Core;

namespace Turncoat.Bench.Level;

/// <summary>
/// A whole hard level built the way the game builds it: the scene, then the generator's start call
/// (floor plan, floors, ceilings, walls, corners and the navigation mesh) on the first frame. Hard levels
/// 0, 10 and 50 walk 65, 265 and 1,065 steps; doubling the size should roughly double the time.
/// </summary>
[MemoryDiagnoser]
public class LevelGenerationBenchmarks
{
    [Params(0, 10, 50)]
    public int Level { get; set; }

    private int _seed;

    [Benchmark]
    public int BuildLevel()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.SetDifficulty, Difficulty.Hard);
        prefs.SetInt(PrefKeys.Level, Level);
        var host = new HeadlessHost(prefs, seed: ++_seed);
        GameContent.Register(host.Engine);
        host.Load(GameContent.GameScene);
        host.Step();
        return host.Find("Platforms")!.ChildCount;
    }
}
