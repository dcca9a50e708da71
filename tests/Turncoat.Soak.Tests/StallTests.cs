using System.Numerics;
using Turncoat.Engine;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Core;
using Turncoat.Game.Tracking;

namespace Turncoat.Soak.Tests;

/// <summary>
/// A game of the test's own for the soak to play: every scene it loads holds the player, three hostile
/// humans and two allies under "Enemies", and, when <see cref="DeathEvery"/> is set, a hostile dies that
/// often (it becomes a corpse, as a dying human does); nothing else ever happens.
/// </summary>
internal sealed class FakeGame
{
    public static readonly Vector3 PlayerAt = new(12, 0, -4);

    public float? DeathEvery { get; init; }

    public GameEngine Create(IPreferenceStore store, Action<LogLevel, string> log)
    {
        var engine = new GameEngine(store, 5) { IsHeadless = true };
        engine.Log.Written += log;
        GameLayers.Register(engine.Layers);
        foreach (var name in new[] { "MainMenu", "GameScene", "StageScene" }) engine.RegisterScene(name, Build);
        return engine;
    }

    private void Build(Scene scene)
    {
        scene.CreateObject("FpsPlayer").Transform.Position = PlayerAt;
        var enemies = scene.CreateObject("Enemies");
        for (int i = 0; i < 3; i++) Human(scene, enemies, GameLayers.Hostile, new Vector3(12, 0, 6 + 10 * i));
        for (int i = 0; i < 2; i++) Human(scene, enemies, GameLayers.Turned, new Vector3(13, 0, -4 + i));
        if (DeathEvery is { } every) enemies.AddComponent(new Reaper { every = every });
    }

    private static void Human(Scene scene, SceneObject parent, int layer, Vector3 at)
    {
        var o = scene.CreateObject("classd(Clone)", parent);
        o.Layer = layer;
        o.Transform.Position = at;
    }

    /// <summary>Kills a human now and then; when none is left, it brings one in to kill.</summary>
    private sealed class Reaper : Behaviour
    {
        public float every;
        private float _clock;

        protected override void Tick(float dt)
        {
            _clock += dt;
            if (_clock < every) return;
            _clock = 0f;
            foreach (var c in SceneObject.Children)
                if (c.Layer == GameLayers.Hostile)
                {
                    c.Layer = GameLayers.Dead;
                    return;
                }
            Scene!.CreateObject("classd(Clone)", SceneObject).Layer = GameLayers.Dead;
        }
    }
}

public class SoakStallTests
{
    private static SoakSegment Run(FakeGame game, double minutes, double stallMinutes, TextWriter output)
    {
        var options = new SoakOptions { StallMinutes = stallMinutes };
        long frames = (long)(minutes * 3600);
        // How long a frame takes on a busy test machine is no business of these tests: no frame counts as slow.
        var segment = new SoakSegment("fake", Difficulty.Normal, 1, frames, options, new FrameTimes(frames), [], output,
            createEngine: game.Create, slowFrameMs: double.PositiveInfinity);
        segment.Run();
        return segment;
    }

    [Fact]
    public void A_segment_in_which_nothing_dies_and_no_level_ends_fails_and_says_where_it_stood()
    {
        var output = new StringWriter();
        var s = Run(new FakeGame(), minutes: 6, stallMinutes: 1, output);

        Assert.True(s.Failed);
        Assert.Equal(0, s.Exceptions + s.Errors + s.InvariantFailures);
        // The soak's own scene loads (the stage after the warm-up half, the menu for the first reading, the
        // stage again at half time) are level ends; the two stretches after them that run past a minute are stalls.
        Assert.Equal(2, s.Stalls);
        var stall = s.Watch.Stalls[0];
        Assert.True(stall.AtFrame - stall.FromFrame >= 3600);
        Assert.Equal("MainMenu", stall.Scene);
        Assert.Equal(FakeGame.PlayerAt, stall.Player);
        Assert.Equal(3, stall.HostilesLeft);
        Assert.Equal(10f, stall.NearestHostile, 3);
        Assert.Equal(2, stall.Allies);
        var text = output.ToString();
        Assert.Contains("no progress", text, StringComparison.Ordinal);
        Assert.Contains("no human died and no level ended for 1.0 min", text, StringComparison.Ordinal);
        Assert.Contains("MainMenu, level 0, stage 0, the player at (12.0, 0.0, -4.0), 3 hostiles left (nearest 10.0 m away), 2 allies", text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(50f, 0)]    // a death every 50 s: always under the minute
    [InlineData(80f, 2)]    // every 80 s: the minute passes between deaths, once after each of the two long stretches' starts
    public void Deaths_count_as_progress(float deathEvery, int stalls)
    {
        var s = Run(new FakeGame { DeathEvery = deathEvery }, minutes: 6, stallMinutes: 1, TextWriter.Null);
        Assert.Equal(stalls, s.Stalls);
        Assert.Equal(stalls > 0, s.Failed);
    }
}

public class ProgressWatchTests
{
    private static (HeadlessHost Host, Scene Scene) Level()
    {
        var host = new HeadlessHost();
        GameLayers.Register(host.Engine.Layers);
        host.Register("GameScene", s =>
        {
            var enemies = s.CreateObject("Enemies");
            s.CreateObject("classd(Clone)", enemies).Layer = GameLayers.Hostile;
            s.CreateObject("GameData").AddComponent(new StuffHandler());
        });
        return (host, host.Load("GameScene"));
    }

