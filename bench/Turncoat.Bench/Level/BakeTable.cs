using Turncoat.Engine.Navigation;

namespace Turncoat.Bench.Level;

/// <summary>
/// The navigation mesh bake alone, stage by stage: the plan and geometry of one hard level laid the way the generator lays them, then
/// its mesh rebuilt again and again on the finished level, each time after a full collection (as a level
/// change would leave it), or with the builder's memory kept from one build to the next; by the one
/// builder, or each time by a new one as each level's scene has (nothing gathered: gather shows 0). Prints the median of each stage and of the whole build.
/// </summary>
public static class BakeTable
{
    public static void Run(int level, int runs, bool collect, bool fresh, TextWriter output)
    {
        // The generator is held back (its culling would switch off most of the level after the first
        // frame); the plan and geometry are laid here, the humans left out.
        var (host, maker) = HardLevel.HeldBack(level, seed: 100);
        maker.BuildFloorPlan();
        maker.PlaceFloorsAndCeilings();
        maker.SetWalls();
        var surface = host.Scene.FindComponent<NavigationSurface>()!;
        var stages = new double[7][];
        for (int k = 0; k < stages.Length; k++) stages[k] = new double[runs];
        NavMeshBuildStats? last = null;
        ulong print = 0;
        for (int run = -2; run < runs; run++)
        {
            if (collect)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
            }
            long allocated = GC.GetTotalAllocatedBytes(precise: true);
            NavMesh mesh;
            if (fresh)
            {
                // A new mesh, with a builder of its own, as each level's scene has.
                var sources = new List<NavMeshSource>();
                surface.Gather(host.Scene, sources);
                mesh = new NavMesh();
                mesh.Build(sources, surface.Settings);
            }
            else mesh = surface.BuildNavMesh();
            allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
            var stats = mesh.LastBuild;
            print = Fingerprint(mesh.Data);
            if (run < 0) continue;
            stages[0][run] = stats.GatherMs;
            stages[1][run] = stats.RasteriseMs;
            stages[2][run] = stats.SurfaceMs;
            stages[3][run] = stats.ErodeMs;
            stages[4][run] = stats.RegionsMs;
            stages[5][run] = stats.TotalMs;
            stages[6][run] = allocated / 1e6;
            last = stats;
        }
        string Median(int k)
        {
            Array.Sort(stages[k]);
            return stages[k][runs / 2].ToString("0.00");
        }
        output.WriteLine($"Nav mesh bake, hard level {level}, median of {runs} builds{(fresh ? ", each by a new builder" : "")}{(collect ? " after a full collection each" : ", memory kept between them")}, ms");
        output.WriteLine($"{last!.Sources} sources, {last.Faces} faces, {last.Samples} samples, grid {last.GridWidth}x{last.GridRows}, " +
                         $"{last.WalkableRuns} runs -> {last.ErodedRuns} eroded, {last.Regions} regions, {last.Portals} portals; mesh {print:x16}");
        output.WriteLine($"gather {Median(0)}; raster {Median(1)}, surface {Median(2)}, erode {Median(3)}, regions {Median(4)}; total {Median(5)}; {Median(6)} MB allocated");
    }

    /// <summary>A digest of every run, region and portal, in order: two builds of one level match when it does.</summary>
    private static ulong Fingerprint(NavMeshData d)
    {
        ulong h = 14695981039346656037ul;
        void Mix(uint v) { h ^= v; h *= 1099511628211ul; }
        void Ints(int[] a) { Mix((uint)a.Length); foreach (var v in a) Mix((uint)v); }
        void Floats(float[] a) { Mix((uint)a.Length); foreach (var v in a) Mix(BitConverter.SingleToUInt32Bits(v)); }
        Ints(d.RowStart); Ints(d.RunX0); Ints(d.RunX1); Ints(d.RunRegion); Floats(d.RunY);
        Floats(d.MinX); Floats(d.MinZ); Floats(d.MaxX); Floats(d.MaxZ); Floats(d.Y); Ints(d.Island);
        Ints(d.AdjStart); Ints(d.AdjTo); Floats(d.AdjY); Floats(d.IslandArea);
        foreach (var v in d.AdjA) { Mix(BitConverter.SingleToUInt32Bits(v.X)); Mix(BitConverter.SingleToUInt32Bits(v.Y)); }
        foreach (var v in d.AdjB) { Mix(BitConverter.SingleToUInt32Bits(v.X)); Mix(BitConverter.SingleToUInt32Bits(v.Y)); }
        return h;
    }
}
