namespace Turncoat.Desktop.Tests;

/// <summary>
/// Starts the real executable in a window for some frames and looks at its screenshot. Needs a display:
/// the one the tests run under, or a virtual one through xvfb-run; skipped, saying why, without either.
/// </summary>
public class WindowSmokeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("turncoat-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private GameProcess.Result RunInWindow(params string[] args)
    {
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        bool xvfb = GameProcess.OnPath("xvfb-run");
        Skip.IfNot(display || xvfb, "No display and no xvfb-run: install Debian's xvfb (as .ci/run does) to run the window test.");
        return display
            ? GameProcess.Run(args)
            : GameProcess.Run(args, wrapper: "xvfb-run", wrapperArgs: ["-a", "-s", "-screen 0 1280x720x24"]);
    }

    [SkippableFact]
    public void The_game_scene_draws_its_lit_3d_view_and_its_heads_up_display()
    {
        var shot = Path.Combine(_dir, "shots", "frame.png");
        var r = RunInWindow("--scene", "GameScene", "--frames", "20", "--screenshot", shot, "--prefs", Path.Combine(_dir, "prefs.db"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var png = PngImage.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        // Not blank: many distinct colours across the frame.
        var colours = new HashSet<int>();
        for (int y = 0; y < png.Height; y += 8)
            for (int x = 0; x < png.Width; x += 8)
            {
                var (cr, cg, cb) = png.Pixel(x, y);
                colours.Add(cr << 16 | cg << 8 | cb);
            }
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the frame looks blank");

        // The 3D view: the lit floor below the horizon is neither black nor the clear colour, and the
        // red alarm lamps tint the back wall.
        var floor = png.Pixel(640, 520);
        Assert.True(floor.R + floor.G + floor.B > 120, $"floor pixel {floor} is too dark: the 3D view did not draw");
        Assert.Contains(Region(png, 300, 200, 980, 300), p => p.R > 150 && p.R > p.G * 2 && p.R > p.B * 2);

        // The UI: white title text in the top-left corner.
        Assert.True(Region(png, 20, 20, 420, 100).Count(p => p.R > 230 && p.G > 230 && p.B > 230) > 200, "no title text drawn");

        // The health bar image at half fill: red on its left half, the dark bar on its right half.
        var left = png.Pixel(180, 669);
        var right = png.Pixel(350, 669);
        Assert.True(left.R > 140 && left.G < 90, $"left half of the bar is {left}, not the red fill");
        Assert.True(right.R < 70 && right.G < 70 && right.B < 80, $"right half of the bar is {right}, not the empty bar");
    }

    private static List<(byte R, byte G, byte B)> Region(PngImage png, int x0, int y0, int x1, int y1)
    {
        var list = new List<(byte, byte, byte)>();
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2) list.Add(png.Pixel(x, y));
        return list;
    }
}
