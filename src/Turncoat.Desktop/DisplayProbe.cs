using System.Runtime.InteropServices;

namespace Turncoat.Desktop;

/// <summary>
/// Whether a window can be opened, asked before the window library tries: on Linux it opens a window
/// only through X11 and, when the display cannot be opened or has no OpenGL (GLX), it goes on without a
/// context and the process dies on a segmentation fault. So the game opens the display itself (libX11's
/// XOpenDisplay fails cleanly on a stale DISPLAY or a refused authorisation), looks for GLX, closes it
/// again, and says in words what is wrong.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>False with the message for the player when no window can be opened here.</summary>
    public static bool CanOpenWindow(out string? error)
    {
        error = null;
        if (!OperatingSystem.IsLinux()) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? reason = Probe(display);
        if (reason is null) return true;
        error = $"Turncoat cannot open a window: {reason}. Run it on a desktop session, or without a window with --headless, " +
                "or under a virtual display: xvfb-run -a dotnet run --project src/Turncoat.Desktop";
        return false;
    }

    private static string? Probe(string? display)
    {
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display was found"
                : "no display was found (the game draws through X11; DISPLAY is not set, only WAYLAND_DISPLAY)";
        }
        IntPtr handle;
        try
        {
            handle = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the X11 library (libX11.so.6) is not installed, so the display '{Clipped.Text(display)}' cannot be used";
        }
        if (handle == IntPtr.Zero)
            return $"the display '{Clipped.Text(display)}' cannot be opened (no X server answers there, or it refused this user's authorisation)";
        try
        {
            return XQueryExtension(handle, "GLX", out _, out _, out _) == 0
                ? $"the display '{Clipped.Text(display)}' has no OpenGL (its X server lacks the GLX extension)"
                : null;
        }
        finally
        {
            _ = XCloseDisplay(handle);
        }
    }

    private const string X11 = "libX11.so.6";

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);
}
