namespace Turncoat.Desktop.Tests.Display;

/// <summary>Each graphics option changes the picture the window shows (the real executable, a real window).</summary>
public class GraphicsInTheWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("turncoat-graphics-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // The same level and view, with the given options stored first; returns the screenshot.
    private PngImage Shot(string name, params (string Key, string Value)[] options)
    {
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        bool xvfb = GameProcess.OnPath("xvfb-run");
        Skip.IfNot(display || xvfb, "No display and no xvfb-run: install Debian's xvfb (as .ci/run does) to run the window test.");
        var prefs = Path.Combine(_dir, name + ".db");
        foreach (var (k, v) in new[] { ("SetDifficulty", "2"), ("FirstCheckDone", "1") }.Concat(options))
            Assert.Equal(0, GameProcess.Run(["prefs", "set", k, v, "--prefs", prefs]).ExitCode);
        var shot = Path.Combine(_dir, name + ".png");
        string[] args = ["--scene", "GameScene", "--frames", "90", "--seed", "3", "--screenshot", shot, "--prefs", prefs];
        var r = display ? GameProcess.Run(args) : GameProcess.Run(args, wrapper: "xvfb-run", wrapperArgs: ["-a", "-s", "-screen 0 1280x720x24"]);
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

    // How much neighbouring pixels differ: a lower resolution view stretched over the window is smoother.
    private static double Detail(PngImage png)
    {
        double sum = 0;
        int n = 0;
        for (int y = png.Height / 2; y < png.Height - 140; y += 2)
            for (int x = 300; x < png.Width - 300; x++)
            {
                var (r1, g1, b1) = png.Pixel(x, y);
                var (r2, g2, b2) = png.Pixel(x + 1, y);
                sum += Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2);
                n++;
            }
        return sum / n;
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
        Assert.True(Detail(half) < Detail(plain), $"half resolution is smoother: {Detail(half):0.00} against {Detail(plain):0.00}");
        Assert.Equal((plain.Width, plain.Height), (half.Width, half.Height)); // the window stays its size

        var low = Shot("low", ("optQuality", "2"));
        Assert.True(Differing(low, plain) > 200, "low quality (fewer lights, nearer fog) draws a different picture");
    }
}
