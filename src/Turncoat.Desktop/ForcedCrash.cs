using System.Globalization;

namespace Turncoat.Desktop;

/// <summary>
/// For testing the crash report only: with TURNCOAT_CRASH_TEST=N in the environment the game throws an
/// exception of its own out of frame N (counted from 1), with a window or without, as a fault in the game
/// would. Unset (as for every player), nothing happens.
/// </summary>
internal static class ForcedCrash
{
    public const string Variable = "TURNCOAT_CRASH_TEST";

    private static readonly long AtFrame = Read(Environment.GetEnvironmentVariable(Variable));

    internal static long Read(string? value) =>
        long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 0;

    /// <summary>Throws when <paramref name="frame"/> is the frame the environment names.</summary>
    public static void Check(long frame)
    {
        if (AtFrame != 0 && frame == AtFrame) Throw(frame);
    }

    private static void Throw(long frame) =>
        throw new InvalidOperationException($"A crash forced by {Variable} at frame {frame.ToString(CultureInfo.InvariantCulture)}, to test the crash report.");
}
