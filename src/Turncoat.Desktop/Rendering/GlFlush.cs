using System.Runtime.InteropServices;

namespace Turncoat.Desktop.Rendering;

/// <summary>
/// glFlush, which raylib does not expose: it hands the commands given so far to the driver to carry out
/// while the program goes on giving the next ones. A software driver rasterizes on its own threads once
/// commands are flushed, so flushing parts of the frame as they are ready lets the rasterizer work while
/// the rest of the frame is still being built, instead of all of it at the swap. Where no GL library is
/// found it does nothing: the swap flushes anyway.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> Flush = Find();

    public static bool Available => Flush != null;

    public static void Now()
    {
        if (Flush != null) Flush();
    }

    private static delegate* unmanaged<void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var f))
                return (delegate* unmanaged<void>)f;
        }
        return null;
    }
}
