using System.Runtime.CompilerServices;

namespace Turncoat.Engine.Navigation;

internal sealed partial class NavMeshBuilder
{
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
}
