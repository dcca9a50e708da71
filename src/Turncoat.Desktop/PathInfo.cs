using System.Runtime.InteropServices;

namespace Turncoat.Desktop;

/// <summary>What a path names, read without opening it (so that a pipe is never opened and never blocks).</summary>
internal enum PathKind
{
    Missing,
    File,
    Folder,
    /// <summary>A device, a pipe (FIFO) or a socket: nothing the game reads or writes as a file.</summary>
    Special,
}

/// <summary>
/// The kind and size of the file a path names, symbolic links followed. On Linux it asks the system
/// (statx) before anything is opened; elsewhere, or where that call is missing, the runtime's view of
/// files and folders stands in.
/// </summary>
internal readonly partial record struct PathInfo(PathKind Kind, long Size)
{
    public static PathInfo Of(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (OperatingSystem.IsLinux() && TryStatx(path, out var info)) return info;
        if (Directory.Exists(path)) return new PathInfo(PathKind.Folder, 0);
        var file = new FileInfo(path);
        if (!file.Exists) return new PathInfo(PathKind.Missing, 0);
        return new PathInfo((file.Attributes & FileAttributes.Device) != 0 ? PathKind.Special : PathKind.File, file.Length);
    }

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1, StatxSize = 0x200;
    private const int SIfMt = 0xF000, SIfReg = 0x8000, SIfDir = 0x4000;

    // struct statx has the same layout on every Linux architecture.
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct StatxBuffer
    {
        [FieldOffset(0)] public uint Mask;
        [FieldOffset(28)] public ushort Mode;
        [FieldOffset(40)] public ulong Size;
    }

    [LibraryImport("libc.so.6", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, out StatxBuffer buffer);

    private static bool _noStatx;

    private static bool TryStatx(string path, out PathInfo info)
    {
        info = default;
        if (_noStatx) return false;
        int result;
        StatxBuffer b;
        try
        {
            result = Statx(AtFdCwd, path, 0, StatxType | StatxSize, out b);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noStatx = true;
            return false;
        }
        if (result != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            // ENOENT, ENOTDIR: nothing is there (or a file stands where a folder should be).
            if (errno is 2 or 20) { info = new PathInfo(PathKind.Missing, 0); return true; }
            // ENOSYS (an old kernel) or anything else: let the runtime look.
            return false;
        }
        if ((b.Mask & StatxType) == 0) return false;
        info = (b.Mode & SIfMt) switch
        {
            SIfReg => new PathInfo(PathKind.File, (long)Math.Min(b.Size, long.MaxValue)),
            SIfDir => new PathInfo(PathKind.Folder, 0),
            _ => new PathInfo(PathKind.Special, 0),
        };
        return true;
    }
}
