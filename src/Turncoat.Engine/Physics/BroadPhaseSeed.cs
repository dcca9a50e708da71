using System.Reflection;
using Jitter2.Collision;

namespace Turncoat.Engine.Physics;

/// <summary>
/// The physics library widens each moving body's box in its broad-phase tree by a random share of its
/// velocity, drawn from a generator of the tree's own that is seeded from the clock. The tree's shape, and
/// with it the order in which contacts are solved and queries find their hits, then differed from one run of
/// the same game to the next, and a replay drifted off its recording after minutes. The generator is
/// replaced by one with a fixed seed, so that the same run plays the same every time.
/// </summary>
internal static class BroadPhaseSeed
{
    public const int Seed = 0x7c0a7;

    private const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;

    // The generator, and the draw the tree calls (bound to the generator when the tree is made).
    private static readonly FieldInfo? RandomField = typeof(DynamicTree).GetField("random", Private);
    private static readonly FieldInfo? DrawField = typeof(DynamicTree).GetField("rndFunc", Private);

    /// <summary>True when the library still has the generator this replaces (a later version may not).</summary>
    public static bool Found =>
        RandomField?.FieldType == typeof(Random) && (DrawField is null || DrawField.FieldType == typeof(Func<double>));

    public static void Apply(DynamicTree tree)
    {
        if (!Found) return;
        var random = new Random(Seed);
        RandomField!.SetValue(tree, random);
        DrawField?.SetValue(tree, (Func<double>)random.NextDouble);
    }
}
