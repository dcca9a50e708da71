using System.Reflection;
using Turncoat.Engine.Physics;

namespace Turncoat.Engine.Tests.Physics;

/// <summary>
/// The physics library's broad-phase tree draws random numbers of its own (how far it widens a moving body's
/// box, which boxes it re-inserts): seeded from the clock, they made the same run play differently from one
/// process to the next (a replay of a ten-minute run drifted off at a different frame for each seed).
/// </summary>
public class DeterminismTests
{
    private static double[] Draws(PhysicsWorld world, int n)
    {
        var tree = world.BroadPhase;
        var draw = (Func<double>?)typeof(Jitter2.Collision.DynamicTree).GetField("rndFunc", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(tree);
        var random = (Random)typeof(Jitter2.Collision.DynamicTree).GetField("random", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(tree)!;
        return Enumerable.Range(0, n).Select(i => i % 2 == 0 && draw is not null ? draw() : random.NextDouble()).ToArray();
    }

    [Fact]
    public void Every_world_s_broad_phase_draws_the_same_numbers_from_a_fixed_seed()
    {
        Assert.True(BroadPhaseSeed.Found, "the physics library no longer keeps the generator the engine seeds: see BroadPhaseSeed");
        using var a = new PhysicsWorld();
        using var b = new PhysicsWorld();
        var expected = new Random(BroadPhaseSeed.Seed);
        var want = Enumerable.Range(0, 8).Select(_ => expected.NextDouble()).ToArray();
        Assert.Equal(want, Draws(a, 8));
        Assert.Equal(want, Draws(b, 8));
    }
}
