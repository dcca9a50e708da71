using System.Diagnostics;

namespace Turncoat.Desktop.Tests;

/// <summary>
/// An Xvfb server of a test's own, on a display number it picks itself (-displayfd), stopped on dispose.
/// Tests that need one skip, saying why, where Xvfb is not installed.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;

    /// <summary>The DISPLAY value that reaches the server: ":N".</summary>
    public string Name { get; }

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>Starts Xvfb with <paramref name="extraArgs"/> (e.g. "-auth FILE", "-extension GLX").</summary>
    public static VirtualDisplay Start(params string[] extraArgs)
    {
        Skip.IfNot(OperatingSystem.IsLinux() && (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, "Xvfb"))), "No Xvfb: install Debian's xvfb (as .ci/run does) to run the display tests.");
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }.Concat(extraArgs)) psi.ArgumentList.Add(a);
        var server = Process.Start(psi)!;
        _ = server.StandardError.ReadToEndAsync();
        // Xvfb writes the display number it took once it accepts connections.
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(line.Result))
        {
            if (!server.HasExited) server.Kill();
            server.Dispose();
            throw new InvalidOperationException("Xvfb did not say which display it took.");
        }
        return new VirtualDisplay(server, ":" + line.Result.Trim());
    }

    public void Dispose()
    {
        try
        {
            if (!_server.HasExited)
            {
                _server.Kill();
                _server.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
            // It had already ended.
        }
        _server.Dispose();
    }
}
