namespace Turncoat.Desktop.Tests;

/// <summary>The allies carried into a stage survive the game ending without the stage's buttons.</summary>
public class StageAlliesExecutableTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("turncoat-allies-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Prefs => Path.Combine(_dir, "prefs.db");

    private void Set(string key, int value) => Assert.Equal(0, GameProcess.Run(["prefs", "set", key, value.ToString(), "--prefs", Prefs]).ExitCode);

    private string Get(string key) => GameProcess.Run(["prefs", "get", key, "--prefs", Prefs]).Stdout.Trim();

    [Fact]
    public void A_stage_cut_short_by_a_crash_gives_its_allies_back_at_the_next_start()
    {
        // What a crash mid-stage leaves behind: the allies in the temp keys, storage emptied, the marker set.
        Set("tempDCLASS", 4);
        Set("tempSCIENTIST", 1);
        Set("StorageDCLASS", 0);
        Set("stageInProgress", 1);
        Assert.Equal(0, GameProcess.Run(["--headless", "--frames", "1", "--scene", "MainMenu", "--prefs", Prefs]).ExitCode);
        Assert.Contains("4", Get("StorageDCLASS"), StringComparison.Ordinal);
        Assert.Contains("1", Get("StorageSCIENTIST"), StringComparison.Ordinal);
        Assert.Contains("0", Get("stageInProgress"), StringComparison.Ordinal);
    }
}
