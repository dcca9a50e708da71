using Turncoat.Engine.Hosting;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Core;
using Turncoat.Game.Level;
using Turncoat.Game.Player;
using Turncoat.Game.Tracking;

namespace Turncoat.Content.Tests.Level;

public class LevelStartOrderTests
{
    private static (HeadlessHost Host, MemoryPreferenceStore Prefs) Loaded(string scene)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.FirstCheckDone, 1);
        prefs.SetInt(PrefKeys.SetDifficulty, 1);
        prefs.SetInt(PrefKeys.StorageDCLASS, 2);
        var host = new HeadlessHost(prefs, 4);
        host.Engine.ThrowOnErrors = true;
        GameContent.Register(host.Engine);
        host.Load(scene);
        return (host, prefs);
    }

    private static int IndexOf<T>(Scene scene) where T : Behaviour =>
        scene.Behaviours.Select((b, i) => (b, i)).First(p => p.b is T).i;

    [Fact]
    public void In_an_ordinary_level_the_tracker_and_the_player_start_before_the_generator()
    {
        // A level generated with nobody in it is won inside the generator's start: the tracker must already
        // hold the stored allies, and the player's start must already have locked the cursor, not lock it
        // again under the win panel.
        var (host, _) = Loaded(GameContent.GameScene);
        host.Step();
        var scene = host.Scene;
        Assert.True(IndexOf<StuffHandler>(scene) < IndexOf<SpawnScene>(scene));
        Assert.True(IndexOf<SC_FPSController>(scene) < IndexOf<SpawnScene>(scene));
    }

    [Fact]
    public void In_a_stage_the_generator_starts_first_and_the_tracker_already_knows_Enemies()
    {
        var (host, prefs) = Loaded(GameContent.StageScene);
        var scene = host.Scene;
        var tracker = host.Find("GameData")!.GetComponent<StuffHandler>()!;
        Assert.Same(host.Find("Enemies"), tracker.enemies);
        host.Step();
        Assert.True(IndexOf<SpawnScene>(scene) < IndexOf<StuffHandler>(scene));
        // The tracker read the storage keys after the stage took the allies into itself.
        Assert.Equal(0, tracker.StorageDClass);
        Assert.Equal(2, prefs.GetInt(PrefKeys.TempDCLASS));
    }
}
