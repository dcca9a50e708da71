using System.Runtime.CompilerServices;

namespace Turncoat.Engine.Navigation;

internal sealed partial class NavMeshBuilder
{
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
}
