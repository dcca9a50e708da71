namespace Turncoat.Game.Core;

/// <summary>
/// Integer arithmetic for the counters the game keeps in the save (XP, levels, stages, stored allies, best
/// levels, "Plus"): a sum past the largest or the smallest 32-bit integer stays there instead of wrapping
/// round, so a kill at the largest XP balance leaves the largest balance and no counter turns negative.
/// </summary>
public static class Saturating
{
    /// <summary><paramref name="a"/> + <paramref name="b"/>, held within the 32-bit range.</summary>
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary><paramref name="a"/> − <paramref name="b"/>, held within the 32-bit range.</summary>
    public static int Subtract(int a, int b) => (int)Math.Clamp((long)a - b, int.MinValue, int.MaxValue);
}
