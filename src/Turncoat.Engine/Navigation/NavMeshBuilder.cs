using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Turncoat.Engine.Navigation;

/// <summary>
/// Builds navigation meshes from level geometry.
/// <para>
/// Every face of every mesh is sampled on a square grid, one row of cells at a time. Faces that are not
/// upright are sampled at cell centres: seen from below, a downward face enters solid and an upward face
/// leaves it, so each column of cells reads as a stack of solids and gaps. The top of a solid is standing
/// ground when its face is no steeper than the slope limit and the gap above it is at least the agent's
/// height. Upright faces (walls seen edge-on, thin panels) block every cell their footprint touches over
/// their height, so walls thinner than a cell still block, and standing ground next to a wall never
/// reaches under it. Boxes standing upright (the usual floor, wall, ceiling and crate blocks, turned about
/// y or not, alone in their mesh or several one after another in it) take a shortcut with the same result: one solid per row over the cells whose centres they
/// cover, and blocks on the cells they only touch. The result is rows of runs: cells side by side at one
/// height. A row reuses what the row before found wherever the same faces lie over the same cells.
/// </para>
/// <para>
/// Runs that meet (next to each other, heights within the climb, headroom shared) are joined into
/// surfaces; each surface is then shrunk by the agent radius as a square around each cell, so that every
/// point left is at least the radius from any cell that is not the same ground. What is left is joined
/// again into islands (tiny ones dropped) and cut into rectangles of runs with identical extents on
/// consecutive rows. Rectangles that share an edge get a portal. Every stage goes over rows of runs, not
/// cells, so the time grows with the number of faces and rows, not with the area.
/// </para>
/// <para>
/// Closed meshes are read as solids: a closed mesh round the whole level (a sky dome) leaves nothing
/// walkable inside it, so keep such things on layers outside the surface's mask.
/// </para>
/// </summary>
internal sealed partial class NavMeshBuilder
{
    private const byte KindDown = 0, KindUpWalkable = 1, KindUpSteep = 2, KindBlocker = 3, KindSolid = 4;
    private const float Eps = 1e-4f;
    private const float RunHeightTolerance = 0.02f;

    // Grid.
    private float _ox, _oz, _cs, _agentHeight;
    private int _w, _h;

    // Walkable runs before erosion.
    private int _runCount;
    private int[] _runX0 = new int[1024], _runX1 = new int[1024];
    private float[] _runY = new float[1024], _runCeil = new float[1024];
    private int[] _rowStart = new int[2];

    /// <summary>Builds a mesh from the sources with the given settings.</summary>
    internal NavMeshData Build(IReadOnlyList<NavMeshSource> sources, NavMeshBuildSettings settings, NavMeshBuildStats stats)
    {
        settings.Validate();
        var total = Stopwatch.StartNew();
        stats.GatherMs = 0;
        _cs = settings.CellSize;
        _agentHeight = settings.AgentHeight;
        stats.Sources = sources.Count;

        if (!ComputeGrid(sources))
        {
            stats.GridWidth = stats.GridRows = 0;
            stats.Faces = stats.Samples = stats.WalkableRuns = stats.ErodedRuns = stats.Regions = stats.Portals = stats.Islands = 0;
            stats.RasteriseMs = stats.SurfaceMs = stats.ErodeMs = stats.RegionsMs = 0;
            stats.TotalMs = total.Elapsed.TotalMilliseconds;
            return new NavMeshData
            {
                CellSize = _cs, AgentRadius = settings.AgentRadius, AgentHeight = settings.AgentHeight, MaxClimb = settings.MaxClimb,
            };
        }
        stats.GridWidth = _w;
        stats.GridRows = _h;

        long t0 = Stopwatch.GetTimestamp();
        TakeSpareItems();
        try
        {
            float cosSlope = MathF.Cos(settings.MaxSlope * MathF.PI / 180f);
            stats.Faces = SampleInBands(sources, cosSlope, settings.AgentHeight, settings.MaxClimb);
            stats.Samples = _itemCount;
        }
        catch
        {
            ReturnItems();
            throw;
        }
        long t1 = Stopwatch.GetTimestamp();

        try { JoinBandRuns(); }
        finally { ReturnItems(); }
        stats.WalkableRuns = _runCount;
        stats.Intervals = _intervals;
        stats.ReusedIntervals = _reused;
        long t2 = Stopwatch.GetTimestamp();

        var eroded = Erode(settings);
        stats.ErodedRuns = eroded.Count;
        long t3 = Stopwatch.GetTimestamp();

        var data = BuildRegions(eroded, settings);
        long t4 = Stopwatch.GetTimestamp();

        stats.ErodedRuns = data.RunCount;
        stats.Regions = data.RegionCount;
        stats.Portals = data.AdjTo.Length / 2;
        stats.Islands = data.IslandCount;
        // Sampling and the sweep run together, band by band: the time of both is shared out between them
        // as the bands' own time was.
        stats.RasteriseMs = Ms(t0, t1) * _samplingShare;
        stats.SurfaceMs = Ms(t0, t1) * (1 - _samplingShare) + Ms(t1, t2);
        stats.ErodeMs = Ms(t2, t3);
        stats.RegionsMs = Ms(t3, t4);
        stats.TotalMs = total.Elapsed.TotalMilliseconds;
        return data;
    }

