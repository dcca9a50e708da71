using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Turncoat.Desktop;

/// <summary>
/// Hears every mouse-button press as the window system delivers it. Raylib keeps only each button's state as
/// it stands after a poll, so a press and its release that arrive in the same poll (a quick click, a touchpad
/// tap) leave no trace there. On Linux the game puts its own listener in front of raylib's in the window
/// library that raylib carries inside itself (found by name in the library's symbol table) and hands every
/// event on to raylib unchanged. Where that cannot be done (another system, a stripped library) nothing is
/// installed and presses are read from raylib's state alone, as before.
/// </summary>
internal static unsafe class MouseButtonHook
{
    public const int ButtonCount = 3;
    private const int Press = 1;
    private const string SetCallback = "glfwSetMouseButtonCallback";

    // Exported functions of raylib's own, to check the symbol table against where the library really loaded.
    private static readonly string[] Anchors = ["InitWindow", "CloseWindow"];

    private static readonly bool[] s_pressed = new bool[ButtonCount];
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> s_next;
    private static IntPtr s_window;

    /// <summary>Whether the listener is in place on the last window it was installed for.</summary>
    public static bool Installed => s_window != IntPtr.Zero;

    /// <summary>Puts the listener in front of raylib's for the window; false (and nothing changed) when it cannot.</summary>
    public static bool Install(IntPtr window)
    {
        if (window != IntPtr.Zero && window == s_window) return true;
        if (window == IntPtr.Zero || !OperatingSystem.IsLinux()) return false;
        try
        {
            var path = LoadedLibraryPath("libraylib.so");
            if (path is null) return false;
            var symbols = ElfSymbols.Find(path, [SetCallback, .. Anchors]);
            if (!symbols.TryGetValue(SetCallback, out ulong setAt)) return false;
            var library = NativeLibrary.Load(path);
            // The library's load address, from each anchor; they must agree, or the file is not the one loaded.
            long? loadedAt = null;
            foreach (var name in Anchors)
            {
                if (!symbols.TryGetValue(name, out ulong at) || !NativeLibrary.TryGetExport(library, name, out var exported)) return false;
                long b = (long)exported - (long)at;
                if (loadedAt is { } other && other != b) return false;
                loadedAt = b;
            }
            var set = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(loadedAt!.Value + (long)setAt);
            var mine = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton;
            var previous = set(window, mine);
            if (previous != mine) s_next = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)previous;
            s_window = window;
            Clear();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Whether the button (0 left, 1 right, 2 middle) went down since the last time it was asked; forgets it.</summary>
    public static bool TakePress(int button)
    {
        if ((uint)button >= ButtonCount || !s_pressed[button]) return false;
        s_pressed[button] = false;
        return true;
    }

    /// <summary>Forgets every press heard so far (while the window has no focus, or the bot plays).</summary>
    public static void Clear() => Array.Clear(s_pressed);

    // Called by the window library on the main thread while raylib polls for events.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (action == Press && (uint)button < ButtonCount) s_pressed[button] = true;
        if (s_next != null) s_next(window, button, action, mods);
    }

    /// <summary>The file of a loaded library whose name ends as given, from the process's memory map.</summary>
    private static string? LoadedLibraryPath(string fileName)
    {
        const string maps = "/proc/self/maps";
        if (!File.Exists(maps)) return null;
        foreach (var line in File.ReadLines(maps))
        {
            int slash = line.IndexOf('/', StringComparison.Ordinal);
            if (slash < 0) continue;
            var path = line[slash..].Trim();
            if (path.EndsWith("/" + fileName, StringComparison.Ordinal) && File.Exists(path)) return path;
        }
        return null;
    }
}
