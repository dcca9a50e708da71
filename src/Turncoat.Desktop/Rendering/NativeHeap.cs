using System.Runtime.InteropServices;

namespace Turncoat.Desktop.Rendering;

/// <summary>
/// Hands the C allocator's free memory back to the system. glibc keeps what was freed (a level's meshes,
/// what a software GL driver allocated to draw it) inside the process for reuse, so without this the
/// resident size stays at the high-water mark of the biggest scene so far. Elsewhere it does nothing.
/// </summary>
internal static partial class NativeHeap
{
    private static bool s_unavailable = !OperatingSystem.IsLinux();

    public static void Trim()
    {
        if (s_unavailable) return;
        try
        {
            _ = malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl, say): nothing to hand back this way.
            s_unavailable = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
