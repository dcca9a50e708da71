using System.Diagnostics;

namespace Turncoat.Desktop;

/// <summary>
/// Milliseconds since the game's process started, for the start-up report. The start is the one the
/// operating system records for the process; where it cannot be read, the moment Main was entered.
/// </summary>
internal static class StartupClock
{
    private static DateTime _startUtc;
    private static long _mainTicks;

    /// <summary>Called first thing in Main.</summary>
    public static void Begin()
    {
        _mainTicks = Stopwatch.GetTimestamp();
        try
        {
            using var self = Process.GetCurrentProcess();
            _startUtc = self.StartTime.ToUniversalTime();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            _startUtc = DateTime.UtcNow;
        }
        // The clock read in Main sits between the two reads above; the recorded start cannot be later.
        var main = DateTime.UtcNow - Stopwatch.GetElapsedTime(_mainTicks);
        if (_startUtc > main) _startUtc = main;
    }

    /// <summary>Milliseconds from the process's start to Main.</summary>
    public static double MainMs => (DateTime.UtcNow - Stopwatch.GetElapsedTime(_mainTicks) - _startUtc).TotalMilliseconds;

    /// <summary>Milliseconds from the process's start to now.</summary>
    public static double NowMs => (DateTime.UtcNow - _startUtc).TotalMilliseconds;
}
