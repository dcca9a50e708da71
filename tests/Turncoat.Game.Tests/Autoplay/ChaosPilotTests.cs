/*
 * Plays ChaosPilot against small scenes on a headless host and checks which buttons it presses,
 * where its random numbers come from, how it resizes the screen and how it reports a failure. The
 * nested Run loads the scene and holds the host and the pilot together. Its Frames method keeps
 * the order the tests rely on: the pilot acts, the engine runs the frame, then the pilot checks
 * the result. The tests then read the pilot's recent actions, its failure and the engine's state.
 */
using System.Numerics;
using Turncoat.Engine;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Autoplay;
using Turncoat.Game.Core;

namespace Turncoat.Game.Tests.Autoplay;

public class ChaosPilotTests
{
    private sealed class Run
    {
        /// <summary>
        /// The caller's options are copied with FrameLimitMs set to null, so a limit given by a
        /// test has no effect here. One step runs before the pilot is made, so its first action
        /// meets a scene that has already had a frame.
        /// </summary>
        public Run(Action<Scene> build, ChaosOptions options, int seed = 5)
        {
            Host = new HeadlessHost(seed: seed);
            GameLayers.Register(Host.Engine.Layers);
            Host.Register("GameScene", build);
            Host.Load("GameScene");
            Host.Step();
            Chaos = new ChaosPilot(options with { FrameLimitMs = null }, new AutopilotOptions { ClickInterval = 0f });
        }

        public HeadlessHost Host { get; }
        public ChaosPilot Chaos { get; }

        /// <summary>Frames as the host runs them; false once an invariant failed.</summary>
        public bool Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                Chaos.Step(Host.Engine, Host.FrameTime);
                Host.Engine.Frame(Host.FrameTime);
                // The 16 is a fixed figure, not a measurement. The loop ends at the first failed
                // check, so the failure describes that frame and no later one is played.
                if (!Chaos.AfterFrame(Host.Engine, 16)) return false;
            }
            return true;
        }
    }

    [Fact]
    public void Chaos_acts_through_the_interface_but_never_on_what_would_end_the_run_or_take_the_bots_controls()
    {
        // The values are functions, not numbers, because the buttons are made while the scene is
        // built and their counts are read only after the run.
        var clicks = new Dictionary<string, Func<int>>();
        var run = new Run(s =>
        {
            BotFixture.Player(s, Vector3.Zero);
            var canvas = BotFixture.Canvas(s);
            clicks["UPGRADES"] = BotFixture.Button(s, canvas, "UPGRADES", new Vector2(0, 250)).Clicks;
            clicks["QUIT TO DESKTOP"] = BotFixture.Button(s, canvas, "QUIT TO DESKTOP", new Vector2(0, 120)).Clicks;
            var link = BotFixture.Button(s, canvas, "PRIVACY POLICY", new Vector2(0, -10));
            link.Button.SceneObject.Name = "Link 0";
            clicks["link"] = link.Clicks;
            var keys = s.CreateObject("Keys Page", canvas);
            keys.AddComponent(new Engine.Ui.UiRect().Fill());
            clicks["rebind"] = BotFixture.Button(s, keys, "W", new Vector2(0, -140)).Clicks;
        }, new ChaosOptions { Seed = 2, ActionsPerSecond = 30f });
        // 1200 frames are twenty seconds at 60 a second, room for about 600 actions at 30 a
        // second, so a count of zero below is not just the result of a short run.
        Assert.True(run.Frames(60 * 20), run.Chaos.Failure?.ToString());
        Assert.True(clicks["UPGRADES"]() > 0, string.Join("\n", run.Chaos.RecentActions));
        Assert.Equal(0, clicks["QUIT TO DESKTOP"]());
        Assert.Equal(0, clicks["link"]());
        Assert.Equal(0, clicks["rebind"]());
        Assert.False(run.Host.Engine.QuitRequested);
        // Without a window, a resize is the engine's screen size.
        Assert.Contains(run.Chaos.RecentActions, a => a.Contains("resize ", StringComparison.Ordinal));
    }

    [Fact]
    public void Chaos_draws_from_its_own_stream_and_leaves_the_engines_generator_alone()
    {
        var run = new Run(s => BotFixture.Button(s, BotFixture.Canvas(s), "UPGRADES", Vector2.Zero),
            new ChaosOptions { Seed = 3, ActionsPerSecond = 30f }, seed: 42);
        run.Frames(600);
        Assert.True(run.Chaos.ChaosActions > 10, run.Chaos.Summary());
        // A fresh generator with seed 42 gives the first number of that stream. The engine's next
        // number equals it only if nothing drew from the engine's generator in the 600 frames.
        Assert.Equal(new EngineRandom(42).Range(0, int.MaxValue), run.Host.Engine.Random.Range(0, int.MaxValue));
    }

    [Fact]
    public void With_a_window_the_host_is_asked_for_the_size()
    {
        var asked = new List<(int, int)>();
        var run = new Run(s => BotFixture.Canvas(s), new ChaosOptions { Seed = 4, ActionsPerSecond = 30f });
        run.Chaos.ResizeWindow = (w, h) => asked.Add((w, h));
        run.Frames(600);
        Assert.NotEmpty(asked);
        Assert.All(asked, size => Assert.Contains(size, run.Chaos.Options.Sizes));
        // With ResizeWindow set the sizes go to the callback, and the engine's own screen size
        // stays as it was.
        Assert.Equal(new Vector2(1280, 720), run.Host.Engine.Input.ScreenSize);
    }

    [Fact]
    public void A_broken_invariant_stops_the_run_with_the_seed_the_frame_the_scene_and_the_last_actions()
    {
        var run = new Run(s => BotFixture.Button(s, BotFixture.Canvas(s), "UPGRADES", Vector2.Zero),
            new ChaosOptions { Seed = 9, ActionsPerSecond = 30f, ActionsReported = 50 });
        // These clean frames also fill the action list: thirty seconds at 30 actions a second is
        // far more than the 50 reported. The error logged next is found by the following check,
        // hence frame 1801.
        Assert.True(run.Frames(1800));
        run.Host.Engine.Log.Error("No place for the guard.");
        Assert.False(run.Frames(1));
        var failure = run.Chaos.Failure!;
        Assert.Equal((9, 1801L, "GameScene"), (failure.Seed, failure.Frame, failure.Scene));
        Assert.Equal(Invariants.LogErrors, Assert.Single(failure.Failures).Invariant);
        Assert.Equal(50, failure.LastActions.Count);
        var text = failure.ToString();
        Assert.StartsWith("Chaos run FAILED: seed 9, frame 1801, scene GameScene", text, StringComparison.Ordinal);
        Assert.Contains("broken: log-errors: the engine logged an error: No place for the guard.", text, StringComparison.Ordinal);
        Assert.Contains("the last 50 actions", text, StringComparison.Ordinal);
        // Once failed, it stays failed.
        Assert.False(run.Frames(1));
    }
}
