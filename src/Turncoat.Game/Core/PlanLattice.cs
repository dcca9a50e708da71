using System.Numerics;

namespace Turncoat.Game.Core;

/// <summary>
/// The floor plan's lattice: cells 8 units apart, keyed by their whole cell coordinates (x / 8, z / 8), so that
/// float noise never splits one cell into two. The generator's cell index and the corner map both key by it.
/// </summary>
public static class PlanLattice
{
    public const float CellSize = 8f;

    /// <summary>The whole cell coordinates of a point of the lattice.</summary>
    public static (int X, int Z) KeyOf(Vector3 p) => ((int)MathF.Round(p.X / CellSize), (int)MathF.Round(p.Z / CellSize));
}
