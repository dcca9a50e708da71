/*
 * Builds the desktop game and runs it, or any helper program, as a child process with captured
 * output. Build is the only way to get an instance: it finds the repository root, runs the build
 * and checks that the executable exists. The instance methods then start that executable directly
 * or under a virtual display. All of them go through the private Run, which enforces a time limit
 * and returns a Result.
 */
using System.Diagnostics;

namespace Turncoat.Bench.Table;

/// <summary>The built game (Release) and the runs of it that the window figures need.</summary>
public sealed class GameExecutable
{
    /// <summary>
    /// On a timeout ExitCode is -1 and the two strings hold what was written before the kill.
    /// </summary>
    public sealed record Result(int ExitCode, string Stdout, string Stderr, bool TimedOut);

    /// <summary>
    /// Inside this class the name Path means this property, so the framework's path helpers have to
    /// be written as System.IO.Path.
    /// </summary>
    public string Path { get; }

    private GameExecutable(string path) => Path = path;

    /// <summary>
    /// Climbs from the program's own folder until one contains Turncoat.sln, so the working
    /// directory does not matter; throws when it reaches the top without a match.
    /// </summary>
    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(System.IO.Path.Combine(dir.FullName, "Turncoat.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Cannot find the repository root above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Builds the game in Release (quick when it is up to date) and finds its executable; null with a message
    /// when there is none.
    /// </summary>
    public static GameExecutable? Build(TextWriter log, out string? problem)
    {
        problem = null;
        var root = RepoRoot();
        var project = System.IO.Path.Combine(root, "src", "Turncoat.Desktop", "Turncoat.Desktop.csproj");
        // The framework folder is spelled out here, so it has to change together with the
        // project's target framework.
        var exe = System.IO.Path.Combine(root, "src", "Turncoat.Desktop", "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "Turncoat.exe" : "Turncoat");
        var build = Run("dotnet", ["build", "-c", "Release", "-v", "q", "-nologo", project], timeoutMs: 600_000);
        if (build.ExitCode != 0)
        {
            string tail = string.Join(Environment.NewLine, build.Stdout.Split('\n').TakeLast(8));
            log.WriteLine($"  the game's Release build failed (exit {build.ExitCode}):{Environment.NewLine}{tail}");
            // A failed or timed-out build is fatal only without an earlier executable; otherwise
            // the log says so and the older one is used.
            if (!File.Exists(exe)) { problem = "the game's Release build failed"; return null; }
            log.WriteLine($"  using the executable already built at {exe}");
        }
        if (!File.Exists(exe)) { problem = $"no executable at {exe}"; return null; }
        return new GameExecutable(exe);
    }

    /// <summary>Runs the game directly (for its prefs command).</summary>
    public Result Game(params string[] args) => Run(Path, args, timeoutMs: 60_000);

    /// <summary>Runs the game in a 1280x720 virtual display.</summary>
    public Result InVirtualDisplay(IEnumerable<string> args, int timeoutMs) =>
        Run("xvfb-run", ["-a", "-s", "-screen 0 1280x720x24", Path, .. args], timeoutMs);

    /// <summary>
    /// Looks for the exact file name in each PATH folder; no extension is added. An unset PATH
    /// gives false.
    /// </summary>
    public static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator)
            .Any(d => d.Length > 0 && File.Exists(System.IO.Path.Combine(d, program)));

    private static Result Run(string file, IEnumerable<string> args, int timeoutMs)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills an unread pipe would block and
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            // Kills the descendants too, since a surviving child could hold the output pipes open
            // and keep the reads below from finishing.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return new Result(-1, stdout.Result, stderr.Result, TimedOut: true);
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result, TimedOut: false);
    }
}