    private static double Ms(long a, long b) => (b - a) * 1000.0 / Stopwatch.Frequency;

    // ------------------------------------------------------------------ grid

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool ComputeGrid(IReadOnlyList<NavMeshSource> sources)
    {
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        // Each source's extent on z too, so that a band of rows reads only the sources over it (NaN when
        // a corner is not a number: such a source goes to every band).
        var zLo = Scratch(ref _sourceZLo, sources.Count);
        var zHi = Scratch(ref _sourceZHi, sources.Count);
        for (int k = 0; k < sources.Count; k++)
        {
            var s = sources[k];
            var m = s.Mesh;
            zLo[k] = zHi[k] = float.NaN;
            if (m.VertexCount == 0 || m.TriangleCount == 0) continue;
            var lo = m.BoundsMin;
            var hi = m.BoundsMax;
            float sz0 = float.MaxValue, sz1 = float.MinValue;
            bool finite = true;
            for (int i = 0; i < 8; i++)
            {
                var p = new Vector3((i & 1) != 0 ? hi.X : lo.X, (i & 2) != 0 ? hi.Y : lo.Y, (i & 4) != 0 ? hi.Z : lo.Z);
                var wp = Vector3.Transform(p, s.LocalToWorld);
                if (!float.IsFinite(wp.X) || !float.IsFinite(wp.Z)) { finite = false; continue; }
                minX = MathF.Min(minX, wp.X); maxX = MathF.Max(maxX, wp.X);
                minZ = MathF.Min(minZ, wp.Z); maxZ = MathF.Max(maxZ, wp.Z);
                sz0 = MathF.Min(sz0, wp.Z); sz1 = MathF.Max(sz1, wp.Z);
            }
            if (finite) { zLo[k] = sz0; zHi[k] = sz1; }
        }
        if (minX > maxX) return false;
        // One spare cell all round, with the origin on a whole number of cells so that level edges laid
        // out on round numbers fall on cell boundaries rather than across cell centres.
        _ox = (MathF.Floor(minX / _cs) - 1) * _cs;
        _oz = (MathF.Floor(minZ / _cs) - 1) * _cs;
        double w = Math.Ceiling((maxX - _ox) / _cs) + 1;
        double h = Math.Ceiling((maxZ - _oz) / _cs) + 1;
        if (w * h > 1e9 || w > 1 << 24 || h > 1 << 24)
            throw new InvalidOperationException($"The level is too large for navigation cells of {_cs} units ({w} x {h} cells).");
        _w = (int)w;
        _h = (int)h;
        return true;
    }
}
