using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Turncoat.Engine.Navigation;

internal sealed partial class NavMeshBuilder
{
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
}
