using System.ComponentModel;
using System.Diagnostics;

namespace Turncoat.Engine.Consent;

/// <summary>Opens a web address that has already been checked to be an absolute http or https address.</summary>
public interface ILinkOpener
{
    void Open(Uri address);
}

public enum DesktopPlatform { Linux, MacOS, Windows }

/// <summary>
/// Opens addresses in the desktop's browser. On Linux and macOS the platform's opener (xdg-open, open) is
/// started directly with the address as its one argument, never through a shell; on Windows the address
/// itself is handed to the shell's "open" action.
/// </summary>
public sealed class SystemLinkOpener : ILinkOpener
{
    private readonly Action<ProcessStartInfo>? _start;
    private readonly DesktopPlatform _platform;

    /// <param name="start">Starts the prepared process; by default <see cref="Process.Start(ProcessStartInfo)"/>, watched for a failed exit.</param>
    /// <param name="platform">The desktop to prepare for; by default the one this runs on.</param>
    public SystemLinkOpener(Action<ProcessStartInfo>? start = null, DesktopPlatform? platform = null)
    {
        _start = start;
        _platform = platform ?? CurrentPlatform();
    }

    /// <summary>
    /// Told, from a worker thread, when the platform's opener started but then ended in failure (xdg-open
    /// finds no browser, say): the address and why. Only the default starter watches the opener.
    /// </summary>
    public Action<Uri, string>? FailedLater { get; set; }

    /// <summary>The program that opens addresses on Linux and macOS in place of xdg-open or open; null for the platform's.</summary>
    public string? Program { get; init; }

    public void Open(Uri address)
    {
        var info = StartInfoFor(address, _platform);
        if (Program is { } program && !info.UseShellExecute) info.FileName = program;
        if (_start is not null) _start(info);
        else StartDetached(info, address);
    }

    /// <summary>How the address is launched on a platform. Refuses anything but an absolute http or https address.</summary>
    public static ProcessStartInfo StartInfoFor(Uri address, DesktopPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!WebAddress.IsWebAddress(address)) throw new ArgumentException($"'{address}' is not an http or https address.", nameof(address));
        var url = address.AbsoluteUri;
        if (platform == DesktopPlatform.Windows)
            return new ProcessStartInfo(url) { UseShellExecute = true };
        var info = new ProcessStartInfo(platform == DesktopPlatform.MacOS ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(url);
        return info;
    }

    public static DesktopPlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? DesktopPlatform.Windows
        : OperatingSystem.IsMacOS() ? DesktopPlatform.MacOS
        : DesktopPlatform.Linux;

    private void StartDetached(ProcessStartInfo info, Uri address)
    {
        Process? process;
        try
        {
            process = Process.Start(info);
        }
        catch (Win32Exception e)
        {
            throw new InvalidOperationException($"The browser could not be started: {e.Message}", e);
        }
        if (process is null) return;
        var failed = FailedLater;
        // The shell's "open" hands over to the browser at once; xdg-open and open say by their exit code.
        if (failed is null || info.UseShellExecute)
        {
            process.Dispose();
            return;
        }
        _ = Task.Run(async () =>
        {
            using (process)
            {
                await process.WaitForExitAsync().ConfigureAwait(false);
                if (process.ExitCode != 0) failed(address, $"{info.FileName} ended with code {process.ExitCode}");
            }
        });
    }
}

/// <summary>The check every link passes before anything is opened.</summary>
public static class WebAddress
{
    /// <summary>The parsed address when <paramref name="text"/> is an absolute http or https address with a host; null otherwise.</summary>
    public static Uri? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var trimmed = text.Trim();
        // Control characters have no business in an address and could confuse whatever reads it next.
        foreach (var ch in trimmed)
            if (char.IsControl(ch)) return null;
        if (!Uri.TryCreate(trimmed, UriKind.Absolute, out var uri)) return null;
        return IsWebAddress(uri) ? uri : null;
    }

    public static bool IsWebAddress(Uri uri) =>
        uri.IsAbsoluteUri
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);
}
