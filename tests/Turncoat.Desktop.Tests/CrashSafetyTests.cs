using System.Diagnostics;

namespace Turncoat.Desktop.Tests;

/// <summary>
/// The game killed outright (SIGKILL on Unix) at random moments while its bot plays: the save opens
/// afterwards and holds every value the game reported writing, and a stage cut short gives its allies back
/// at the next start.
/// </summary>
public sealed class CrashSafetyTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("turncoat-crash-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static void SkipWithoutTheGame() =>
        Skip.IfNot(File.Exists(GameProcess.GameDllPath), $"The game is not built at {GameProcess.GameDllPath}; build the solution first.");

    private static bool KilledBySignal(int exitCode) => !OperatingSystem.IsLinux() || exitCode == 128 + 9;

    [SkippableFact]
    public async Task Kills_at_random_moments_never_lose_a_reported_write()
    {
        SkipWithoutTheGame();
        // Twelve kills: three saves played side by side, each killed four times, from the first start on.
        var chains = Enumerable.Range(0, 3).Select(chain => Task.Run(() => KillRepeatedly(chain, kills: 4))).ToArray();
        var saves = await Task.WhenAll(chains);
        Assert.True(saves.Sum(s => s.ReportedWrites) > 0, "no run reported a single write: the trace is not working");
    }

    private async Task<TracedSave> KillRepeatedly(int chain, int kills)
    {
        var save = new TracedSave(Path.Combine(_dir, $"chain{chain}.db"));
        var random = new Random(4711 + chain);
        for (int kill = 1; kill <= kills; kill++)
        {
            int afterMs = random.Next(500, 6001);
            string run = $"save {chain}, kill {kill} after {afterMs} ms";
            using var game = TracedGame.Start(["--headless", "--autoplay", "--prefs", save.Path, "--seed", $"{chain * 10 + kill}"]);
            var clock = Stopwatch.StartNew();
            await Task.Delay(afterMs);
            int exit = await game.Kill();
            Assert.True(KilledBySignal(exit), $"{run}: the game had ended by itself (exit {exit}) after {clock.ElapsedMilliseconds} ms: {game.Stderr}");
            Assert.Null(save.Check(game.CompleteLines(), run));
        }
        return save;
    }

    [SkippableFact]
    public async Task A_kill_during_a_stage_level_hands_its_allies_back_at_the_next_start()
    {
        SkipWithoutTheGame();
        var save = new TracedSave(Path.Combine(_dir, "stage.db"));
        // A player who has won an ordinary level (so the stage is open) and keeps allies of every kind.
        save.Seed(("Level", 1), ("SetDifficulty", 2), ("StorageDCLASS", 3), ("StorageSCIENTIST", 2), ("StorageGUARD", 1));

        using (var game = TracedGame.Start(["--headless", "--autoplay", "--scene", "StageScene", "--prefs", save.Path, "--seed", "5"]))
        {
            // The last write of a stage's start: the storage keys are emptied once the allies are in the temp keys.
            bool started = await game.WaitForLine("pref StorageGUARD=0", TimeSpan.FromSeconds(30));
            Assert.True(started, $"the stage never took the allies: {game.Stderr}");
            await Task.Delay(new Random(5).Next(0, 100));
            int exit = await game.Kill();
            Assert.True(KilledBySignal(exit), $"the game had ended by itself (exit {exit}): {game.Stderr}");
            Assert.Null(save.Check(game.CompleteLines(), "the kill during the stage"));
        }
        Assert.Equal("1", save.Reported("stageInProgress"));
        Assert.Equal("0", save.Reported("StorageDCLASS"));
        string[] kinds = ["DCLASS", "SCIENTIST", "GUARD"];
        var carried = kinds.Select(k => int.Parse(save.Reported("temp" + k) ?? "0", System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.True(carried.Sum() > 0, "the stage carried no allies");

        // The next start, in the menu without the bot: the marker makes the game give the allies back as it
        // starts, not only when it closes, so that they are back even if this run is killed as well.
        using (var next = TracedGame.Start(["--headless", "--scene", "MainMenu", "--prefs", save.Path]))
        {
            bool recovered = await next.WaitForLine("pref stageInProgress=0", TimeSpan.FromSeconds(30));
            int exit = await next.Kill();
            Assert.True(recovered, $"the next start did not settle the stage (exit {exit}): {next.Stderr}");
            Assert.Null(save.Check(next.CompleteLines(), "the next start"));
        }
        for (int i = 0; i < kinds.Length; i++)
            Assert.Equal(carried[i].ToString(System.Globalization.CultureInfo.InvariantCulture), save.Reported("Storage" + kinds[i]));
        Assert.Equal("0", save.Reported("stageInProgress"));
    }
}
