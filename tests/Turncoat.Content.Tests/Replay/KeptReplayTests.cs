using Turncoat.Engine.Consent;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Replay;
using Turncoat.Game.Autoplay;
using Turncoat.Game.Core;
using Turncoat.Game.Replay;

namespace Turncoat.Content.Tests.Replay;

/// <summary>
/// Short recorded runs kept beside these tests: a won level, a won stage, a death and a resurrection. Played
/// back, each must agree with its recording at every second; a change to a rule that moves the outcome shows
/// here as the frame and the value that differ first. After a deliberate change of the game's rules, record
/// them again: TURNCOAT_RECORD_KEPT_REPLAYS=1 dotnet test --filter KeptReplayTests.
/// </summary>
public class KeptReplayTests
{
    private const string Build = "kept";

    private sealed record Run(string Name, string Scene, int Difficulty, (string Key, int Value)[] Store, Func<AutoplayReport, bool> Done);

    private static readonly Run[] Runs =
    [
        new("won-level", GameContent.GameScene, Difficulty.Easy, [], r => r.OrdinaryWins >= 1),
        new("won-stage", GameContent.StageScene, Difficulty.Easy, [(PrefKeys.Level, 1)], r => r.StageWins >= 1),
        new("death-and-resurrection", GameContent.GameScene, Difficulty.Hard, [(PrefKeys.Level, 12)], r => r.Resurrections >= 1 && r.Deaths >= 1),
    ];

    private static string SourceFolder([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Kept");

    private static string FileOf(string name) => Path.Combine(AppContext.BaseDirectory, "Replay", "Kept", name + ReplayExtension);

    private const string ReplayExtension = ".tcreplay";

    private static GameEngine Engine(IPreferenceStore store, int seed)
    {
        var engine = new GameEngine(store, seed) { AutomatedPlay = true };
        ConsentManager.Of(engine).Applicability = ConsentApplicability.Never;
        GameContent.Register(engine);
        return engine;
    }

    public static TheoryData<string> Names => new() { "won-level", "won-stage", "death-and-resurrection" };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_kept_replay_plays_back_as_it_was_recorded(string name)
    {
        using var player = new ReplayPlayer(ReplayReader.Open(FileOf(name)), Build) { Probe = new GameStateProbe() };
        var engine = Engine(ReplayPlayer.StoreFor(player.Header), 0);
        player.Attach(engine);
        engine.LoadSceneNow(player.Header.Scene);
        while (player.Advance()) engine.Frame(1f / 60f);
        Assert.True(player.Divergence is null, player.Divergence);
        Assert.Null(player.EndNote);
        Assert.True(player.Checks > 10, $"{player.Checks} checks");
        var prefs = engine.Prefs;
        switch (name)
        {
            case "won-level": Assert.Equal(1, prefs.GetInt(PrefKeys.Level)); break;
            case "won-stage": Assert.Equal(1, prefs.GetInt(PrefKeys.Stage)); break;
            case "death-and-resurrection": Assert.Equal(1, prefs.GetInt(PrefKeys.WatchedResurrect)); break;
        }
    }

    /// <summary>Records the kept replays again (only when asked): the bot plays each run until its end is reached.</summary>
    [Fact]
    public void The_kept_replays_are_recorded_again_when_asked()
    {
        if (Environment.GetEnvironmentVariable("TURNCOAT_RECORD_KEPT_REPLAYS") != "1") return;
        Directory.CreateDirectory(SourceFolder());
        foreach (var run in Runs)
        {
            var store = new RecordingStore(new MemoryPreferenceStore());
            store.SetInt(PrefKeys.SetDifficulty, run.Difficulty);
            store.SetInt(PrefKeys.NewGame, 1);
            store.SetInt(PrefKeys.FirstCheckDone, 1);
            foreach (var (k, v) in run.Store) store.SetInt(k, v);
            var engine = Engine(store, 23);
            var bot = new Autopilot(new AutopilotOptions { Difficulty = run.Difficulty, Seed = 23 });
            string path = Path.Combine(SourceFolder(), run.Name + ReplayExtension);
            using (new ReplayRecorder(engine, _ => File.Create(path), store) { Build = Build, Probe = new GameStateProbe() })
            {
                engine.LoadSceneNow(run.Scene);
                int after = -1;
                for (int f = 0; f < 60 * 60 * 15 && after != 0; f++)
                {
                    bot.Step(engine, 1f / 60f);
                    engine.Frame(1f / 60f);
                    if (after > 0) after--;
                    else if (after < 0 && run.Done(bot.Report)) after = 120;
                }
                Assert.True(after == 0, $"{run.Name}: not reached in fifteen minutes: {bot.Report}");
            }
        }
    }
}
