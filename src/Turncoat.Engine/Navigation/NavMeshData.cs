using System.Numerics;

namespace Turncoat.Engine.Navigation;

/// <summary>
/// One built navigation mesh. The walkable ground is kept as rows of runs of cells (each run one height),
/// grouped into axis-aligned rectangular regions that are convex; regions that touch share a portal edge.
/// Islands are the sets of regions that reach one another. Never changed once built.
/// </summary>
internal sealed class NavMeshData
{
    public float OriginX, OriginZ, CellSize;
    public int Width, Rows;
    public float AgentRadius, AgentHeight, MaxClimb;

    // Runs of walkable cells, row by row, each row sorted by first cell.
    public int[] RowStart = [0];
    public int[] RunX0 = [], RunX1 = [], RunRegion = [], RunPrefixMaxX1 = [];
    public float[] RunY = [];
    public int RunCount;

    // Regions: world-space rectangles on the xz plane at one height.
    public int RegionCount;
    public float[] MinX = [], MinZ = [], MaxX = [], MaxZ = [], Y = [];
    public int[] Island = [];

    // Portals between regions, by region: neighbours AdjStart[r]..AdjStart[r+1]-1.
    public int[] AdjStart = [0];
    public int[] AdjTo = [];
    public Vector2[] AdjA = [], AdjB = [];
    public float[] AdjY = [];

    public int IslandCount;
    public float[] IslandArea = [];

    public float BoundsMinX => OriginX;
    public float BoundsMinZ => OriginZ;
    public float BoundsMaxX => OriginX + Width * CellSize;
    public float BoundsMaxZ => OriginZ + Rows * CellSize;

    public static readonly NavMeshData Empty = new() { CellSize = 1f };
}
