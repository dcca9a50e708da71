namespace Turncoat.Desktop.Tests;

/// <summary>
/// The real executable under a display that is set but cannot be used: it says so and exits with code 1,
/// where the window library used to go on without a context and die on a segmentation fault (139).
/// </summary>
public sealed class DisplayProbeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("turncoat-display-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Prefs => Path.Combine(_dir, "prefs.db");

    private GameProcess.Result RunOn(string display, string? xauthority = null) =>
        GameProcess.Run(["--frames", "2", "--prefs", Prefs], env: new Dictionary<string, string?>
        {
            ["DISPLAY"] = display,
            ["WAYLAND_DISPLAY"] = null,
            ["XAUTHORITY"] = xauthority ?? Path.Combine(_dir, "no-such-xauthority"),
        });

    private void AssertRefusedInWords(GameProcess.Result r, string reason)
    {
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("Turncoat cannot open a window", r.Stderr, StringComparison.Ordinal);
        Assert.Contains(reason, r.Stderr, StringComparison.Ordinal);
        Assert.Contains("--headless", r.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", r.Stderr, StringComparison.Ordinal);
        // Refused before the save is opened: nothing was written.
        Assert.False(File.Exists(Prefs), "the save was made before the display was found unusable");
    }

    [SkippableFact]
    public void A_display_nobody_serves_is_refused_in_words()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The display is probed on Linux.");
        AssertRefusedInWords(RunOn(":99999"), "the display ':99999' cannot be opened");
    }

    [SkippableFact]
    public void A_display_that_refuses_the_authorisation_is_refused_in_words()
    {
        // The server wants a cookie; the game's XAUTHORITY file is empty.
        var serverAuth = Path.Combine(_dir, "server.auth");
        File.WriteAllBytes(serverAuth, Cookie());
        var empty = Path.Combine(_dir, "empty.auth");
        File.WriteAllBytes(empty, []);
        using var x = VirtualDisplay.Start("-auth", serverAuth);
        AssertRefusedInWords(RunOn(x.Name, empty), $"the display '{x.Name}' cannot be opened");
    }

    [SkippableFact]
    public void A_display_without_opengl_is_refused_in_words()
    {
        using var x = VirtualDisplay.Start("-extension", "GLX");
        AssertRefusedInWords(RunOn(x.Name), "has no OpenGL");
    }

    [SkippableFact]
    public void Wayland_alone_is_refused_in_words()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The display is probed on Linux.");
        var r = GameProcess.Run(["--frames", "2", "--prefs", Prefs],
            env: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = "wayland-0" });
        AssertRefusedInWords(r, "only WAYLAND_DISPLAY");
    }

    /// <summary>An Xauthority file with one MIT-MAGIC-COOKIE-1 entry for any local display (family "wild").</summary>
    private static byte[] Cookie()
    {
        var bytes = new List<byte>();
        void Field(byte[] data)
        {
            bytes.Add((byte)(data.Length >> 8));
            bytes.Add((byte)data.Length);
            bytes.AddRange(data);
        }
        bytes.AddRange([0xFF, 0xFF]); // FamilyWild
        Field([]);
        Field([]);
        Field("MIT-MAGIC-COOKIE-1"u8.ToArray());
        Field(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        return [.. bytes];
    }
}
