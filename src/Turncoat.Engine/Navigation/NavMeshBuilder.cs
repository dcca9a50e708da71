using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Turncoat.Engine.Rendering;

namespace Turncoat.Engine.Navigation;

/// <summary>A mesh placed in the world: one piece of level geometry for the builder.</summary>
public readonly record struct NavMeshSource(Mesh Mesh, Matrix4x4 LocalToWorld);

/// <summary>What the last build did and how long each stage took.</summary>
public sealed class NavMeshBuildStats
{
    /// <summary>Meshes gathered, and the faces (quads and triangles) read from them.</summary>
    public int Sources { get; internal set; }
    public int Faces { get; internal set; }
    /// <summary>Row samples: stretches of one row that one face or box covers (faces of one mesh side by side at one height make one).</summary>
    public int Samples { get; internal set; }
    /// <summary>The sampling grid, in cells.</summary>
    public int GridWidth { get; internal set; }
    public int GridRows { get; internal set; }
    /// <summary>Stretches of a row with one set of faces over them, and how many were the same as on the row before.</summary>
    public int Intervals { get; internal set; }
    public int ReusedIntervals { get; internal set; }
    /// <summary>Runs of standing ground before and after the radius is taken off.</summary>
    public int WalkableRuns { get; internal set; }
    public int ErodedRuns { get; internal set; }
    public int Regions { get; internal set; }
    public int Portals { get; internal set; }
    public int Islands { get; internal set; }
    /// <summary>
    /// Milliseconds spent gathering the scene's geometry (by the surface), then in each stage of the build.
    /// Sampling the faces and finding the standing ground on each row run together in bands of rows: their
    /// time is shared out between the two as the bands' own time was.
    /// </summary>
    public double GatherMs { get; internal set; }
    public double RasteriseMs { get; internal set; }
    public double SurfaceMs { get; internal set; }
    public double ErodeMs { get; internal set; }
    public double RegionsMs { get; internal set; }
    /// <summary>The whole build, gathering not included.</summary>
    public double TotalMs { get; internal set; }

    public override string ToString() =>
        $"{Sources} sources, {Faces} faces, grid {GridWidth}x{GridRows}, {WalkableRuns} runs -> {ErodedRuns} eroded, " +
        $"{Regions} regions, {Portals} portals, {Islands} islands; {TotalMs:0.00} ms (gather {GatherMs:0.00} before it; raster {RasteriseMs:0.00}, " +
        $"surface {SurfaceMs:0.00}, erode {ErodeMs:0.00}, regions {RegionsMs:0.00})";
}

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
internal sealed class NavMeshBuilder
{

    private const byte KindDown = 0, KindUpWalkable = 1, KindUpSteep = 2, KindBlocker = 3, KindSolid = 4;
    private const float Eps = 1e-4f;
    private const float RunHeightTolerance = 0.02f;

    // Each mesh's faces, shared by every builder (each level's scene has its own, and the level pieces'
    // meshes are the same from level to level) without keeping a mesh alive. An entry is never changed
    // once in the table: a mesh whose version moved on gets a new one.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, MeshFaces> s_faceCache = new();

    // Row samples ("items"): a run of cells on one row that one face covers. Each band of rows samples
    // every source over it into its own buffers, then lays its items out row by row in source order.
    private int _itemCount;
    private RasterBand[] _bands = [];
    private int _bandCount;
    private MeshFaces?[] _sourceFaces = [];
    private int[] _sourceRowLo = [], _sourceRowHi = [];
    private float[] _sourceZLo = [], _sourceZHi = [];
    private long[] _rowWeight = [];
    private int[] _bandStart = [];

    /// <summary>
    /// The bands' sampling buffers (a few megabytes on a big level, as each holds a window of rows), handed
    /// from one builder to the next: each level's scene has its own builder, and without this every level
    /// would grow them again from nothing. One holder at a time: a builder takes them at the start of a
    /// build and gives them back at its end, so builders on other threads never share them.
    /// </summary>
    private sealed class ItemArrays
    {
        public RasterBand[] Bands = [];
        public long Capacity => Bands.Sum(b => b.Capacity);
    }

    // The spare set is held weakly: a level's builder reuses the last one's buffers when no full collection
    // came between, and memory pressure can always take them back (they must not stay behind for the rest
    // of the game).
    private static readonly WeakReference<ItemArrays?> s_spareItems = new(null);
    private static readonly object s_spareLock = new();

    /// <summary>Takes the spare item arrays when they are larger than this builder's own.</summary>
    private void TakeSpareItems()
    {
        ItemArrays? spare;
        lock (s_spareLock)
        {
            if (!s_spareItems.TryGetTarget(out spare) || spare is null) return;
            s_spareItems.SetTarget(null);
        }
        if (spare.Capacity > _bands.Sum(b => b.Capacity)) _bands = spare.Bands;
        else GiveSpareItems(spare);
    }

    /// <summary>Hands this builder's item arrays on unless a larger spare is already waiting.</summary>
    private void ReturnItems()
    {
        var mine = new ItemArrays { Bands = _bands };
        _bands = [];
        GiveSpareItems(mine);
    }

    private static void GiveSpareItems(ItemArrays arrays)
    {
        lock (s_spareLock)
        {
            if (s_spareItems.TryGetTarget(out var current) && current is not null && current.Capacity >= arrays.Capacity) return;
            s_spareItems.SetTarget(arrays);
        }
    }

    /// <summary>
    /// Cells X0..X1 of a row that one face covers. For a sampled face, Y is the height at the centre of X0
    /// and Dy the change per cell; for a blocker, Y and Dy are the bottom and top of the face.
    /// </summary>
    private struct Item
    {
        public int X0, X1;
        public float Y, Dy;
        public int Kind;
    }

    // Grid.
    private float _ox, _oz, _cs, _agentHeight;
    private int _w, _h;

    // Walkable runs before erosion.
    private int _runCount;
    private int[] _runX0 = new int[1024], _runX1 = new int[1024];
    private float[] _runY = new float[1024], _runCeil = new float[1024];
    private int[] _rowStart = new int[2];

    private sealed class MeshFaces
    {
        public int Version;
        /// <summary>The mesh is exactly its bounding box (every corner used, nothing else).</summary>
        public bool IsBox;
        /// <summary>
        /// The mesh ends in boxes one after another (twelve triangles each): each one's corners, else null;
        /// and the faces of the triangles before them, if there are any.
        /// </summary>
        public Vector3[]? BoxLo, BoxHi;
        public MeshFaces? Before;
        public int Count;
        public int[] Start = [];
        public int[] Verts = [];
    }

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

    // ------------------------------------------------------------------ sampling faces

    private static MeshFaces FacesOf(Mesh mesh)
    {
        if (s_faceCache.TryGetValue(mesh, out var f) && f.Version == mesh.Version) return f;
        f = new MeshFaces { Version = mesh.Version };
        MergeQuads(mesh, f, mesh.Indices.Length / 3);
        f.IsBox = IsBox(mesh);
        int before;
        (f.BoxLo, f.BoxHi, before) = f.IsBox ? (null, null, 0) : Boxes(mesh);
        f.Before = null;
        if (f.BoxLo is not null && before > 0)
        {
            f.Before = new MeshFaces();
            MergeQuads(mesh, f.Before, before);
        }
        s_faceCache.AddOrUpdate(mesh, f);
        return f;
    }

    /// <summary>Pairs of triangles that share an edge and make a flat convex quad are sampled as one face.</summary>
    private static void MergeQuads(Mesh mesh, MeshFaces f, int tris)
    {
        var idx = mesh.Indices;
        var pos = mesh.Positions;
        var edgeOwner = new Dictionary<long, int>(tris * 3);
        for (int t = 0; t < tris; t++)
            for (int e = 0; e < 3; e++)
            {
                int a = idx[t * 3 + e], b = idx[t * 3 + (e + 1) % 3];
                edgeOwner.TryAdd(((long)a << 32) | (uint)b, t);
            }
        var used = new bool[tris];
        var start = new List<int>(tris + 1);
        var verts = new List<int>(tris * 3);
        for (int t = 0; t < tris; t++)
        {
            if (used[t]) continue;
            used[t] = true;
            int p0 = idx[t * 3], p1 = idx[t * 3 + 1], p2 = idx[t * 3 + 2];
            var n = Vector3.Cross(pos[p1] - pos[p0], pos[p2] - pos[p0]);
            bool merged = false;
            if (n.LengthSquared() > 1e-20f)
            {
                n = Vector3.Normalize(n);
                for (int e = 0; e < 3 && !merged; e++)
                {
                    int a = idx[t * 3 + e], b = idx[t * 3 + (e + 1) % 3], c = idx[t * 3 + (e + 2) % 3];
                    if (!edgeOwner.TryGetValue(((long)b << 32) | (uint)a, out int u) || used[u]) continue;
                    int q = -1;
                    for (int k = 0; k < 3; k++)
                    {
                        int v = idx[u * 3 + k];
                        if (v != a && v != b) q = v;
                    }
                    if (q < 0) continue;
                    var nu = Vector3.Cross(pos[idx[u * 3 + 1]] - pos[idx[u * 3]], pos[idx[u * 3 + 2]] - pos[idx[u * 3]]);
                    if (nu.LengthSquared() < 1e-20f || Vector3.Dot(Vector3.Normalize(nu), n) < 0.99999f) continue;
                    if (MathF.Abs(Vector3.Dot(pos[q] - pos[a], n)) > 1e-5f * (1f + mesh.Radius)) continue;
                    // Quad b, c, a, q keeps the triangle's winding.
                    int[] quad = [b, c, a, q];
                    if (!Convex(pos, quad, n)) continue;
                    used[u] = true;
                    merged = true;
                    start.Add(verts.Count);
                    verts.AddRange(quad);
                }
            }
            if (!merged)
            {
                start.Add(verts.Count);
                verts.Add(p0); verts.Add(p1); verts.Add(p2);
            }
        }
        f.Count = start.Count;
        start.Add(verts.Count);
        f.Start = start.ToArray();
        f.Verts = verts.ToArray();
    }

