namespace Turncoat.Desktop.Tests.Display;

/// <summary>Each graphics option changes the picture the window shows (the real executable, a real window).</summary>
// Five windows one after the other, each playing sound: not beside the sound tests' recordings.
[Collection(nameof(Sound.RecordedFightTests))]
public class GraphicsInTheWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("turncoat-graphics-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // The same level and view, with the given options stored first; returns the screenshot.
    private PngImage Shot(string name, params (string Key, string Value)[] options)
    {
        var prefs = Path.Combine(_dir, name + ".db");
        foreach (var (k, v) in new[] { ("SetDifficulty", "2"), ("FirstCheckDone", "1") }.Concat(options))
            Assert.Equal(0, GameProcess.Run(["prefs", "set", k, v, "--prefs", prefs]).ExitCode);
        var shot = Path.Combine(_dir, name + ".png");
        string[] args = ["--scene", "GameScene", "--frames", "20", "--seed", "3", "--screenshot", shot, "--prefs", prefs];
        // A display of its own: another test's window lying over this one would leave its covered pixels undefined.
        using var x = VirtualDisplay.Start();
        var r = GameProcess.Run(args, env: new Dictionary<string, string?> { ["DISPLAY"] = x.Name, ["WAYLAND_DISPLAY"] = null });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        return PngImage.Load(shot);
    }

    // The mean brightness of the lower half (the 3D view under the interface's top cards).
    private static double Mean(PngImage png)
    {
        double sum = 0;
        int n = 0;
        for (int y = png.Height / 2; y < png.Height - 140; y += 4)
            for (int x = 300; x < png.Width - 300; x += 4)
            {
                var (r, g, b) = png.Pixel(x, y);
                sum += r + g + b;
                n++;
            }
        return sum / (3.0 * n);
    }

    private static int Differing(PngImage a, PngImage b)
    {
        int n = 0;
        for (int y = 0; y < a.Height; y += 2)
            for (int x = 0; x < a.Width; x += 2)
                if (a.Pixel(x, y) != b.Pixel(x, y)) n++;
        return n;
    }

    [SkippableFact]
    public void Brightness_render_scale_and_quality_each_change_the_picture()
    {
        var plain = Shot("plain");
        var bright = Shot("bright", ("optBrightness", "150"));
        var dim = Shot("dim", ("optBrightness", "60"));
        Assert.True(Mean(bright) > Mean(plain) * 1.2, $"brighter: {Mean(bright):0.0} against {Mean(plain):0.0}");
        Assert.True(Mean(dim) < Mean(plain) * 0.8, $"dimmer: {Mean(dim):0.0} against {Mean(plain):0.0}");

        var half = Shot("half", ("optRenderScale", "50"));
        Assert.True(Differing(half, plain) > 2000, "half resolution draws a different picture");
        Assert.Equal((plain.Width, plain.Height), (half.Width, half.Height)); // the window stays its size

        var low = Shot("low", ("optQuality", "2"));
        Assert.True(Differing(low, plain) > 200, "low quality (fewer lights, nearer fog) draws a different picture");
    }
}
