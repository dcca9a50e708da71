using System.Numerics;
using Turncoat.Engine.Scenes;

namespace Turncoat.Game.Level;

/// <summary>
/// The level's set dressing (zones, props, signs), built from the finished plan once the geometry stands and
/// the navigation mesh has gathered it, so that nothing the dressing adds is walked round or baked. It draws
/// from a random stream of its own: the plan, the geometry, the lamps and the humans a seed gives stay the
/// same with it or without it. What it places lives under a root of its own and is switched on and off by
/// distance together with the scenery.
/// </summary>
public interface ILevelDressing
{
    /// <summary>Dresses the plan's cells from <paramref name="from"/> up to <paramref name="to"/> (excluded); the first call sees the whole plan.</summary>
    void Dress(IReadOnlyList<Vector3> plan, int from, int to);

    /// <summary>What the dressing placed, culled by the scenery's rule.</summary>
    IReadOnlyList<SceneObject> Culled { get; }
}