    public static TheoryData<string> Kinds => new() { "a human dies", "the win panel comes", "another scene loads", "nothing" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_clock_starts_again_at_a_death_a_win_or_a_new_scene_and_a_stall_is_told_once(string what)
    {
        var (host, scene) = Level();
        var watch = new ProgressWatch(600);
        var prefs = host.Engine.Prefs;
        Assert.Null(watch.Frame(0, scene, prefs));
        for (long f = 1; f < 540; f++) Assert.Null(watch.Frame(f, scene, prefs));

        var now = scene;
        switch (what)
        {
            case "a human dies": scene.Find("Enemies")!.Children[0].Layer = GameLayers.Dead; break;
            case "the win panel comes": scene.Find("GameData")!.GetComponent<StuffHandler>()!.LoadedPanel = true; break;
            case "another scene loads": now = host.Load("GameScene"); break;
        }
        var stalls = new List<Stall>();
        for (long f = 540; f < 1100; f++)
            if (watch.Frame(f, now, prefs) is { } s) stalls.Add(s);

        if (what == "nothing")
        {
            // Found at the first look past the limit, and told once however long it lasts.
            var stall = Assert.Single(stalls);
            Assert.Equal(600, stall.AtFrame);
            Assert.Equal(0, stall.FromFrame);
        }
        else Assert.Empty(stalls);
        Assert.Equal(stalls, watch.Stalls);
    }
}

public class SlowFrameWatchTests
{
    /// <summary>A scene whose generator's start hands a three-step build to the engine, as a level's does.</summary>
    private static HeadlessHost Loading(double budgetMs)
    {
        var host = new HeadlessHost();
        host.Engine.LoadBudgetMs = budgetMs;
        host.Register("level", scene => scene.CreateObject("SceneMaker").AddComponent<Builder>());
        host.Load("level");
        return host;
    }

    private sealed class Builder : Behaviour
    {
        protected override void Start()
        {
            var load = new SceneLoading();
            for (int i = 0; i < 3; i++) load.Add("step", 1, () => { });
            Scene!.RunLoading(load);
        }
    }

    [Theory]
    [InlineData(0.0)]  // built within the level's first frame
    [InlineData(1e-9)] // built a step a frame
    public void Slow_frames_count_only_once_the_level_has_started(double budgetMs)
    {
        var host = Loading(budgetMs);
        var watch = new SlowFrameWatch(100);
        long frame = 0;
        // The frame that loaded the scene, then its build and its first two frames: all slow, none counted.
        Assert.Null(watch.Frame(frame++, host.Scene, 500));
        int hostFrames = 0;
        do
        {
            host.Step();
            hostFrames++;
            Assert.Null(watch.Frame(frame++, host.Scene, 400));
        }
        while (host.Scene.FrameCount < 2 || host.Scene.Loading is not null);
        // Built a step a frame: three steps, the rest of the first frame, the second's start calls and its rest.
        Assert.Equal(budgetMs > 0 ? 6 : 2, hostFrames);
        host.Step();
        Assert.Null(watch.Frame(frame++, host.Scene, 300));

        host.Step();
        Assert.Null(watch.Frame(frame++, host.Scene, 100));
        host.Step();
        var slow = watch.Frame(frame, host.Scene, 100.5);

        Assert.Equal(new SlowFrame(frame, "level", 100.5, 100), slow);
        Assert.Single(watch.Slow);
        Assert.Contains("took 100.5 ms (limit 100 ms", slow.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_new_scene_starts_the_count_again()
    {
        var host = Loading(0);
        var watch = new SlowFrameWatch(100);
        watch.Frame(0, host.Scene, 1);
        for (int i = 1; i <= 4; i++)
        {
            host.Step();
            watch.Frame(i, host.Scene, 1);
        }
        host.Load("level");

        Assert.Null(watch.Frame(5, host.Scene, 900));
        Assert.Empty(watch.Slow);
    }
}
