/*
 * Runs the game as child processes through GameProcess.Run and judges it by exit code, output and
 * the files it leaves. A first process writes a replay, either where --record says or in a replays
 * folder beside the prefs file, and a second process gets that file through --replay. xUnit builds
 * a new instance for each test case, so each case has its own temporary folder, which Dispose
 * deletes with what the child processes wrote there.
 */
namespace Turncoat.Desktop.Tests;

/// <summary>The executable records a run and plays it back in another process, and refuses what it cannot play.</summary>
public class ReplayExecutableTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("turncoat-replay-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_recorded_run_plays_back_in_another_process_to_the_same_state()
    {
        string file = Path.Combine(_dir, "run.tcreplay");
        var rec = GameProcess.Run(["--headless", "--autoplay", "--frames", "900", "--prefs", Path.Combine(_dir, "prefs.db"), "--record", file]);
        Assert.True(rec.ExitCode == 0, rec.Stderr);
        Assert.True(File.Exists(file));
        // Without --record the latest minutes go beside the save; with it, nothing does.
        Assert.False(Directory.Exists(Path.Combine(_dir, "replays")));

        var play = GameProcess.Run(["--replay", file, "--headless"]);
        Assert.True(play.ExitCode == 0, play.Stdout + play.Stderr);
        // 900 frames with 15 checks is one check per 60 frames, so a different frame count above
        // needs new numbers here.
        Assert.Contains("Replay played 900 frames; all 15 state checks agree", play.Stdout);
        Assert.DoesNotContain("this is build", play.Stdout);
    }

    [Fact]
    public void A_run_without_record_keeps_its_latest_minutes_beside_the_save()
    {
        var rec = GameProcess.Run(["--headless", "--frames", "120", "--prefs", Path.Combine(_dir, "prefs.db")]);
        Assert.True(rec.ExitCode == 0, rec.Stderr);
        // The full name is not fixed by the test, so a pattern finds the file; Assert.Single then
        // fails if the run left none or several.
        var kept = Directory.GetFiles(Path.Combine(_dir, "replays"), "run-*.tcreplay");
        var play = GameProcess.Run(["--replay", Assert.Single(kept), "--headless"]);
        Assert.True(play.ExitCode == 0, play.Stdout + play.Stderr);
        Assert.Contains("Replay played 120 frames", play.Stdout);
    }

    [Fact]
    public void A_crash_report_names_the_replay_of_the_run_and_it_plays_to_the_crash()
    {
        // The run is asked for 400 frames but told to crash at frame 150, so the last frame that
        // can be replayed is 149.
        var env = new Dictionary<string, string?> { [ForcedCrash.Variable] = "150" };
        var crashed = GameProcess.Run(["--headless", "--autoplay", "--frames", "400", "--prefs", Path.Combine(_dir, "prefs.db")], env: env);
        Assert.True(crashed.ExitCode == CrashReport.ExitCode, crashed.Stderr);
        var report = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(_dir, "logs"), "crash-*.txt")));
        var line = report.Split('\n').Single(l => l.StartsWith("replay: ", StringComparison.Ordinal));
        // Cuts out the path between the prefix and " (play it"; if that text were missing, IndexOf
        // would give -1 and the slice would throw, failing the test.
        string file = line["replay: ".Length..line.IndexOf(" (play it", StringComparison.Ordinal)];
        Assert.StartsWith(Path.Combine(_dir, "replays"), file, StringComparison.Ordinal);

        var play = GameProcess.Run(["--replay", file, "--headless"]);
        Assert.True(play.ExitCode == 0, play.Stdout + play.Stderr);
        // Everything up to the frame that crashed was written out when it crashed.
        Assert.Contains("Replay played 149 frames", play.Stdout);
        Assert.Contains("state checks agree", play.Stdout);
    }

    [Theory]
    [InlineData("missing", "Cannot play the replay")]
    [InlineData("text", "not a Turncoat replay")]
    public void A_file_that_is_not_a_replay_exits_with_code_2_and_a_message(string kind, string message)
    {
        string file = Path.Combine(_dir, "bad.tcreplay");
        // In the "missing" case nothing is written, so the path names no file.
        if (kind == "text") File.WriteAllText(file, "hello");
        var r = GameProcess.Run(["--replay", file, "--headless"]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Stderr);
        // Frames of a .NET stack trace start with this text, so the refusal has to be a message
        // and not an exception dump.
        Assert.DoesNotContain("   at ", r.Stderr);
    }
}
