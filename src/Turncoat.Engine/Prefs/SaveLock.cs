using System.Globalization;

namespace Turncoat.Engine.Prefs;

/// <summary>
/// One game at a time per save: an exclusive OS lock on "prefs.db.lock" beside the save, which holds the
/// holder's process id. The lock is the open file, not the file's presence: the system drops it when the
/// process ends however it ends (a kill leaves no stale lock), so the file itself stays behind and is only
/// rewritten by the next holder. It is never deleted, because a deleted lock file could be locked twice.
/// </summary>
internal sealed class SaveLock : IDisposable
{
    public const string Suffix = ".lock";

    private static readonly TimeSpan RetryEvery = TimeSpan.FromMilliseconds(50);

    private readonly FileStream _stream;

    private SaveLock(FileStream stream) => _stream = stream;

    public static string PathFor(string savePath) => savePath + Suffix;

    /// <summary>
    /// Takes the lock, trying again for up to <paramref name="wait"/> while another process holds it. Throws
    /// <see cref="PreferenceFileException"/>: InUse (with the holder's pid when it can be read) or Unavailable.
    /// </summary>
    public static SaveLock Acquire(string savePath, TimeSpan wait)
    {
        var path = PathFor(savePath);
        var deadline = DateTime.UtcNow + wait;
        while (true)
        {
            FileStream? stream = null;
            try
            {
                // On Windows a share mode is a real lock: others may read the pid but not open it to write.
                stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite,
                    OperatingSystem.IsWindows() ? FileShare.Read : FileShare.None);
                stream.SetLength(0);
                stream.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
                stream.Flush();
                return new SaveLock(stream);
            }
            catch (IOException e) when (IsHeldElsewhere(e))
            {
                stream?.Dispose();
                if (DateTime.UtcNow >= deadline) throw InUse(savePath);
                Thread.Sleep(RetryEvery);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stream?.Dispose();
                throw new PreferenceFileException(savePath, PreferenceFileProblem.Unavailable,
                    SaveFileProbe.Describe(e, $"its lock file {Path.GetFileName(path)} cannot be written"), e);
            }
        }
    }

    /// <summary>
    /// Whether another process holds the save's lock now. Makes nothing: without a lock file nobody holds it.
    /// </summary>
    public static bool HeldElsewhere(string savePath)
    {
        var path = PathFor(savePath);
        if (!File.Exists(path)) return false;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The process id written in the lock file, or null.</summary>
    public static int? HolderOf(string savePath)
    {
        var text = UnixFiles.ReadLocked(PathFor(savePath), 32);
        return int.TryParse(text?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && pid > 0 ? pid : null;
    }

    internal static PreferenceFileException InUse(string savePath)
    {
        var pid = HolderOf(savePath);
        var who = pid is int n ? $"another Turncoat (pid {n.ToString(CultureInfo.InvariantCulture)})" : "another Turncoat";
        return new PreferenceFileException(savePath, PreferenceFileProblem.InUse, $"this save is in use by {who}");
    }

    /// <summary>The open failed because another handle holds the lock (EWOULDBLOCK, or a Windows sharing violation).</summary>
    private static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);

    public void Dispose() => _stream.Dispose();
}
