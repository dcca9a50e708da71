using BenchmarkDotNet.Attributes;
using Turncoat.Content.Npc;
using Turncoat.Content.Sounds;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Scenes;

namespace Turncoat.Bench.Scenes;

/// <summary>
/// Cloning the game's templates outside any scene: a site guard (the largest human: rig, ragdoll, gun,
/// health bar) and a bullet (cloned every few frames in a fight). The level build clones hundreds of humans
/// in its first frame.
/// </summary>
[MemoryDiagnoser]
public class CloneBenchmarks
{
    private ObjectTemplate _guard = null!, _bullet = null!;

    [GlobalSetup]
    public void Setup()
    {
        var host = new HeadlessHost();
        var bullet = NpcEffects.Bullet(host.Engine);
        _guard = HumanTemplates.Guard(new HumanAssets(GameSounds.For(host.Engine), bullet, NpcEffects.Splatter()));
        _bullet = bullet;
    }

    [Benchmark]
    public SceneObject Guard() => Cloner.Clone(_guard.Root);

    [Benchmark]
    public SceneObject Bullet() => Cloner.Clone(_bullet.Root);
}
