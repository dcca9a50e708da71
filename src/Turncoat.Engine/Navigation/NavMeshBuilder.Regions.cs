/*
 * Turns the walkable runs of a cell grid into the final navigation data: islands, rectangular
 * regions and the portals between them. Runs are first joined into islands, and those under the
 * minimum area are dropped. The kept runs are then compacted row by row, stacked into rectangles,
 * and compared with their neighbours to find shared edges. Those edges end up as adjacency lists
 * in the returned data. Each stage reads the arrays of the one before, and the sweeps rely on the
 * runs of a row being in ascending X0 order.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Turncoat.Engine.Navigation;

internal sealed partial class NavMeshBuilder
{
    // ------------------------------------------------------------------ islands, regions and portals

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private NavMeshData BuildRegions(RunList e, NavMeshBuildSettings s)
    {
        int n = e.Count;
        float climb = s.MaxClimb, height = s.AgentHeight;
        var prefMax = Scratch(ref _sPrefMax, n);
        PrefixMax(_h, e.RowStart, e.X1, prefMax);
        var parent = Scratch(ref _sParent, n);
        // Every run starts as its own root; Find gives the island's representative only after
        // ConnectBanded has joined the runs.
        for (int i = 0; i < n; i++) parent[i] = i;
        ConnectBanded(_h, e.RowStart, e.X0, e.X1, e.Y, e.Ceil, prefMax, parent, climb, height);

        // Island areas; runs of islands under the smallest area are dropped.
        // Cells of each island, counted in the prefix maxima's room (done with once the runs are joined).
        var cells = prefMax;
        Array.Clear(cells, 0, n);
        // X0 and X1 are both inclusive, hence the + 1: a run from 3 to 5 adds 3 cells to its
        // root's total.
        for (int i = 0; i < n; i++) cells[Find(parent, i)] += e.X1[i] - e.X0[i] + 1;
        // The area limit becomes a cell count: with an area of 2 and cells of 0.5, an island needs
        // 2 / 0.25 = 8 cells.
        double minCells = s.MinIslandArea / (_cs * (double)_cs);
        var islandOf = Scratch(ref _sComp, n);
        Array.Fill(islandOf, -1);
        int islands = 0;
        var islandArea = new List<float>();
        for (int i = 0; i < n; i++)
        {
            int root = Find(parent, i);
            // Runs of a dropped island keep -1 in islandOf, which is what the compaction below
            // tests.
            if (cells[root] < minCells) continue;
            if (islandOf[root] < 0)
            {
                // The number is stored at the root, so later runs of the island find it there.
                // Numbers follow the first run met, which keeps them dense and in step with
                // islandArea.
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
            // Written before the row's runs are copied, so a row left with none has the same start
            // as the next row.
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
            // p only moves forward within a row. Runs that share an X0 at different heights are
            // scanned with q instead, so p stays put for the next run with that X0.
            int p = ps;
            for (int i = rowStart[r]; i < rowStart[r + 1]; i++)
            {
                while (p < pe && x0[p] < x0[i]) p++;
                int match = -1;
                for (int q = p; q < pe && x0[q] == x0[i]; q++)
                {
                    if (x1[q] != x1[i] || isl[q] != isl[i]) continue;
                    int rg = region[q];
                    // A rectangle already extended on this row has rMaxRow equal to r and is
                    // refused, so it holds one run per row. Height is compared with the
                    // rectangle's first run, not the one above, so slopes cannot drift: with a
                    // tolerance of 0.1, rows at 0, 0.06 and 0.12 split at the third.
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
        // For each region, the index of the latest portal on its right side, or -1 while it has
        // none.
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
                // First cell past the run. A right-hand neighbour must start exactly here, so it
                // comes later in the row and each touching pair is met once.
                int stop = x1[a] + 1;
                for (int b = a + 1; b < e0 && x0[b] <= stop; b++)
                {
                    if (x0[b] != stop || region[a] == region[b]) continue;
                    if (!Compatible(y[a], ceil[a], y[b], ceil[b], climb, height)) continue;
                    float px = _ox + stop * _cs;
                    int ra = region[a], rb = region[b], last = lastRight[ra];
                    // Lengthens the edge only if it ended where this row begins; the small margin
                    // absorbs float rounding between the two ways of computing that z. The portal
                    // keeps the height of its first row.
                    if (last >= 0 && pb[last] == rb && pBz[last] >= z0 - 1e-4f) { pBz[last] = z1; continue; }
                    // Must be read before AddPortal, while the count is still the index the new
                    // portal will get.
                    lastRight[ra] = pa.Count;
                    AddPortal(ra, rb, px, z0, px, z1, 0.5f * (y[a] + y[b]));
                }
            }
            if (r + 1 >= _h) continue;
            int s1 = rowStart[r + 1], e1 = rowStart[r + 2];
            // Runs can overlap in X, so X1 alone need not ascend, but its running maximum does.
            // Once that maximum is left of x0[a], the run is out of reach for every later a too.
            int firstB = s1;
            for (int a = s0; a < e0; a++)
            {
                while (firstB < e1 && rowPref[firstB] < x0[a]) firstB++;
                for (int b = firstB; b < e1 && x0[b] <= x1[a]; b++)
                {
                    if (x1[b] < x0[a] || region[a] == region[b]) continue;
                    if (!Compatible(y[a], ceil[a], y[b], ceil[b], climb, height)) continue;
                    // Shared cells of the two runs, with hi moved to the outer edge: 2 to 7 over 5
                    // to 9 gives lo 5 and hi 8, a portal three cells wide.
                    int lo = Math.Max(x0[a], x0[b]), hi = Math.Min(x1[a], x1[b]) + 1;
                    AddPortal(region[a], region[b], _ox + lo * _cs, z1, _ox + hi * _cs, z1, 0.5f * (y[a] + y[b]));
                }
            }
        }

        // Adjacency lists, both ways.
        var adjStart = new int[regions + 1];
        // Counts go one slot up so that the running sum turns them into starts: portals 0-1 and
        // 1-2 among three regions give 0, 1, 3, 4.
        for (int i = 0; i < pa.Count; i++) { adjStart[pa[i] + 1]++; adjStart[pb[i] + 1]++; }
        for (int i = 0; i < regions; i++) adjStart[i + 1] += adjStart[i];
        // Write cursors, advanced as the lists fill, while adjStart keeps the starts.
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
            // Both directions store A and B in the same order, so that order does not tell which
            // side a portal is crossed from.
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
            // The last column is inclusive, so + 1 reaches its outer edge and the bounds meet the
            // portal coordinates.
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
