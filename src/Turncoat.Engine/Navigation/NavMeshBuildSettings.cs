using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Navigation;

/// <summary>
/// How a navigation mesh is built: the agent it is made for (radius, height, step), the steepest walkable
/// slope, the grid the geometry is sampled on, and which layers count as level geometry.
/// </summary>
public sealed class NavMeshBuildSettings
{
    /// <summary>Side of the square cells the level is sampled on, in units. Smaller is finer and slower.</summary>
    public float CellSize { get; set; } = 0.25f;

    /// <summary>Walkable ground keeps at least this far from walls, drops and obstacles.</summary>
    public float AgentRadius { get; set; } = 0.5f;

    /// <summary>Free headroom a surface needs above it to be walkable.</summary>
    public float AgentHeight { get; set; } = 2f;

    /// <summary>The highest step an agent walks up or down without a ramp.</summary>
    public float MaxClimb { get; set; } = 0.3f;

    /// <summary>Surfaces steeper than this, in degrees from level, are not walkable.</summary>
    public float MaxSlope { get; set; } = 45f;

    /// <summary>Renderers on these layers are level geometry; the rest are ignored.</summary>
    public LayerMask IncludeLayers { get; set; } = LayerMask.All;

    /// <summary>Islands of walkable ground smaller than this (square units, after the radius is taken off) are dropped.</summary>
    public float MinIslandArea { get; set; } = 0.75f;

    public NavMeshBuildSettings Clone() => (NavMeshBuildSettings)MemberwiseClone();

    internal void Validate()
    {
        if (!(CellSize >= 0.02f && CellSize <= 10f)) throw new ArgumentOutOfRangeException(nameof(CellSize), CellSize, "The cell size must be between 0.02 and 10 units.");
        if (!(AgentRadius >= 0f && float.IsFinite(AgentRadius))) throw new ArgumentOutOfRangeException(nameof(AgentRadius), AgentRadius, "The agent radius must be zero or more.");
        if (!(AgentHeight > 0f && float.IsFinite(AgentHeight))) throw new ArgumentOutOfRangeException(nameof(AgentHeight), AgentHeight, "The agent height must be positive.");
        if (!(MaxClimb >= 0f && float.IsFinite(MaxClimb))) throw new ArgumentOutOfRangeException(nameof(MaxClimb), MaxClimb, "The climb height must be zero or more.");
        if (!(MaxSlope >= 0f && MaxSlope < 90f)) throw new ArgumentOutOfRangeException(nameof(MaxSlope), MaxSlope, "The slope limit must be from 0 up to (not including) 90 degrees.");
        if (!(MinIslandArea >= 0f && float.IsFinite(MinIslandArea))) throw new ArgumentOutOfRangeException(nameof(MinIslandArea), MinIslandArea, "The smallest island area must be zero or more.");
    }
}
