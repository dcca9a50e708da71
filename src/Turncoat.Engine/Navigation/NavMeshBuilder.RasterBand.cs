using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Turncoat.Engine.Rendering;

namespace Turncoat.Engine.Navigation;

internal sealed partial class NavMeshBuilder
{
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
}
