using Turncoat.Content;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Prefs;
using Turncoat.Game.Core;

namespace Turncoat.Desktop;

/// <summary>
/// Builds a throwaway ordinary level and stage room on a background thread while the window shows its first
/// scene, in an engine of its own (its own save in memory, its own random generator, no sound), so that the
/// code that builds levels is already compiled when the player presses Play. The first level of a run was
/// otherwise built by code met for the first time: about half a second of compiling spread over its build,
/// frames of 100 to 500 ms behind the loading screen. Nothing of it reaches the game: any fault in it is
/// dropped, and the real level is built afterwards from the real save, as always.
/// </summary>
internal static class LevelWarmup
{
    private const string Empty = "Warmup:Empty";

    public static Thread Start()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "Level warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return thread;
    }

    private static void Run()
    {
        try
        {
            var prefs = new MemoryPreferenceStore();
            prefs.SetInt(PrefKeys.FirstCheckDone, 1);
            prefs.SetInt(PrefKeys.SetDifficulty, 3);
            prefs.SetInt(PrefKeys.Level, 2);
            foreach (var key in PrefKeys.StorageByKind) prefs.SetInt(key, 2);
            var engine = new GameEngine(prefs, seed: 1) { IsHeadless = true };
            GameContent.Register(engine);
            engine.RegisterScene(Empty, static _ => { });
            foreach (var scene in new[] { GameContent.GameScene, GameContent.StageScene })
            {
                engine.LoadSceneNow(scene);
                for (int i = 0; i < 3; i++) engine.Frame(1f / 60f);
            }
            // Ends the last level, which lets go of its physics world.
            engine.LoadSceneNow(Empty);
        }
        catch (Exception)
        {
            // A warm-up that fails only leaves the first level to compile as it is built.
        }
    }
}
