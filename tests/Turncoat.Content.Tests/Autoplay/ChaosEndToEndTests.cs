/*
 * Plays the game headless under a seeded chaos bot, to show that a seed repeats its run and that
 * the invariants hold through two minutes started in a level. Game builds the host over a fresh
 * in-memory store, Chaos builds the bot, and Run drives both frame by frame. Host and bot take
 * separate seeds, so a test can keep the game's fixed and vary only the bot's.
 */
using Turncoat.Engine.Consent;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Prefs;
using Turncoat.Game.Autoplay;
using Turncoat.Game.Core;

namespace Turncoat.Content.Tests.Autoplay;

/// <summary>The chaos bot on the real game headless, its invariants checked after every frame.</summary>
public class ChaosEndToEndTests
{
    private static HeadlessHost Game(string scene, int seed)
    {
        var prefs = new MemoryPreferenceStore();
        // A scene loaded directly skips the main menu, so its preferences are set here; a run from
        // the menu starts on an empty store.
        if (scene != GameContent.MainMenu)
        {
            prefs.SetInt(PrefKeys.SetDifficulty, Difficulty.Normal);
            prefs.SetInt(PrefKeys.FirstCheckDone, 1);
            prefs.SetInt(PrefKeys.NewGame, 2);
        }
        var host = new HeadlessHost(prefs, seed);
        ConsentManager.Of(host.Engine).Applicability = ConsentApplicability.Never;
        GameContent.Register(host.Engine);
        host.Engine.AutomatedPlay = true;
        host.Load(scene);
        return host;
    }

    private static ChaosPilot Chaos(int seed, IReadOnlyCollection<string>? skip = null) =>
        new(new ChaosOptions { Seed = seed, FrameLimitMs = null, Skip = skip ?? [], ActionsReported = 10_000 });

    /// <summary>Runs until the frames are done or an invariant fails; false on a failure.</summary>
    private static bool Run(HeadlessHost host, ChaosPilot chaos, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // The bot acts before the frame that plays its actions out, and the check then sees
            // the state that frame left.
            chaos.Step(host.Engine, host.FrameTime);
            host.Engine.Frame(host.FrameTime);
            if (!chaos.AfterFrame(host.Engine, 0)) return false;
        }
        return true;
    }

    [Fact]
    public void The_same_seed_plays_the_same_chaos_and_another_seed_does_not()
    {
        List<string> Play(int seed)
        {
            var host = Game(GameContent.MainMenu, 7);
            var chaos = Chaos(seed, Invariants.All);
            Run(host, chaos, 60 * 90);
            // Without this floor, two runs that did nothing would compare equal and pass.
            Assert.True(chaos.ChaosActions > 10, $"only {chaos.ChaosActions} chaos actions in 90 s");
            return [.. chaos.RecentActions, .. chaos.Report.Events.Select(e => e.ToString())];
        }
        var first = Play(3);
        Assert.Equal(first, Play(3));
        Assert.NotEqual(first, Play(4));
    }

    [Fact]
    public void A_short_chaos_run_on_a_level_keeps_every_invariant()
    {
        var host = Game(GameContent.GameScene, 11);
        var chaos = Chaos(5);
        bool held = Run(host, chaos, 60 * 120);
        Assert.True(held, chaos.Failure?.ToString());
        Assert.True(chaos.ChaosActions > 10, chaos.Summary());
    }
}
