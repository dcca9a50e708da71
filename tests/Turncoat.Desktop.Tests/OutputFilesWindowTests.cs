namespace Turncoat.Desktop.Tests;

/// <summary>A windowed run on a virtual display writes over the frame report and picture of an earlier run, and nothing else.</summary>
public sealed class OutputFilesWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("turncoat-outputs-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public void A_second_run_replaces_the_first_runs_report_and_picture_through_no_half_file()
    {
        using var x = VirtualDisplay.Start();
        var report = Path.Combine(_dir, "out", "frames.csv");
        var shot = Path.Combine(_dir, "out", "shot.png");
        var prefs = Path.Combine(_dir, "prefs.db");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = x.Name, ["WAYLAND_DISPLAY"] = null };
        foreach (var frames in new[] { 5, 3 })
        {
            var r = GameProcess.Run(["--frames", $"{frames}", "--prefs", prefs, "--frame-report", report, "--screenshot", shot], env: env);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
            Assert.Single(r.Stdout.Split('\n'), l => l.StartsWith("Frame report: ", StringComparison.Ordinal));
            Assert.Equal(frames + 1, File.ReadAllLines(report).Length);
            Assert.True(PngImage.Load(shot).Width > 0);
            Assert.Equal(["frames.csv", "shot.png"], Directory.GetFiles(Path.Combine(_dir, "out")).Select(Path.GetFileName).Order());
        }
    }
}