    /// <summary>
    /// The boxes the mesh ends in: runs of twelve triangles from the last back, each a box of its own (its
    /// vertices on the corners of their bounds, all eight used, wound outward). Their corners, in the
    /// mesh's order, and how many triangles come before them; nulls when the mesh does not end in a box
    /// (or is a single box, which has a shortcut of its own).
    /// </summary>
    private static (Vector3[]?, Vector3[]?, int) Boxes(Mesh mesh)
    {
        var idx = mesh.Indices;
        var pos = mesh.Positions;
        int tris = idx.Length / 3;
        var los = new List<Vector3>();
        var his = new List<Vector3>();
        for (int end = tris; end >= 12; end -= 12)
        {
            if (!BoxAt(idx, pos, (end - 12) * 3, out var lo, out var hi)) break;
            los.Add(lo);
            his.Add(hi);
        }
        int before = tris - 12 * los.Count;
        if (los.Count == 0 || (before == 0 && los.Count == 1)) return (null, null, 0);
        los.Reverse();
        his.Reverse();
        return (los.ToArray(), his.ToArray(), before);
    }

    /// <summary>Whether the twelve triangles from index <paramref name="first"/> on are a box, and its corners.</summary>
    private static bool BoxAt(ushort[] idx, Vector3[] pos, int first, out Vector3 lo, out Vector3 hi)
    {
        lo = new Vector3(float.MaxValue);
        hi = new Vector3(float.MinValue);
        for (int k = 0; k < 36; k++)
        {
            var p = pos[idx[first + k]];
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        if (!(hi.X - lo.X > 0 && hi.Y - lo.Y > 0 && hi.Z - lo.Z > 0)) return false;
        int corners = 0;
        for (int k = 0; k < 36; k++)
        {
            var p = pos[idx[first + k]];
            bool x = p.X == lo.X || p.X == hi.X, y = p.Y == lo.Y || p.Y == hi.Y, z = p.Z == lo.Z || p.Z == hi.Z;
            if (!x || !y || !z) return false;
            corners |= 1 << ((p.X == hi.X ? 1 : 0) | (p.Y == hi.Y ? 2 : 0) | (p.Z == hi.Z ? 4 : 0));
        }
        if (corners != 0xFF) return false;
        var c = (lo + hi) / 2;
        for (int t = 0; t < 12; t++)
        {
            var a = pos[idx[first + t * 3]];
            var e = pos[idx[first + t * 3 + 1]];
            var d = pos[idx[first + t * 3 + 2]];
            if (Vector3.Dot(Vector3.Cross(e - a, d - a), a - c) <= 0) return false;
        }
        return true;
    }

    private static bool IsBox(Mesh mesh)
    {
        if (mesh.TriangleCount != 12) return false;
        var lo = mesh.BoundsMin;
        var hi = mesh.BoundsMax;
        if (!(hi.X - lo.X > 0 && hi.Y - lo.Y > 0 && hi.Z - lo.Z > 0)) return false;
        int corners = 0;
        foreach (var p in mesh.Positions)
        {
            bool x = p.X == lo.X || p.X == hi.X, y = p.Y == lo.Y || p.Y == hi.Y, z = p.Z == lo.Z || p.Z == hi.Z;
            if (!x || !y || !z) return false;
            corners |= 1 << ((p.X == hi.X ? 1 : 0) | (p.Y == hi.Y ? 2 : 0) | (p.Z == hi.Z ? 4 : 0));
        }
        // Twelve triangles over the eight corners with outward winding make the six faces.
        if (corners != 0xFF) return false;
        var idx = mesh.Indices;
        var c = (lo + hi) / 2;
        for (int t = 0; t < 12; t++)
        {
            var a = mesh.Positions[idx[t * 3]];
            var b = mesh.Positions[idx[t * 3 + 1]];
            var d = mesh.Positions[idx[t * 3 + 2]];
            var n = Vector3.Cross(b - a, d - a);
            if (Vector3.Dot(n, a - c) <= 0) return false;
        }
        return true;
    }

    private static bool Convex(Vector3[] pos, int[] poly, Vector3 n)
    {
        for (int i = 0; i < poly.Length; i++)
        {
            var a = pos[poly[i]];
            var b = pos[poly[(i + 1) % poly.Length]];
            var c = pos[poly[(i + 2) % poly.Length]];
            if (Vector3.Dot(Vector3.Cross(b - a, c - b), n) < -1e-9f) return false;
        }
        return true;
    }

    /// <summary>
    /// Samples the faces of every source into items. The rows are split into bands of about the same
    /// amount of work, each band (side by side on several threads when there are enough sources) reading
    /// the sources over it in source order into its own buffers and laying them out row by row: every row
    /// gets the same items in the same order however the rows were split.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int SampleInBands(IReadOnlyList<NavMeshSource> sources, float cosSlope, float height, float climb)
    {
        // Each mesh's faces, worked out once here: the cache is not for several threads at a time.
        int n = sources.Count;
        var faces = Scratch(ref _sourceFaces, n);
        var rowLo = Scratch(ref _sourceRowLo, n);
        var rowHi = Scratch(ref _sourceRowHi, n);
        // Work per row, guessed as the faces of the sources over it.
        var weight = Scratch(ref _rowWeight, _h + 1);
        Array.Clear(weight, 0, _h + 1);
        for (int i = 0; i < n; i++)
        {
            var mesh = sources[i].Mesh;
            faces[i] = mesh.VertexCount == 0 || mesh.TriangleCount == 0 ? null : FacesOf(mesh);
            float z0 = _sourceZLo[i], z1 = _sourceZHi[i];
            if (float.IsNaN(z0)) { rowLo[i] = 0; rowHi[i] = _h - 1; }
            else
            {
                // Two rows of margin: a face on a row boundary may sample the row beyond it.
                rowLo[i] = (int)Math.Clamp(MathF.Floor((z0 - _oz) / _cs) - 2, 0, _h - 1);
                rowHi[i] = (int)Math.Clamp(MathF.Floor((z1 - _oz) / _cs) + 2, 0, _h - 1);
            }
            if (faces[i] is { } f)
            {
                weight[rowLo[i]] += f.Count;
                weight[rowHi[i] + 1] -= f.Count;
            }
        }
        long totalWeight = 0, run = 0;
        for (int r = 0; r < _h; r++) { run += weight[r]; weight[r] = run; totalWeight += run; }

        int bands = n >= ParallelSources ? Math.Clamp(BandsPerThread * MaxBands, 1, _h) : 1;
        // One set of buffers per thread at work, not per band: a band takes a free set and gives it back.
        int sets = Math.Min(bands, MaxBands);
        if (_bands.Length < sets)
        {
            int had = _bands.Length;
            Array.Resize(ref _bands, sets);
            for (int k = had; k < sets; k++) _bands[k] = new RasterBand();
        }
        _freeBands.Clear();
        _setCount = sets;
        for (int k = 0; k < sets; k++)
        {
            _bands[k].Sweep.Reset();
            _freeBands.Push(_bands[k]);
        }
        // Each row's first run, as its band's sweep numbers them, until the bands' runs are joined.
        if (_rowStart.Length < _h + 1) _rowStart = new int[_h + 1];
        var result = Scratch(ref _bandResults, bands);
        var start = Scratch(ref _bandStart, bands + 1);
        start[0] = 0;
        long acc = 0;
        for (int k = 1, r = 0; k < bands; k++)
        {
            long want = totalWeight * k / bands;
            while (r < _h && acc < want) acc += weight[r++];
            start[k] = Math.Max(r, start[k - 1]);
        }
        start[bands] = _h;
        void Band(int k)
        {
            long a = Stopwatch.GetTimestamp();
            RasterBand band;
            lock (_freeBands) band = _freeBands.Pop();
            band.Prepare(this, start[k], start[k + 1]);
            var sweep = band.Sweep;
            int firstRun = sweep.RunCount;
            sweep.Begin(band.RowLo, band.RowHi, _w, height, climb, _rowStart);
            band.Run(sources, faces, rowLo, rowHi, cosSlope, sweep);
            result[k] = new BandResult(band.Samples, band.Faces, Stopwatch.GetTimestamp() - a - band.SweepTicks, band.SweepTicks, sweep, firstRun, sweep.RunCount);
            lock (_freeBands) _freeBands.Push(band);
        }
        if (bands == 1) Band(0);
        else Parallel.For(0, bands, new ParallelOptions { MaxDegreeOfParallelism = sets }, Band);
        Array.Clear(faces, 0, n);
        _bandCount = bands;
        int total = 0, faceCount = 0;
        long sampling = 0, sweeping = 0;
        for (int k = 0; k < bands; k++)
        {
            total += result[k].Samples; faceCount += result[k].Faces;
            sampling += result[k].SampleTicks; sweeping += result[k].SweepTicks;
        }
        _itemCount = total;
        _samplingShare = sampling + sweeping > 0 ? sampling / (double)(sampling + sweeping) : 1.0;
        return faceCount;
    }

    private readonly Stack<RasterBand> _freeBands = new();
    private BandResult[] _bandResults = [];
    private int _setCount;

    /// <summary>
    /// What a band sampled (items, faces of the sources that start in it), its time sampling and sweeping,
    /// and where its runs lie in the sweep of the buffer set that took it.
    /// </summary>
    private readonly record struct BandResult(int Samples, int Faces, long SampleTicks, long SweepTicks, RowSweep? Sweep, int RunLo, int RunHi);

    /// <summary>Of the bands' time, the part spent sampling faces rather than sweeping rows.</summary>
    private double _samplingShare;

    /// <summary>Sampling and sweeping are split in bands of rows from this many sources up.</summary>
    internal int ParallelSources { get; set; } = 256;

    /// <summary>Bands per thread: more than one evens out bands that cost more than the guess.</summary>
    internal int BandsPerThread { get; set; } = 2;

    /// <summary>
    /// The buffers a thread samples one band of rows with, a window of rows at a time: the sources over
    /// the window sampled into them, laid out row by row and swept, before the next window reuses them. The
    /// memory a band needs is a window's items, however large the level; a set serves band after band.
    /// </summary>
    private sealed class RasterBand
    {
        /// <summary>Items in the window; items of the whole band; faces of the sources that start in the band.</summary>
        public int Count, Samples, Faces;
        /// <summary>Rows RowLo..RowHi-1 are the band's.</summary>
        public int RowLo, RowHi;
        /// <summary>Rows per window: few enough that a big level's busiest window stays off the large-object heap.</summary>
        public const int WindowRows = 16;
        // The window, rows _winLo.._winHi-1; its items' rows are counted from _winLo.
        private int _winLo, _winHi;
        private int[] _mine = [];
        // The items as sampled, in segments of a fixed size: growing never copies, and a band touches no
        // more fresh memory than its items take. Each item's row (counted from the window's first) alongside.
        private const int SegmentShift = 11, SegmentSize = 1 << SegmentShift, SegmentMask = SegmentSize - 1;
        private Item[][] _itemSegments = [];
        private int[][] _rowSegments = [];
        private int _segments;
        /// <summary>Items the band holds room for, sampled and laid out.</summary>
        public long Capacity => (long)_segments * SegmentSize + Sorted.Length;
        /// <summary>Items per row of the band; while they are laid out, where the next item of each row goes.</summary>
        public int[] RowCount = [];
        /// <summary>The window's items row by row, each row's in source order: row r's are Sorted[RowItems[r - window's first row]..].</summary>
        public Item[] Sorted = [];
        public int[] RowItems = [];
        /// <summary>The most items on one row of the window.</summary>
        public int Busiest;
        /// <summary>How long the band's sweeps took (stopwatch ticks).</summary>
        public long SweepTicks;
        /// <summary>The sweep of every band this set takes in a build: their runs one band after another.</summary>
        public readonly RowSweep Sweep = new();
        private Vector3[] _world = new Vector3[64];
        // The item last added to each row, and the first item of the source being sampled.
        private int[] _rowLast = [];
        private int _sourceFirst;
        private float _ox, _oz, _cs, _agentHeight;
        private int _w, _h, _rows;

        public void Prepare(NavMeshBuilder b, int rowLo, int rowHi)
        {
            _ox = b._ox; _oz = b._oz; _cs = b._cs; _agentHeight = b._agentHeight; _w = b._w; _h = b._h;
            RowLo = rowLo;
            RowHi = rowHi;
            if (RowItems.Length < WindowRows + 1) { RowCount = new int[WindowRows]; _rowLast = new int[WindowRows]; RowItems = new int[WindowRows + 1]; }
            Count = Samples = Faces = Busiest = 0;
            SweepTicks = 0;
        }

        /// <summary>Samples the sources over the band window by window, in source order, and sweeps each window's rows.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Run(IReadOnlyList<NavMeshSource> sources, MeshFaces?[] faces, int[] rowLo, int[] rowHi, float cosSlope, RowSweep sweep)
        {
            // The sources over the band, in order.
            int mine = 0;
            for (int i = 0; i < sources.Count; i++)
            {
                if (faces[i] is null || rowHi[i] < RowLo || rowLo[i] >= RowHi) continue;
                if (mine == _mine.Length) Array.Resize(ref _mine, Math.Max(64, mine * 2));
                _mine[mine++] = i;
            }
            for (_winLo = RowLo; _winLo < RowHi; _winLo = _winHi)
            {
                _winHi = Math.Min(_winLo + WindowRows, RowHi);
                _rows = _winHi - _winLo;
                Array.Clear(RowCount, 0, _rows);
                Array.Fill(_rowLast, -1, 0, _rows);
                Count = 0;
                for (int q = 0; q < mine; q++)
                {
                    int i = _mine[q];
                    if (rowHi[i] < _winLo || rowLo[i] >= _winHi) continue;
                    _sourceFirst = Count;
                    int n = Rasterise(sources[i], faces[i]!, cosSlope);
                    // A source's faces count once, in the window where its first rows lie.
                    if (rowLo[i] >= _winLo) Faces += n;
                }
                Samples += Count;
                LayOut();
                long t = Stopwatch.GetTimestamp();
                sweep.Rows(Sorted, RowItems, _winLo, _winHi, Busiest);
                SweepTicks += Stopwatch.GetTimestamp() - t;
            }
        }

        private void AddSegment()
        {
            if (_segments == _itemSegments.Length)
            {
                int cap = Math.Max(8, _segments * 2);
                Array.Resize(ref _itemSegments, cap);
                Array.Resize(ref _rowSegments, cap);
            }
            // Fresh memory is not cleared: every item is written before it is read.
            _itemSegments[_segments] = GC.AllocateUninitializedArray<Item>(SegmentSize);
            _rowSegments[_segments] = GC.AllocateUninitializedArray<int>(SegmentSize);
            _segments++;
        }

        /// <summary>
        /// Lengthens an item by cells just next to it with the same faces over them: a level sampled face,
        /// or an upright box, over the cells right beside it (never the same cells twice: each crossing of
        /// a face counts), or a blocker over cells beside or under it (blocking twice is blocking once).
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static bool TryJoin(ref Item it, int x0, int x1, float y, float dy, byte kind)
        {
            if (it.Kind != kind || BitConverter.SingleToUInt32Bits(it.Y) != BitConverter.SingleToUInt32Bits(y)
                || BitConverter.SingleToUInt32Bits(it.Dy) != BitConverter.SingleToUInt32Bits(dy)) return false;
            if (kind == KindBlocker)
            {
                if (x0 > it.X1 + 1 || x1 < it.X0 - 1) return false;
                it.X0 = Math.Min(it.X0, x0);
                it.X1 = Math.Max(it.X1, x1);
                return true;
            }
            if (kind != KindSolid && dy != 0f) return false;
            if (x0 == it.X1 + 1) { it.X1 = x1; return true; }
            if (x1 + 1 == it.X0) { it.X0 = x0; return true; }
            return false;
        }

        /// <summary>The band's items row by row (a counting sort, so each row's stay in source order).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void LayOut()
        {
            var next = RowCount;
            int at = 0, busiest = 0;
            for (int r = 0; r < _rows; r++)
            {
                RowItems[r] = at;
                int count = next[r];
                next[r] = at;
                at += count;
                busiest = Math.Max(busiest, count);
            }
            RowItems[_rows] = at;
            Busiest = busiest;
            // Room to spare, so that a later window with a few more items fits without a new array.
            if (Sorted.Length < Count) Sorted = GC.AllocateUninitializedArray<Item>(Math.Max(Count + Count / 2, SegmentSize));
            var sorted = Sorted;
            for (int sg = 0, first = 0; first < Count; sg++, first += SegmentSize)
            {
                var row = _rowSegments[sg];
                var items = _itemSegments[sg];
                int end = Math.Min(SegmentSize, Count - first);
                for (int i = 0; i < end; i++) sorted[next[row[i]]++] = items[i];
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private int Rasterise(NavMeshSource src, MeshFaces faces, float cosSlope)
        {
            var mesh = src.Mesh;
            var m = src.LocalToWorld;
            if (faces.IsBox && Upright(m))
            {
                RasteriseBox(mesh.BoundsMin, mesh.BoundsMax, m);
                return 6;
            }
            if (faces.BoxLo is { } boxLo && faces.BoxHi is { } boxHi && Upright(m))
            {
                // The faces before the boxes one by one, then the boxes: the order the faces come in.
                if (faces.Before is { } before) SampleFaces(mesh, before, m, cosSlope);
                for (int b = 0; b < boxLo.Length; b++) RasteriseBox(boxLo[b], boxHi[b], m);
                return faces.Count;
            }
            SampleFaces(mesh, faces, m, cosSlope);
            return faces.Count;
        }

        /// <summary>Samples each face of the mesh, placed by <paramref name="m"/>, on its own.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void SampleFaces(Mesh mesh, MeshFaces faces, in Matrix4x4 m, float cosSlope)
        {
            float flip = m.GetDeterminant() < 0 ? -1f : 1f;
            var pos = mesh.Positions;
            if (_world.Length < pos.Length) _world = new Vector3[Math.Max(pos.Length, _world.Length * 2)];
            var world = _world;
            for (int i = 0; i < pos.Length; i++) world[i] = Vector3.Transform(pos[i], m);

            Span<Vector3> poly = stackalloc Vector3[4];
            for (int f = 0; f < faces.Count; f++)
            {
                int s = faces.Start[f], n = faces.Start[f + 1] - s;
                if (n > 4) continue;
                for (int k = 0; k < n; k++) poly[k] = world[faces.Verts[s + k]];
                var p = poly[..n];
                var nrm = Vector3.Zero;
                for (int k = 1; k + 1 < n; k++) nrm += Vector3.Cross(p[k] - p[0], p[k + 1] - p[0]);
                float len = nrm.Length();
                if (!(len > 1e-12f)) continue;
                nrm *= flip / len;
                if (nrm.Y >= 1e-3f || nrm.Y <= -1e-3f)
                {
                    byte kind = nrm.Y < 0 ? KindDown : nrm.Y >= cosSlope ? KindUpWalkable : KindUpSteep;
                    SampleFace(p, nrm, kind);
                }
                else
                {
                    BlockUpright(p, nrm);
                }
            }
        }

        /// <summary>True when the transform keeps vertical things vertical and level things level (a turn about y, any scale).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private static bool Upright(in Matrix4x4 m)
        {
            const float tol = 1e-5f;
            float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13);
            float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23);
            float sz = MathF.Sqrt(m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33);
            return MathF.Abs(m.M12) <= tol * sx && MathF.Abs(m.M32) <= tol * sz
                && MathF.Abs(m.M21) <= tol * sy && MathF.Abs(m.M23) <= tol * sy
                && MathF.Abs(m.M14) < 1e-6f && MathF.Abs(m.M24) < 1e-6f && MathF.Abs(m.M34) < 1e-6f;
        }

        /// <summary>
        /// An upright box: one solid item per row for the cells whose centres its footprint covers, and
        /// blockers for the cells its footprint only touches.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void RasteriseBox(Vector3 lo, Vector3 hi, in Matrix4x4 m)
        {
            float y0 = Vector3.Transform(lo, m).Y, y1 = Vector3.Transform(new Vector3(lo.X, hi.Y, lo.Z), m).Y;
            float ymin = MathF.Min(y0, y1), ymax = MathF.Max(y0, y1);
            // A box taller than the agent blocks the cells it only touches as well as a solid would (no one
            // stands under it, and a hair more of its top changes nothing), so it makes one item per row.
            bool tall = ymax - ymin >= _agentHeight;
            Span<float> gx = stackalloc float[4];
            Span<float> gz = stackalloc float[4];
            Span<Vector3> corners = [new(lo.X, lo.Y, lo.Z), new(hi.X, lo.Y, lo.Z), new(hi.X, lo.Y, hi.Z), new(lo.X, lo.Y, hi.Z)];
            float zmin = float.MaxValue, zmax = float.MinValue;
            for (int k = 0; k < 4; k++)
            {
                var w = Vector3.Transform(corners[k], m);
                gx[k] = (w.X - _ox) / _cs;
                gz[k] = (w.Z - _oz) / _cs;
                zmin = MathF.Min(zmin, gz[k]);
                zmax = MathF.Max(zmax, gz[k]);
            }
            int r0 = Math.Max(0, (int)MathF.Floor(zmin + Eps));
            int r1 = Math.Min(_h - 1, (int)MathF.Floor(zmax - Eps));
            if (r1 < r0) { r0 = Math.Max(0, r1); r1 = Math.Min(_h - 1, r0); }
            // Only the window's rows (each row is worked out on its own).
            r0 = Math.Max(r0, _winLo);
            r1 = Math.Min(r1, _winHi - 1);
            if (AxisAligned(gx, gz))
            {
                float xl = MathF.Min(MathF.Min(gx[0], gx[1]), gx[2]), xr = MathF.Max(MathF.Max(gx[0], gx[1]), gx[2]);
                int f0 = Math.Max(0, (int)MathF.Floor(xl + Eps)), f1 = Math.Min(_w - 1, (int)MathF.Floor(xr - Eps));
                if (f1 < f0) return;
                int c0 = Math.Max(f0, (int)MathF.Ceiling(xl - 0.5f)), c1 = Math.Min(f1, (int)MathF.Ceiling(xr - 0.5f) - 1);
                int rc0 = (int)MathF.Ceiling(zmin - 0.5f), rc1 = (int)MathF.Ceiling(zmax - 0.5f) - 1;
                for (int r = r0; r <= r1; r++)
                {
                    if (tall) { AddItem(r, f0, f1, ymin, ymax, KindSolid); continue; }
                    if (c0 > c1 || r < rc0 || r > rc1)
                    {
                        AddItem(r, f0, f1, ymin, ymax, KindBlocker);
                        continue;
                    }
                    AddItem(r, c0, c1, ymin, ymax, KindSolid);
                    if (f0 < c0) AddItem(r, f0, c0 - 1, ymin, ymax, KindBlocker);
                    if (c1 < f1) AddItem(r, c1 + 1, f1, ymin, ymax, KindBlocker);
                }
                return;
            }
            for (int r = r0; r <= r1; r++)
            {
                // Cells the footprint touches on this row (the part of it in the row's strip).
                float sa = MathF.Max(zmin, r), sb = MathF.Min(zmax, r + 1);
                float fl = float.MaxValue, fr = float.MinValue;
                for (int k = 0; k < 4; k++)
                {
                    int j = k == 3 ? 0 : k + 1;
                    float ax = gx[k], az = gz[k], bx = gx[j], bz = gz[j];
                    if (gz[k] >= sa && gz[k] <= sb) { fl = MathF.Min(fl, ax); fr = MathF.Max(fr, ax); }
                    if (az == bz) continue;
                    for (int e = 0; e < 2; e++)
                    {
                        float zz = e == 0 ? sa : sb;
                        if ((zz < az && zz < bz) || (zz > az && zz > bz)) continue;
                        float x = ax + (zz - az) * (bx - ax) / (bz - az);
                        fl = MathF.Min(fl, x); fr = MathF.Max(fr, x);
                    }
                }
                if (fl > fr) continue;
                int f0 = Math.Max(0, (int)MathF.Floor(fl + Eps)), f1 = Math.Min(_w - 1, (int)MathF.Floor(fr - Eps));
                if (f1 < f0) continue;
                if (tall) { AddItem(r, f0, f1, ymin, ymax, KindSolid); continue; }
                // Cells whose centres it covers.
                float zc = r + 0.5f;
                CrossRow(gx, gz, 4, zc, out float xa, out float xb);
                int c0 = int.MaxValue, c1 = int.MinValue;
                if (xa <= xb)
                {
                    c0 = Math.Max(f0, (int)MathF.Ceiling(xa - 0.5f));
                    c1 = Math.Min(f1, (int)MathF.Ceiling(xb - 0.5f) - 1);
                }
                if (c0 > c1)
                {
                    AddItem(r, f0, f1, ymin, ymax, KindBlocker);
                    continue;
                }
                AddItem(r, c0, c1, ymin, ymax, KindSolid);
                if (f0 < c0) AddItem(r, f0, c0 - 1, ymin, ymax, KindBlocker);
                if (c1 < f1) AddItem(r, c1 + 1, f1, ymin, ymax, KindBlocker);
            }
        }

        /// <summary>
        /// Where the line z = <paramref name="zc"/> crosses a polygon's edges (grid units), from the least to the
        /// greatest x; <paramref name="xa"/> &gt; <paramref name="xb"/> when it misses. An edge counts from its
        /// lower end up to, not including, its upper end, so a vertex on the line is crossed once.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private static void CrossRow(Span<float> gx, Span<float> gz, int count, float zc, out float xa, out float xb)
        {
            xa = float.MaxValue;
            xb = float.MinValue;
            for (int k = 0; k < count; k++)
            {
                int j = k + 1 == count ? 0 : k + 1;
                float ax = gx[k], az = gz[k], bx = gx[j], bz = gz[j];
                if (az > bz || (az == bz && ax > bx)) { (ax, bx) = (bx, ax); (az, bz) = (bz, az); }
                if (!(az <= zc && zc < bz)) continue;
                float x = ax + (zc - az) * (bx - ax) / (bz - az);
                if (x < xa) xa = x;
                if (x > xb) xb = x;
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private static bool AxisAligned(Span<float> gx, Span<float> gz)
        {
            // Corners in order round the rectangle: each edge runs along x or along z.
            for (int k = 0; k < 4; k++)
            {
                int j = (k + 1) & 3;
                if (gx[k] != gx[j] && gz[k] != gz[j]) return false;
            }
            return true;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void AddItem(int row, int x0, int x1, float y, float dy, byte kind)
        {
            // Faces of one source side by side on a row, at one height and level, make one item: the cells
            // read the same, and a tiled floor gives a few items a row rather than one a tile. Only items
            // of the same source are joined, so how the sources are split in chunks changes nothing.
            int lr = row - _winLo;
            if ((uint)lr >= (uint)_rows) return;
            int j = _rowLast[lr];
            if (j >= _sourceFirst && TryJoin(ref _itemSegments[j >> SegmentShift][j & SegmentMask], x0, x1, y, dy, kind)) return;
            int i = Count;
            if (i >> SegmentShift == _segments) AddSegment();
            Count++;
            _rowSegments[i >> SegmentShift][i & SegmentMask] = lr;
            RowCount[lr]++;
            _rowLast[lr] = i;
            ref var it = ref _itemSegments[i >> SegmentShift][i & SegmentMask];
            it.X0 = x0;
            it.X1 = x1;
            it.Y = y;
            it.Dy = dy;
            it.Kind = kind;
        }

        /// <summary>
        /// A face that is not upright, sampled at the centres of the cells under it. A centre on an edge shared
        /// by two faces belongs to exactly one of them (half-open spans on both axes, with every edge worked
        /// out from its end points in one fixed order), so a closed mesh gives exactly one sample per crossing.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void SampleFace(Span<Vector3> p, Vector3 n, byte kind)
        {
            int count = p.Length;
            Span<float> gx = stackalloc float[4];
            Span<float> gz = stackalloc float[4];
            float zmin = float.MaxValue, zmax = float.MinValue;
            for (int k = 0; k < count; k++)
            {
                gx[k] = (p[k].X - _ox) / _cs;
                gz[k] = (p[k].Z - _oz) / _cs;
                zmin = MathF.Min(zmin, gz[k]);
                zmax = MathF.Max(zmax, gz[k]);
            }
            int r0 = Math.Max(_winLo, (int)MathF.Ceiling(zmin - 0.5f));
            int r1 = Math.Min(_winHi - 1, (int)MathF.Ceiling(zmax - 0.5f) - 1);
            float d = Vector3.Dot(n, p[0]);
            float invNy = 1f / n.Y;
            float dy = -n.X * invNy * _cs;
            for (int r = r0; r <= r1; r++)
            {
                float zc = r + 0.5f;
                CrossRow(gx, gz, count, zc, out float xa, out float xb);
                if (xa > xb) continue;
                int c0 = Math.Max(0, (int)MathF.Ceiling(xa - 0.5f));
                int c1 = Math.Min(_w - 1, (int)MathF.Ceiling(xb - 0.5f) - 1);
                if (c0 > c1) continue;
                float wx = _ox + (c0 + 0.5f) * _cs, wz = _oz + zc * _cs;
                float y = (d - n.X * wx - n.Z * wz) * invNy;
                AddItem(r, c0, c1, y, MathF.Abs(dy) < 1e-7f ? 0f : dy, kind);
            }
        }

        /// <summary>
        /// An upright face blocks every cell its footprint (a segment) passes through, over the face's height.
        /// A footprint lying exactly on a cell boundary blocks the cell behind the face (the solid side).
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void BlockUpright(Span<Vector3> p, Vector3 n)
        {
            float tx = -n.Z, tz = n.X;
            float lo = float.MaxValue, hi = float.MinValue, ymin = float.MaxValue, ymax = float.MinValue;
            int il = 0, ih = 0;
            for (int k = 0; k < p.Length; k++)
            {
                float t = p[k].X * tx + p[k].Z * tz;
                if (t < lo) { lo = t; il = k; }
                if (t > hi) { hi = t; ih = k; }
                ymin = MathF.Min(ymin, p[k].Y);
                ymax = MathF.Max(ymax, p[k].Y);
            }
            float px = (p[il].X - _ox) / _cs, pz = (p[il].Z - _oz) / _cs;
            float qx = (p[ih].X - _ox) / _cs, qz = (p[ih].Z - _oz) / _cs;
            float zlo = MathF.Min(pz, qz), zhi = MathF.Max(pz, qz);
            if (zhi - zlo < 2 * Eps)
            {
                int row = BoundaryCell(zlo, n.Z);
                BlockRow(row, MathF.Min(px, qx), MathF.Max(px, qx), n.X, ymin, ymax);
                return;
            }
            int r0 = Math.Max(_winLo, (int)MathF.Floor(zlo + Eps));
            int r1 = Math.Min(_winHi - 1, (int)MathF.Floor(zhi - Eps));
            float slope = (qx - px) / (qz - pz);
            for (int r = r0; r <= r1; r++)
            {
                float za = MathF.Max(zlo, r), zb = MathF.Min(zhi, r + 1);
                float xa = px + (za - pz) * slope, xb = px + (zb - pz) * slope;
                BlockRow(r, MathF.Min(xa, xb), MathF.Max(xa, xb), n.X, ymin, ymax);
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private static int BoundaryCell(float g, float normal)
        {
            int above = (int)MathF.Floor(g + Eps), below = (int)MathF.Floor(g - Eps);
            if (above == below) return above;
            return normal > 0 ? below : above;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void BlockRow(int row, float xl, float xr, float nx, float ymin, float ymax)
        {
            if ((uint)row >= (uint)_h) return;
            int c0 = (int)MathF.Floor(xl + Eps), c1 = (int)MathF.Floor(xr - Eps);
            if (c1 < c0) c0 = c1 = BoundaryCell(xl, nx);
            c0 = Math.Max(0, c0);
            c1 = Math.Min(_w - 1, c1);
            if (c0 > c1) return;
            AddItem(row, c0, c1, ymin, ymax, KindBlocker);
        }
    }

    // ------------------------------------------------------------------ standing ground per row

    private int _intervals, _reused;

    /// <summary>The most bands (threads) a build uses.</summary>
    internal int MaxBands { get; set; } = Math.Clamp(Environment.ProcessorCount, 1, 8);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void JoinBandRuns()
    {
        // Each band of rows was swept on its own (a band starts without a row before it): its runs, one
        // band after the other.
        int bands = _bandCount;
        var result = _bandResults;
        var start = _bandStart;
        int total = 0;
        for (int k = 0; k < bands; k++) total += result[k].RunHi - result[k].RunLo;
        if (_runX0.Length < total)
        {
            int c = Math.Max(total, _runX0.Length * 3 / 2);
            _runX0 = new int[c]; _runX1 = new int[c]; _runY = new float[c]; _runCeil = new float[c];
        }
        _runCount = 0;
        _intervals = _reused = 0;
        for (int k = 0; k < bands; k++)
        {
            var (sw, lo, count) = (result[k].Sweep!, result[k].RunLo, result[k].RunHi - result[k].RunLo);
            for (int r = start[k]; r < start[k + 1]; r++) _rowStart[r] += _runCount - lo;
            sw.CopyRuns(lo, count, _runX0, _runX1, _runY, _runCeil, _runCount);
            _runCount += count;
        }
        for (int k = 0; k < _setCount; k++)
        {
            _intervals += _bands[k].Sweep.Intervals;
            _reused += _bands[k].Sweep.Reused;
        }
        _rowStart[_h] = _runCount;
    }

    private static void Grow<T>(ref T[] a) => Array.Resize(ref a, a.Length * 2);

    private struct Interval
    {
        public int Start, End, Layer0, LayerCount;
        public ulong Sig;
    }

    private struct Layer
    {
        public float Y, Ceil;
    }

    /// <summary>
    /// Sweeps a band of rows from left to right: at every cell where an item starts or ends, the items
    /// over the stretch up to the next such cell are read as a stack of solids (or, when the same faces lie
    /// over the same stretch on the row before, that row's answer is taken), and the standing layers are
    /// added to the row's runs. Each band has its own scratch state, so bands can run side by side.
    /// </summary>
    private sealed class RowSweep
    {
        private Item[] _items = [];
        private int _from;
        private int[] _next = [], _endNext = [], _activeAt = [];
        private int _w;
        private float _height, _climb;

        private int[] _head = [], _endHead = [];
        private ulong[] _bits = [];
        private int[] _active = [];
        private float[] _hy = new float[64];
        private byte[] _hk = new byte[64];
        private float[] _bmin = new float[64], _bmax = new float[64];
        private float[] _layerY = new float[32], _layerCeil = new float[32];
        private int[] _open = new int[32], _openNext = new int[32];
        private Interval[] _prevIntervals = new Interval[64], _curIntervals = new Interval[64];
        private Layer[] _prevLayers = new Layer[64], _curLayers = new Layer[64];

        public int FirstRow, EndRow;
        // Each row's first run (the builder's row starts, which bands on other threads fill for their own rows).
        private int[] _rowRuns = [];
        public int RunCount;
        // The runs, in segments of a fixed size: growing never copies, and a fresh set takes no more
        // memory than its runs.
        private const int RunShift = 11, RunSegment = 1 << RunShift, RunMask = RunSegment - 1;
        private Run[][] _runs = [];

        private struct Run
        {
            public int X0, X1;
            public float Y, Ceil;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private ref Run RunAt(int i) => ref _runs[i >> RunShift][i & RunMask];

        /// <summary>Copies runs first..first+count-1 into the builder's run arrays from <paramref name="at"/> on.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void CopyRuns(int first, int count, int[] x0, int[] x1, float[] y, float[] ceil, int at)
        {
            for (int i = 0; i < count; i++)
            {
                ref var run = ref RunAt(first + i);
                x0[at + i] = run.X0; x1[at + i] = run.X1; y[at + i] = run.Y; ceil[at + i] = run.Ceil;
            }
        }
        public int Intervals, Reused;

        /// <summary>Empties the sweep at the start of a build: the runs of the bands it takes follow one another.</summary>
        public void Reset()
        {
            RunCount = 0;
            Intervals = Reused = 0;
        }

        /// <summary>
        /// Starts a band of rows, firstRow..endRow-1, swept window by window with <see cref="Rows"/>; each
        /// row's first run goes into <paramref name="rowRuns"/>, numbered in this sweep.
        /// </summary>
        public void Begin(int firstRow, int endRow, int w, float height, float climb, int[] rowRuns)
        {
            _w = w;
            _height = height;
            _climb = climb;
            FirstRow = firstRow;
            EndRow = endRow;
            _rowRuns = rowRuns;
            if (_head.Length < _w + 1) { _head = new int[_w + 1]; _endHead = new int[_w + 1]; }
            Array.Fill(_head, -1, 0, _w + 1);
            Array.Fill(_endHead, -1, 0, _w + 1);
            int words = (_w + 1 + 63) >> 6;
            if (_bits.Length < words) _bits = new ulong[words];
            Array.Clear(_bits, 0, words);
            _prevCount = 0;
        }

        // Intervals of the row before (carried from one window to the next).
        private int _prevCount;

        /// <summary>
        /// Sweeps rows r0..r1-1 of the band, whose items lie row by row in <paramref name="sorted"/> (row r's
        /// from rowItems[r - r0]); no row has more than <paramref name="busiest"/>.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Rows(Item[] sorted, int[] rowItems, int r0, int r1, int busiest)
        {
            if (_active.Length < busiest)
            {
                int cap = Math.Max(busiest, _active.Length * 2);
                _active = new int[cap];
                _next = new int[cap]; _endNext = new int[cap]; _activeAt = new int[cap];
            }
            _items = sorted;
            var items = sorted;
            var head = _head; var next = _next; var endHead = _endHead; var endNext = _endNext;
            var active = _active; var activeAt = _activeAt; var bits = _bits;
            int w = _w;
            int prevCount = _prevCount;
            for (int r = r0; r < r1; r++)
            {
                _rowRuns[r] = RunCount;
                int from = rowItems[r - r0], to = rowItems[r - r0 + 1];
                if (from == to) { prevCount = 0; continue; }
                int curCount = 0, curLayers = 0, pi = 0;
                // A row has at most twice as many intervals as items.
                if (_curIntervals.Length < 2 * (to - from) + 2) _curIntervals = new Interval[4 * (to - from) + 4];
                var cur = _curIntervals;
                var prev = _prevIntervals;
                var prevLayers = _prevLayers;
                ulong sig = 0;
                int sloped = 0;
                int minWord = int.MaxValue, maxWord = -1;
                // Items are numbered from the row's first, so the lists need only the busiest row's room.
                _from = from;
                for (int i = 0; i < to - from; i++)
                {
                    int x0 = items[from + i].X0, x1 = items[from + i].X1 + 1;
                    next[i] = head[x0];
                    head[x0] = i;
                    endNext[i] = endHead[x1];
                    endHead[x1] = i;
                    bits[x0 >> 6] |= 1ul << (x0 & 63);
                    bits[x1 >> 6] |= 1ul << (x1 & 63);
                    minWord = Math.Min(minWord, x0 >> 6);
                    maxWord = Math.Max(maxWord, x1 >> 6);
                }

                int nActive = 0, nOpen = 0, openEnd = int.MinValue;
                int b = NextBit(minWord, maxWord, -1);
                while (b >= 0)
                {
                    int nb = NextBit(minWord, maxWord, b);
                    // Drop items that ended, take in the ones that start here.
                    for (int i = endHead[b]; i >= 0; i = endNext[i])
                    {
                        int at = activeAt[i];
                        int moved = active[--nActive];
                        active[at] = moved;
                        activeAt[moved] = at;
                        ref var it = ref items[from + i];
                        sig -= Hash(in it);
                        if (it.Kind < KindBlocker && it.Dy != 0f) sloped--;
                    }
                    endHead[b] = -1;
                    for (int i = head[b]; i >= 0; i = next[i])
                    {
                        activeAt[i] = nActive;
                        active[nActive++] = i;
                        ref var it = ref items[from + i];
                        sig += Hash(in it);
                        if (it.Kind < KindBlocker && it.Dy != 0f) sloped++;
                    }
                    head[b] = -1;

                    if (nActive > 0 && b < w)
                    {
                        int end = (nb < 0 ? w : nb) - 1;
                        Intervals++;
                        if (sloped == 0)
                        {
                            // The same faces over the same cells as on the row before give the same layers.
                            while (pi < prevCount && prev[pi].Start < b) pi++;
                            int layers;
                            if (pi < prevCount && prev[pi].Start == b && prev[pi].End == end && prev[pi].Sig == sig)
                            {
                                layers = prev[pi].LayerCount;
                                int l0 = prev[pi].Layer0;
                                if (_layerY.Length < layers) { _layerY = new float[layers * 2]; _layerCeil = new float[layers * 2]; }
                                for (int l = 0; l < layers; l++) { _layerY[l] = prevLayers[l0 + l].Y; _layerCeil[l] = prevLayers[l0 + l].Ceil; }
                                Reused++;
                            }
                            else layers = Evaluate(nActive, b);
                            if (curLayers + layers > _curLayers.Length) Array.Resize(ref _curLayers, (curLayers + layers) * 2);
                            var curL = _curLayers;
                            ref var iv = ref cur[curCount++];
                            iv.Start = b; iv.End = end; iv.Sig = sig; iv.Layer0 = curLayers; iv.LayerCount = layers;
                            for (int l = 0; l < layers; l++) { curL[curLayers + l].Y = _layerY[l]; curL[curLayers + l].Ceil = _layerCeil[l]; }
                            curLayers += layers;
                            Emit(layers, b, end, ref nOpen, ref openEnd);
                        }
                        else
                        {
                            for (int c = b; c <= end; c++)
                            {
                                int layers = Evaluate(nActive, c);
                                Emit(layers, c, c, ref nOpen, ref openEnd);
                            }
                        }
                    }
                    b = nb;
                }
                for (int wd = minWord; wd <= maxWord; wd++) bits[wd] = 0;
                (_prevIntervals, _curIntervals) = (_curIntervals, _prevIntervals);
                (_prevLayers, _curLayers) = (_curLayers, _prevLayers);
                prevCount = curCount;
            }
            _prevCount = prevCount;
            _items = [];
        }

        /// <summary>An item's heights and kind mixed into 64 bits: a row's stretch is known by the sum over its items.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static ulong Hash(in Item it)
        {
            ulong h = ((ulong)BitConverter.SingleToUInt32Bits(it.Y) << 32 | BitConverter.SingleToUInt32Bits(it.Dy)) ^ ((ulong)it.Kind * 0x9E3779B97F4A7C15ul);
            h ^= h >> 29; h *= 0xBF58476D1CE4E5B9ul; h ^= h >> 32; h *= 0x94D049BB133111EBul; h ^= h >> 29;
            return h;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private int NextBit(int minWord, int maxWord, int after)
        {
            int start = after + 1;
            int wd = Math.Max(minWord, start >> 6);
            if (wd > maxWord) return -1;
            ulong word = _bits[wd] & (start > (wd << 6) ? ~0ul << (start & 63) : ~0ul);
            while (true)
            {
                if (word != 0) return (wd << 6) + System.Numerics.BitOperations.TrailingZeroCount(word);
                if (++wd > maxWord) return -1;
                word = _bits[wd];
            }
        }

        /// <summary>The standing layers (height and the first obstruction above) of one cell from the active items.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private int Evaluate(int nActive, int cell)
        {
            int nh = 0, nb = 0;
            if (_hy.Length < nActive * 2) { _hy = new float[nActive * 4]; _hk = new byte[nActive * 4]; }
            if (_bmin.Length < nActive) { _bmin = new float[nActive * 2]; _bmax = new float[nActive * 2]; }
            float height = _height, climb = _climb;
            for (int a = 0; a < nActive; a++)
            {
                ref var it = ref _items[_from + _active[a]];
                byte k = (byte)it.Kind;
                if (k == KindBlocker)
                {
                    _bmin[nb] = it.Y;
                    _bmax[nb] = it.Dy;
                    nb++;
                    continue;
                }
                if (k == KindSolid)
                {
                    // An upright box over this cell: solid from its bottom to its flat top.
                    Insert(ref nh, it.Y, KindDown);
                    Insert(ref nh, it.Dy, KindUpWalkable);
                    continue;
                }
                Insert(ref nh, it.Y + it.Dy * (cell - it.X0), k);
            }
            int layers = 0, depth = 0;
            for (int h = 0; h < nh; h++)
            {
                if (_hk[h] == KindDown) { depth++; continue; }
                if (depth > 0) depth--;
                if (depth != 0 || _hk[h] != KindUpWalkable) continue;
                float y = _hy[h];
                float ceil = h + 1 < nh ? _hy[h + 1] : float.MaxValue;
                if (ceil - y < height) continue;
                bool blocked = false;
                for (int k = 0; k < nb; k++)
                    if (_bmax[k] > y + climb && _bmin[k] < y + height) { blocked = true; break; }
                if (blocked) continue;
                if (layers == _layerY.Length) { Grow(ref _layerY); Grow(ref _layerCeil); }
                _layerY[layers] = y;
                _layerCeil[layers] = ceil;
                layers++;
            }
            return layers;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void Insert(ref int nh, float y, byte kind)
        {
            int j = nh++;
            while (j > 0 && _hy[j - 1] > y) { _hy[j] = _hy[j - 1]; _hk[j] = _hk[j - 1]; j--; }
            _hy[j] = y;
            _hk[j] = kind;
        }

        /// <summary>Adds the layers of cells c0..c1 to the row, lengthening runs that end just before c0 at the same height.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void Emit(int layers, int c0, int c1, ref int nOpen, ref int openEnd)
        {
            int nNext = 0;
            if (_openNext.Length < layers) _openNext = new int[layers * 2];
            bool contiguous = openEnd == c0 - 1;
            for (int l = 0; l < layers; l++)
            {
                float y = _layerY[l], ceil = _layerCeil[l];
                int run = -1;
                if (contiguous)
                    for (int o = 0; o < nOpen; o++)
                    {
                        int cand = _open[o];
                        if (cand >= 0 && MathF.Abs(RunAt(cand).Y - y) <= RunHeightTolerance) { run = cand; _open[o] = -1; break; }
                    }
                if (run >= 0)
                {
                    ref var open = ref RunAt(run);
                    open.X1 = c1;
                    if (ceil < open.Ceil) open.Ceil = ceil;
                }
                else
                {
                    if (RunCount >> RunShift == _runs.Length || _runs[RunCount >> RunShift] is null)
                    {
                        int seg = RunCount >> RunShift;
                        if (seg == _runs.Length) Array.Resize(ref _runs, Math.Max(4, seg * 2));
                        _runs[seg] = GC.AllocateUninitializedArray<Run>(RunSegment);
                    }
                    run = RunCount++;
                    ref var fresh = ref RunAt(run);
                    fresh.X0 = c0; fresh.X1 = c1; fresh.Y = y; fresh.Ceil = ceil;
                }
                _openNext[nNext++] = run;
            }
            if (_open.Length < nNext) _open = new int[_openNext.Length];
            for (int o = 0; o < nNext; o++) _open[o] = _openNext[o];
            nOpen = nNext;
            openEnd = c1;
        }
    }

    // ------------------------------------------------------------------ surfaces and erosion

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Find(int[] parent, int x)
    {
        while (parent[x] != x)
        {
            parent[x] = parent[parent[x]];
            x = parent[x];
        }
        return x;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Union(int[] parent, int a, int b)
    {
        a = Find(parent, a);
        b = Find(parent, b);
        if (a == b) return;
        if (a < b) parent[b] = a; else parent[a] = b;
    }

    private static bool Compatible(float ya, float ca, float yb, float cb, float climb, float height) =>
        MathF.Abs(ya - yb) <= climb && MathF.Min(ca, cb) - MathF.Max(ya, yb) >= height;

    /// <summary>Joins runs that meet (side by side on a row, or overlapping on the next row) into sets.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Connect(int rows, int[] rowStart, int[] x0, int[] x1, float[] y, float[] ceil, int[] prefMax, int[] parent, float climb, float height)
        => ConnectRows(0, rows, rows, rowStart, x0, x1, y, ceil, prefMax, parent, climb, height);

    /// <summary>
    /// Joins runs of rows r0..r1-1, and each of those rows with the next one when it is below
    /// <paramref name="joinUpTo"/>. Runs of separate row ranges have separate indices, so ranges can be
    /// joined side by side as long as the rows between ranges are joined afterwards.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ConnectRows(int r0, int r1, int joinUpTo, int[] rowStart, int[] x0, int[] x1, float[] y, float[] ceil, int[] prefMax, int[] parent, float climb, float height)
    {
        for (int r = r0; r < r1; r++)
        {
            int s = rowStart[r], e = rowStart[r + 1];
            for (int a = s; a < e; a++)
            {
                int stop = x1[a] + 1;
                for (int b = a + 1; b < e && x0[b] <= stop; b++)
                    if (x0[b] == stop && Compatible(y[a], ceil[a], y[b], ceil[b], climb, height)) Union(parent, a, b);
            }
            if (r + 1 >= joinUpTo) continue;
            ConnectPair(r, rowStart, x0, x1, y, ceil, prefMax, parent, climb, height);
        }
    }

    /// <summary>Joins the runs of row r with those of row r + 1 that they overlap.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void ConnectPair(int r, int[] rowStart, int[] x0, int[] x1, float[] y, float[] ceil, int[] prefMax, int[] parent, float climb, float height)
    {
        int s = rowStart[r], e = rowStart[r + 1];
        int ns = rowStart[r + 1], ne = rowStart[r + 2];
        if (ns == ne) return;
        // Runs come in order of first cell, so where the scan of the next row starts only moves on.
        int first = ns;
        for (int a = s; a < e; a++)
        {
            int xa = x0[a], xb = x1[a];
            while (first < ne && prefMax[first] < xa) first++;
            for (int b = first; b < ne && x0[b] <= xb; b++)
                if (x1[b] >= xa && Compatible(y[a], ceil[a], y[b], ceil[b], climb, height)) Union(parent, a, b);
        }
    }

    /// <summary>Connect in bands of rows on several threads, then across the rows where bands meet.</summary>
    private void ConnectBanded(int rows, int[] rowStart, int[] x0, int[] x1, float[] y, float[] ceil, int[] prefMax, int[] parent, float climb, float height)
    {
        int n = rowStart[rows];
        int bands = n >= ParallelRuns ? MaxBands : 1;
        if (bands == 1) { Connect(rows, rowStart, x0, x1, y, ceil, prefMax, parent, climb, height); return; }
        var start = new int[bands + 1];
        for (int q = 0; q <= bands; q++) start[q] = (int)((long)rows * q / bands);
        Parallel.For(0, bands, q => ConnectRows(start[q], start[q + 1], start[q + 1], rowStart, x0, x1, y, ceil, prefMax, parent, climb, height));
        for (int q = 1; q < bands; q++)
            if (start[q] > 0 && start[q] < rows) ConnectPair(start[q] - 1, rowStart, x0, x1, y, ceil, prefMax, parent, climb, height);
    }

    /// <summary>The first run in [s, e) whose row prefix reaches x (prefix maximum of last cells is at least x).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static int FirstReaching(int[] prefMax, int s, int e, int x)
    {
        int lo = s, hi = e;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (prefMax[mid] >= x) hi = mid; else lo = mid + 1;
        }
        return lo;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void PrefixMax(int rows, int[] rowStart, int[] x1, int[] prefMax)
    {
        for (int r = 0; r < rows; r++)
        {
            int m = int.MinValue;
            for (int i = rowStart[r]; i < rowStart[r + 1]; i++)
            {
                m = Math.Max(m, x1[i]);
                prefMax[i] = m;
            }
        }
    }

    private int[] _sParent = [], _sPrefMax = [], _sComp = [], _sSorted = [], _sHStart = [], _sHComp = [], _sHX0 = [];
    private float[] _sCeil = [];
    private readonly RunList _eroded = new();

    /// <summary>A scratch array of at least n items, kept between builds (its contents are left as they were).</summary>
    private static T[] Scratch<T>(ref T[] field, int n)
    {
        if (field.Length < n) field = new T[Math.Max(n, field.Length * 3 / 2)];
        return field;
    }

    private sealed class RunList
    {
        public int Count;
        public int FirstRow, EndRow;
        public int[] RowStart = [];
        public int[] X0 = new int[256], X1 = new int[256], Comp = new int[256];
        public float[] Y = new float[256], Ceil = new float[256];

        /// <summary>Room for n runs at once (the list is empty), so that filling it does not grow it step by step.</summary>
        public void Reserve(int n)
        {
            if (X0.Length >= n) return;
            X0 = new int[n]; X1 = new int[n]; Comp = new int[n];
            Y = new float[n]; Ceil = new float[n];
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Add(int x0, int x1, int comp, float y, float ceil)
        {
            if (Count == X0.Length)
            {
                int cap = Count * 2;
                Array.Resize(ref X0, cap); Array.Resize(ref X1, cap); Array.Resize(ref Comp, cap);
                Array.Resize(ref Y, cap); Array.Resize(ref Ceil, cap);
            }
            X0[Count] = x0; X1[Count] = x1; Comp[Count] = comp; Y[Count] = y; Ceil[Count] = ceil;
            Count++;
        }
    }

    /// <summary>Shrinks every surface by the agent radius: a cell stays when the square of cells around it is the same ground.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private RunList Erode(NavMeshBuildSettings s)
    {
        int n = _runCount;
        var parent = Scratch(ref _sParent, n);
        for (int i = 0; i < n; i++) parent[i] = i;
        var prefMax = Scratch(ref _sPrefMax, n);
        PrefixMax(_h, _rowStart, _runX1, prefMax);
        ConnectBanded(_h, _rowStart, _runX0, _runX1, _runY, _runCeil, prefMax, parent, s.MaxClimb, s.AgentHeight);
        // Each run's surface, written over the sets (roots keep their own index, so the rest still find them).
        var comp = parent;
        for (int i = 0; i < n; i++) comp[i] = Find(parent, i);

        int k = s.AgentRadius <= 0f ? 0 : (int)MathF.Ceiling(s.AgentRadius / _cs - 1e-3f);

        // Runs of each row ordered by (surface, first cell): runs of one surface on one row never overlap.
        var sorted = Scratch(ref _sSorted, n);
        for (int i = 0; i < n; i++) sorted[i] = i;
        var runX0 = _runX0;
        for (int r = 0; r < _h; r++)
        {
            // Insertion sort: the runs come in order of first cell, so little moves.
            int a = _rowStart[r], e = _rowStart[r + 1];
            for (int i = a + 1; i < e; i++)
            {
                int val = sorted[i];
                long key = ((long)comp[val] << 32) | (uint)runX0[val];
                int j = i;
                while (j > a)
                {
                    int before = sorted[j - 1];
                    if ((((long)comp[before] << 32) | (uint)runX0[before]) <= key) break;
                    sorted[j] = before;
                    j--;
                }
                sorted[j] = val;
            }
        }

        var result = _eroded;
        result.Count = 0;
        if (result.RowStart.Length < _h + 1) result.RowStart = new int[_h + 1];
        if (k == 0)
        {
            result.Reserve(n);
            for (int r = 0; r < _h; r++)
            {
                result.RowStart[r] = result.Count;
                for (int i = _rowStart[r]; i < _rowStart[r + 1]; i++)
                    result.Add(_runX0[i], _runX1[i], comp[i], _runY[i], _runCeil[i]);
            }
            result.RowStart[_h] = result.Count;
            return result;
        }

        // Each surface's runs on a row, joined where they touch and shrunk by k at both ends.
        var hStart = Scratch(ref _sHStart, _h + 1);
        var hComp = Scratch(ref _sHComp, n);
        var hX0 = Scratch(ref _sHX0, n);
        // The prefix maxima are done with once the surfaces are joined.
        var hX1 = prefMax;
        int hn = 0;
        for (int r = 0; r < _h; r++)
        {
            hStart[r] = hn;
            int a = _rowStart[r], e = _rowStart[r + 1];
            int i = a;
            while (i < e)
            {
                int run = sorted[i];
                int c = comp[run], x0 = _runX0[run], x1 = _runX1[run];
                i++;
                while (i < e && comp[sorted[i]] == c && _runX0[sorted[i]] <= x1 + 1)
                {
                    x1 = Math.Max(x1, _runX1[sorted[i]]);
                    i++;
                }
                if (x1 - x0 >= 2 * k)
                {
                    hComp[hn] = c; hX0[hn] = x0 + k; hX1[hn] = x1 - k; hn++;
                }
            }
        }
        hStart[_h] = hn;

        // Then the rows k above and k below must hold the cell too; bands of rows on several threads.
        int bands = n >= ParallelRuns ? MaxBands : 1;
        while (_erodeBands.Count < bands) _erodeBands.Add(new RunList());
        var job = new ErodeJob(this, k, hStart, hComp, hX0, hX1, sorted, comp);
        if (bands == 1) job.Rows(0, _h, _erodeBands[0]);
        else
        {
            var bandStart = new int[bands + 1];
            for (int q = 0; q <= bands; q++) bandStart[q] = (int)((long)_h * q / bands);
            Parallel.For(0, bands, q => job.Rows(bandStart[q], bandStart[q + 1], _erodeBands[q]));
        }
        int left = 0;
        for (int q = 0; q < bands; q++) left += _erodeBands[q].Count;
        result.Reserve(left);
        for (int q = 0; q < bands; q++)
        {
            var band = _erodeBands[q];
            for (int r = band.FirstRow; r < band.EndRow; r++) result.RowStart[r] = result.Count + band.RowStart[r - band.FirstRow];
            for (int i = 0; i < band.Count; i++) result.Add(band.X0[i], band.X1[i], band.Comp[i], band.Y[i], band.Ceil[i]);
        }
        result.RowStart[_h] = result.Count;
        return result;
    }

    /// <summary>Erosion is split in bands of rows above this many runs.</summary>
    internal int ParallelRuns { get; set; } = 8_000;
    private readonly List<RunList> _erodeBands = [];

    /// <summary>The vertical half of the erosion over a band of rows, into that band's own list.</summary>
    private sealed class ErodeJob(NavMeshBuilder b, int k, int[] hStart, int[] hComp, int[] hX0, int[] hX1, int[] sorted, int[] comp)
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Rows(int r0, int r1, RunList result)
        {
            int h = b._h;
            var rowStart = b._rowStart;
            var runX0 = b._runX0; var runX1 = b._runX1; var runY = b._runY; var runCeil = b._runCeil;
            result.Count = 0;
            result.Reserve(rowStart[r1] - rowStart[r0]);
            result.FirstRow = r0;
            result.EndRow = r1;
            if (result.RowStart.Length < r1 - r0 + 1) result.RowStart = new int[r1 - r0 + 1];
            var curC = new int[64]; var curA = new int[64]; var curB = new int[64];
            var nxtC = new int[64]; var nxtA = new int[64]; var nxtB = new int[64];
            for (int r = r0; r < r1; r++)
            {
                result.RowStart[r - r0] = result.Count;
                if (r - k < 0 || r + k >= h) continue;
                int hs = hStart[r], he = hStart[r + 1];
                if (hs == he) continue;
                int cn = he - hs;
                if (curC.Length < cn) { curC = new int[cn * 2]; curA = new int[cn * 2]; curB = new int[cn * 2]; nxtC = new int[cn * 2]; nxtA = new int[cn * 2]; nxtB = new int[cn * 2]; }
                for (int q = 0; q < cn; q++) { curC[q] = hComp[hs + q]; curA[q] = hX0[hs + q]; curB[q] = hX1[hs + q]; }
                for (int dy = -k; dy <= k && cn > 0; dy++)
                {
                    if (dy == 0) continue;
                    int os = hStart[r + dy], oe = hStart[r + dy + 1];
                    int m = 0, p = 0, q = os;
                    while (p < cn && q < oe)
                    {
                        int cp = curC[p], cq = hComp[q];
                        if (cp < cq) { p++; continue; }
                        if (cq < cp) { q++; continue; }
                        int lo = Math.Max(curA[p], hX0[q]), hi = Math.Min(curB[p], hX1[q]);
                        if (lo <= hi)
                        {
                            if (m == nxtC.Length) { Grow(ref nxtC); Grow(ref nxtA); Grow(ref nxtB); }
                            nxtC[m] = cp; nxtA[m] = lo; nxtB[m] = hi; m++;
                        }
                        if (curB[p] < hX1[q]) p++; else q++;
                    }
                    (curC, nxtC) = (nxtC, curC);
                    (curA, nxtA) = (nxtA, curA);
                    (curB, nxtB) = (nxtB, curB);
                    cn = m;
                }
                // What is left, cut back to the row's own runs (which carry the heights).
                int rs = rowStart[r], re = rowStart[r + 1];
                int first = result.Count;
                int pp = 0, qq = rs;
                while (pp < cn && qq < re)
                {
                    int run = sorted[qq];
                    int cp = curC[pp], cq = comp[run];
                    if (cp < cq) { pp++; continue; }
                    if (cq < cp) { qq++; continue; }
                    int lo = Math.Max(curA[pp], runX0[run]), hi = Math.Min(curB[pp], runX1[run]);
                    if (lo <= hi) result.Add(lo, hi, cq, runY[run], runCeil[run]);
                    if (curB[pp] < runX1[run]) pp++; else qq++;
                }
                SortRowByX(result, first, result.Count);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SortRowByX(RunList l, int s, int e)
    {
        for (int i = s + 1; i < e; i++)
        {
            int x0 = l.X0[i], x1 = l.X1[i], c = l.Comp[i];
            float y = l.Y[i], ceil = l.Ceil[i];
            int j = i;
            while (j > s && l.X0[j - 1] > x0)
            {
                l.X0[j] = l.X0[j - 1]; l.X1[j] = l.X1[j - 1]; l.Comp[j] = l.Comp[j - 1]; l.Y[j] = l.Y[j - 1]; l.Ceil[j] = l.Ceil[j - 1];
                j--;
            }
            l.X0[j] = x0; l.X1[j] = x1; l.Comp[j] = c; l.Y[j] = y; l.Ceil[j] = ceil;
        }
    }

    // ------------------------------------------------------------------ islands, regions and portals

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private NavMeshData BuildRegions(RunList e, NavMeshBuildSettings s)
    {
        int n = e.Count;
        float climb = s.MaxClimb, height = s.AgentHeight;
        var prefMax = Scratch(ref _sPrefMax, n);
        PrefixMax(_h, e.RowStart, e.X1, prefMax);
        var parent = Scratch(ref _sParent, n);
        for (int i = 0; i < n; i++) parent[i] = i;
        ConnectBanded(_h, e.RowStart, e.X0, e.X1, e.Y, e.Ceil, prefMax, parent, climb, height);

        // Island areas; runs of islands under the smallest area are dropped.
        // Cells of each island, counted in the prefix maxima's room (done with once the runs are joined).
        var cells = prefMax;
        Array.Clear(cells, 0, n);
        for (int i = 0; i < n; i++) cells[Find(parent, i)] += e.X1[i] - e.X0[i] + 1;
        double minCells = s.MinIslandArea / (_cs * (double)_cs);
        var islandOf = Scratch(ref _sComp, n);
        Array.Fill(islandOf, -1);
        int islands = 0;
        var islandArea = new List<float>();
        for (int i = 0; i < n; i++)
        {
            int root = Find(parent, i);
            if (cells[root] < minCells) continue;
            if (islandOf[root] < 0)
            {
                islandOf[root] = islands++;
                islandArea.Add((float)(cells[root] * _cs * _cs));
            }
            islandOf[i] = islandOf[root];
        }

        var data = new NavMeshData
        {
            OriginX = _ox, OriginZ = _oz, CellSize = _cs, Width = _w, Rows = _h,
            AgentRadius = s.AgentRadius, AgentHeight = s.AgentHeight, MaxClimb = s.MaxClimb,
            IslandCount = islands, IslandArea = islandArea.ToArray(),
        };

        // Kept runs, compacted.
        int kept = 0;
        for (int i = 0; i < n; i++) if (islandOf[i] >= 0) kept++;
        var rowStart = new int[_h + 1];
        var x0 = new int[kept]; var x1 = new int[kept]; var y = new float[kept]; var ceil = Scratch(ref _sCeil, kept);
        var isl = Scratch(ref _sSorted, kept);
        int w = 0;
        for (int r = 0; r < _h; r++)
        {
            rowStart[r] = w;
            for (int i = e.RowStart[r]; i < e.RowStart[r + 1]; i++)
            {
                if (islandOf[i] < 0) continue;
                x0[w] = e.X0[i]; x1[w] = e.X1[i]; y[w] = e.Y[i]; ceil[w] = e.Ceil[i]; isl[w] = islandOf[i];
                w++;
            }
        }
        rowStart[_h] = w;

        // Rectangles: a run continues the rectangle of the run right above it when both have the same cells.
        var region = new int[kept];
        var rMinX = new List<int>(); var rMaxX = new List<int>(); var rMinRow = new List<int>(); var rMaxRow = new List<int>();
        var rY = new List<float>(); var rIsl = new List<int>();
        for (int r = 0; r < _h; r++)
        {
            int ps = r > 0 ? rowStart[r - 1] : 0, pe = r > 0 ? rowStart[r] : 0;
            int p = ps;
            for (int i = rowStart[r]; i < rowStart[r + 1]; i++)
            {
                while (p < pe && x0[p] < x0[i]) p++;
                int match = -1;
                for (int q = p; q < pe && x0[q] == x0[i]; q++)
                {
                    if (x1[q] != x1[i] || isl[q] != isl[i]) continue;
                    int rg = region[q];
                    if (rMaxRow[rg] != r - 1 || MathF.Abs(rY[rg] - y[i]) > RunHeightTolerance) continue;
                    if (!Compatible(y[q], ceil[q], y[i], ceil[i], climb, height)) continue;
                    match = rg;
                    break;
                }
                if (match >= 0)
                {
                    region[i] = match;
                    rMaxRow[match] = r;
                }
                else
                {
                    region[i] = rMinX.Count;
                    rMinX.Add(x0[i]); rMaxX.Add(x1[i]); rMinRow.Add(r); rMaxRow.Add(r); rY.Add(y[i]); rIsl.Add(isl[i]);
                }
            }
        }
        int regions = rMinX.Count;

        // Portals: shared edges between regions whose cells meet. Side by side on a row, the same pair on
        // the next row lengthens the same edge (a pair of rectangles shares one edge at most).
        var pa = new List<int>(); var pb = new List<int>();
        var pAx = new List<float>(); var pAz = new List<float>(); var pBx = new List<float>(); var pBz = new List<float>();
        var pY = new List<float>();
        var lastRight = new int[regions];
        Array.Fill(lastRight, -1);
        void AddPortal(int ra, int rb, float ax, float az, float bx, float bz, float py)
        {
            pa.Add(ra); pb.Add(rb); pAx.Add(ax); pAz.Add(az); pBx.Add(bx); pBz.Add(bz); pY.Add(py);
        }
        var rowPref = new int[kept];
        PrefixMax(_h, rowStart, x1, rowPref);
        for (int r = 0; r < _h; r++)
        {
            int s0 = rowStart[r], e0 = rowStart[r + 1];
            float z0 = _oz + r * _cs, z1 = z0 + _cs;
            for (int a = s0; a < e0; a++)
            {
                int stop = x1[a] + 1;
                for (int b = a + 1; b < e0 && x0[b] <= stop; b++)
                {
                    if (x0[b] != stop || region[a] == region[b]) continue;
                    if (!Compatible(y[a], ceil[a], y[b], ceil[b], climb, height)) continue;
                    float px = _ox + stop * _cs;
                    int ra = region[a], rb = region[b], last = lastRight[ra];
                    if (last >= 0 && pb[last] == rb && pBz[last] >= z0 - 1e-4f) { pBz[last] = z1; continue; }
                    lastRight[ra] = pa.Count;
                    AddPortal(ra, rb, px, z0, px, z1, 0.5f * (y[a] + y[b]));
                }
            }
            if (r + 1 >= _h) continue;
            int s1 = rowStart[r + 1], e1 = rowStart[r + 2];
            int firstB = s1;
            for (int a = s0; a < e0; a++)
            {
                while (firstB < e1 && rowPref[firstB] < x0[a]) firstB++;
                for (int b = firstB; b < e1 && x0[b] <= x1[a]; b++)
                {
                    if (x1[b] < x0[a] || region[a] == region[b]) continue;
                    if (!Compatible(y[a], ceil[a], y[b], ceil[b], climb, height)) continue;
                    int lo = Math.Max(x0[a], x0[b]), hi = Math.Min(x1[a], x1[b]) + 1;
                    AddPortal(region[a], region[b], _ox + lo * _cs, z1, _ox + hi * _cs, z1, 0.5f * (y[a] + y[b]));
                }
            }
        }

        // Adjacency lists, both ways.
        var adjStart = new int[regions + 1];
        for (int i = 0; i < pa.Count; i++) { adjStart[pa[i] + 1]++; adjStart[pb[i] + 1]++; }
        for (int i = 0; i < regions; i++) adjStart[i + 1] += adjStart[i];
        var fillAt = (int[])adjStart.Clone();
        int adjCount = pa.Count * 2;
        var adjTo = new int[adjCount];
        var adjA = new Vector2[adjCount];
        var adjB = new Vector2[adjCount];
        var adjY = new float[adjCount];
        for (int i = 0; i < pa.Count; i++)
        {
            var A = new Vector2(pAx[i], pAz[i]);
            var B = new Vector2(pBx[i], pBz[i]);
            int j = fillAt[pa[i]]++;
            adjTo[j] = pb[i]; adjA[j] = A; adjB[j] = B; adjY[j] = pY[i];
            j = fillAt[pb[i]]++;
            adjTo[j] = pa[i]; adjA[j] = A; adjB[j] = B; adjY[j] = pY[i];
        }

        data.RunCount = kept;
        data.RowStart = rowStart;
        data.RunX0 = x0;
        data.RunX1 = x1;
        data.RunY = y;
        data.RunRegion = region;
        data.RunPrefixMaxX1 = rowPref;
        data.RegionCount = regions;
        data.MinX = new float[regions]; data.MaxX = new float[regions];
        data.MinZ = new float[regions]; data.MaxZ = new float[regions];
        data.Y = rY.ToArray();
        data.Island = rIsl.ToArray();
        for (int i = 0; i < regions; i++)
        {
            data.MinX[i] = _ox + rMinX[i] * _cs;
            data.MaxX[i] = _ox + (rMaxX[i] + 1) * _cs;
            data.MinZ[i] = _oz + rMinRow[i] * _cs;
            data.MaxZ[i] = _oz + (rMaxRow[i] + 1) * _cs;
        }
        data.AdjStart = adjStart;
        data.AdjTo = adjTo;
        data.AdjA = adjA;
        data.AdjB = adjB;
        data.AdjY = adjY;
        return data;
    }
}
