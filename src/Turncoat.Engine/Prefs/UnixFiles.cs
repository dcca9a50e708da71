using System.Runtime.InteropServices;

namespace Turncoat.Engine.Prefs;

/// <summary>
/// The few file facts .NET does not give on Unix: what kind of file a path names (a device reads as a
/// normal file to .NET), whether the caller may write to a path, and reading a file that another process
/// holds under an exclusive lock (.NET takes a shared lock for every read and so fails).
/// </summary>
internal static class UnixFiles
{
    public enum Kind { Missing, Regular, Directory, Device, Other, Unknown }

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28; // stx_mode in struct statx, the same on every architecture
    private const int WriteOk = 2;

    /// <summary>The kind of file at <paramref name="path"/> (links followed); Unknown where the system cannot say.</summary>
    public static Kind KindOf(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var buffer = new byte[256];
                if (statx(AtFdCwd, path, 0, StatxType, buffer) != 0)
                    return Marshal.GetLastPInvokeError() == 2 /* ENOENT */ ? Kind.Missing : Kind.Unknown;
                int type = BitConverter.ToUInt16(buffer, ModeOffset) & 0xF000;
                return type switch
                {
                    0x8000 => Kind.Regular,
                    0x4000 => Kind.Directory,
                    0x2000 or 0x6000 => Kind.Device,
                    _ => Kind.Other, // a pipe or a socket
                };
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
        }
        if (Directory.Exists(path)) return Kind.Directory;
        return File.Exists(path) ? Kind.Regular : Kind.Missing;
    }

    /// <summary>False only when the system says this process may not write <paramref name="path"/>.</summary>
    public static bool MayWrite(string path)
    {
        if (OperatingSystem.IsWindows()) return true;
        try
        {
            return access(path, WriteOk) == 0 || Marshal.GetLastPInvokeError() is not (13 /* EACCES */ or 1 /* EPERM */ or 30 /* EROFS */);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return true;
        }
    }

    /// <summary>The first bytes of a file, read past any lock another process holds on it; null when it cannot be read.</summary>
    public static string? ReadLocked(string path, int maxBytes)
    {
        if (OperatingSystem.IsWindows())
        {
            try
            {
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                var bytes = new byte[maxBytes];
                return System.Text.Encoding.ASCII.GetString(bytes, 0, stream.Read(bytes));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        try
        {
            int fd = open(path, 0 /* O_RDONLY */);
            if (fd < 0) return null;
            try
            {
                var bytes = new byte[maxBytes];
                nint read = Read(fd, bytes, bytes.Length);
                return read < 0 ? null : System.Text.Encoding.ASCII.GetString(bytes, 0, (int)read);
            }
            finally
            {
                _ = close(fd);
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern int access([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "read", SetLastError = true)]
    private static extern nint Read(int fd, byte[] buffer, nint count);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
