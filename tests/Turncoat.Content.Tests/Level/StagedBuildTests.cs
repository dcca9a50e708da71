using System.Text;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Navigation;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Core;
using Turncoat.Game.Level;

namespace Turncoat.Content.Tests.Level;

/// <summary>A level built behind the loading screen, a step a frame, against the same level built within its first frame.</summary>
public class StagedBuildTests
{
    private static HeadlessHost Host(string scene, int seed, int difficulty, int level, int stage, int alliesPerKind, double budgetMs)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.FirstCheckDone, 1);
        prefs.SetInt(PrefKeys.SetDifficulty, difficulty);
        prefs.SetInt(PrefKeys.Level, level);
        prefs.SetInt(PrefKeys.Stage, stage);
        foreach (var key in PrefKeys.StorageByKind) prefs.SetInt(key, alliesPerKind);
        var host = new HeadlessHost(prefs, seed);
        host.Engine.ThrowOnErrors = true;
        host.Engine.LoadBudgetMs = budgetMs;
        GameContent.Register(host.Engine);
        host.Load(scene);
        return host;
    }

    /// <summary>Every object of the scene in hierarchy order: name, whether it is switched on, where it stands and faces.</summary>
    private static string Fingerprint(Scene scene)
    {
        var sb = new StringBuilder();
        void Walk(SceneObject o, int depth)
        {
            var t = o.Transform;
            sb.Append(depth).Append(' ').Append(o.Name).Append(' ').Append(o.ActiveSelf ? '+' : '-')
                .Append(' ').Append(t.Position).Append(' ').Append(t.Rotation).Append('\n');
            foreach (var c in o.Children) Walk(c, depth + 1);
        }
        foreach (var root in scene.Roots) Walk(root, 0);
        return sb.ToString();
    }

    private static (string Scene, string Plan, int Humans, int[] NextDraws, int Behaviours, string Navigation) Built(HeadlessHost host)
    {
        var nav = host.Scene.GetService<NavMesh>();
        var spawner = host.Find("SceneMaker")!.GetComponent<SpawnScene>()!;
        var next = new int[4];
        for (int i = 0; i < next.Length; i++) next[i] = host.Engine.Random.Range(0, int.MaxValue);
        return (Fingerprint(host.Scene), string.Join(";", spawner.currentBest), host.Find("Enemies")!.ChildCount, next, host.Scene.Behaviours.Count,
            $"{nav.Version} {nav.RegionCount} {nav.IslandCount} {nav.PortalCount}");
    }

    [Theory]
    [InlineData("GameScene", 3, 3, 20, 0, 0)]   // hard: several parts of floors, walls and humans
    [InlineData("GameScene", 9, 2, 0, 0, 0)]    // the smallest normal level: every step in one part
    [InlineData("StageScene", 5, 2, 0, 30, 70)] // hostile rows and carried allies in several parts each
    public void A_seed_builds_the_same_level_a_step_a_frame_as_within_one_frame(string scene, int seed, int difficulty, int level, int stage, int allies)
    {
        var atOnce = Host(scene, seed, difficulty, level, stage, allies, budgetMs: 0);
        atOnce.Step(2);

        var staged = Host(scene, seed, difficulty, level, stage, allies, budgetMs: 1e-9);
        // The level's first two frames, however many frames of the host they take.
        int loadingFrames = 0;
        staged.Step();
        while (staged.Scene.FrameCount < 2 || staged.Scene.Loading is not null)
        {
            staged.Step();
            loadingFrames++;
        }

        Assert.True(loadingFrames >= 5, $"the build took {loadingFrames} frames after its first");
        var expected = Built(atOnce);
        var actual = Built(staged);
        Assert.Equal(expected.Plan, actual.Plan);
        Assert.Equal(expected.Humans, actual.Humans);
        Assert.Equal(expected.Behaviours, actual.Behaviours);
        Assert.Equal(expected.Scene, actual.Scene);
        Assert.Equal(expected.Navigation, actual.Navigation);
        Assert.StartsWith("1 ", actual.Navigation, StringComparison.Ordinal);
        // The generator made the same draws, no more and no fewer.
        Assert.Equal(expected.NextDraws, actual.NextDraws);
        Assert.Equal(atOnce.Scene.FrameCount, staged.Scene.FrameCount);
    }
}
