namespace Turncoat.Desktop.Tests.Sound;

/// <summary>The game in a window on a machine where no sound reaches a device.</summary>
public class NoSoundDeviceTests
{
    [SkippableFact]
    public void Without_a_sound_device_the_game_says_so_in_one_line_and_the_sound_library_says_nothing()
    {
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        Skip.IfNot(display || GameProcess.OnPath("xvfb-run"), "No display and no xvfb-run: install Debian's xvfb (as .ci/run does) to run the window test.");
        var dir = Directory.CreateTempSubdirectory("turncoat-nosound-").FullName;
        try
        {
            // No sound server to reach: the sound library falls back to ALSA, which has no card here.
            var env = new Dictionary<string, string?>
            {
                ["PULSE_SERVER"] = "unix:" + Path.Combine(dir, "no-server"),
                ["XDG_RUNTIME_DIR"] = dir,
                ["PULSE_SINK"] = null,
            };
            string[] args = ["--frames", "10", "--prefs", Path.Combine(dir, "prefs.db")];
            var r = display
                ? GameProcess.Run(args, env)
                : GameProcess.Run(args, env, "xvfb-run", ["-a", "-s", "-screen 0 1280x720x24"]);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
            var lines = (r.Stdout + "\n" + r.Stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.DoesNotContain(lines, l => l.Contains("ALSA", StringComparison.Ordinal) || l.Contains("AUDIO:", StringComparison.Ordinal));
            var audio = lines.Where(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase) || l.Contains("sound", StringComparison.OrdinalIgnoreCase)).ToList();
            // A machine with a sound card opens it through ALSA and says nothing at all.
            Assert.True(audio.Count <= 1, "more than one line about sound:\n" + string.Join("\n", audio));
            if (audio.Count == 1) Assert.Contains("No audio device could be opened", audio[0], StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
