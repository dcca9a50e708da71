using System.Numerics;
using Turncoat.Engine.Navigation;
using Turncoat.Engine.Rendering;

namespace Turncoat.Engine.Tests.Navigation;

/// <summary>
/// The builder splits its work over threads: the grid's rows in bands, each sampling the sources over it
/// and sweeping its rows, and the surfaces and erosion in bands of their own. However it is split, the
/// mesh must come out exactly as one pass on one thread makes it: every run, region and portal, in the
/// same order, with the same numbers.
/// </summary>
public class NavParallelBuildTests
{
    /// <summary>Everything a built mesh holds, compared field by field.</summary>
    private sealed record Snapshot(
        int[] RowStart, int[] RunX0, int[] RunX1, int[] RunRegion, float[] RunY,
        float[] MinX, float[] MinZ, float[] MaxX, float[] MaxZ, float[] Y, int[] Island,
        int[] AdjStart, int[] AdjTo, Vector2[] AdjA, Vector2[] AdjB, float[] AdjY, float[] IslandArea)
    {
        public static Snapshot Of(NavMesh mesh)
        {
            var d = mesh.Data;
            return new Snapshot(d.RowStart, d.RunX0, d.RunX1, d.RunRegion, d.RunY, d.MinX, d.MinZ, d.MaxX, d.MaxZ, d.Y, d.Island,
                d.AdjStart, d.AdjTo, d.AdjA, d.AdjB, d.AdjY, d.IslandArea);
        }

        public void AssertSame(Snapshot other, string label)
        {
            void Same<T>(T[] a, T[] b, string what) => Assert.True(a.AsSpan().SequenceEqual(b), $"{label}: {what} differ");
            Same(RowStart, other.RowStart, "row starts");
            Same(RunX0, other.RunX0, "run starts");
            Same(RunX1, other.RunX1, "run ends");
            Same(RunRegion, other.RunRegion, "run regions");
            Same(RunY, other.RunY, "run heights");
            Same(MinX, other.MinX, "region min x");
            Same(MinZ, other.MinZ, "region min z");
            Same(MaxX, other.MaxX, "region max x");
            Same(MaxZ, other.MaxZ, "region max z");
            Same(Y, other.Y, "region heights");
            Same(Island, other.Island, "region islands");
            Same(AdjStart, other.AdjStart, "portal starts");
            Same(AdjTo, other.AdjTo, "portal neighbours");
            Same(AdjA, other.AdjA, "portal first ends");
            Same(AdjB, other.AdjB, "portal second ends");
            Same(AdjY, other.AdjY, "portal heights");
            Same(IslandArea, other.IslandArea, "island areas");
        }
    }

    private static void OnOneThread(NavMesh mesh)
    {
        var b = mesh.Builder;
        b.MaxBands = 1;
        b.ParallelSources = int.MaxValue;
        b.ParallelRuns = int.MaxValue;
    }

    /// <summary>Sampling and sweeping in <paramref name="bands"/> bands, surfaces and erosion in <paramref name="runBands"/>.</summary>
    private static void Split(NavMesh mesh, int bands, int runBands)
    {
        var b = mesh.Builder;
        b.MaxBands = bands;
        b.BandsPerThread = 1;
        b.ParallelSources = bands > 1 ? 0 : int.MaxValue;
        b.ParallelRuns = runBands > 1 ? 0 : int.MaxValue;
    }

    /// <summary>A sheet sloping up along x: read face by face, and its samples change height along the row.</summary>
    private static Mesh Ramp(float length, float width, float rise)
    {
        var b = new MeshBuilder();
        b.AddQuad(new Vector3(0, 0, 0), new Vector3(0, 0, width), new Vector3(length, rise, width), new Vector3(length, rise, 0));
        return b.Build("Ramp");
    }

    /// <summary>A solid that is not a plain box: a cylinder (upright faces all round, a cap on top).</summary>
    private static Mesh Pillar()
    {
        var b = new MeshBuilder();
        b.AddCylinder(Vector3.Zero, 0.8f, 3f, segments: 10);
        return b.Build("Pillar");
    }

    private static void Place(NavFixture f, string name, Mesh mesh, Vector3 at, float yaw = 0f)
    {
        var o = f.Scene.CreateObject(name);
        o.Transform.Position = at;
        o.Transform.Rotation = Mathx.Rotations.FromEuler(0, yaw, 0);
        o.AddComponent(new MeshRenderer { Mesh = mesh, Material = NavFixture.Grey });
    }

    /// <summary>
    /// A small level of rooms in a row, joined by doors, with crates (some turned), pillars, ramps onto
    /// platforms, and sources laid over one another: a floor given twice, a crate half inside a wall, two
    /// ramps on the same spot.
    /// </summary>
    private static NavFixture Level(int rooms)
    {
        var f = new NavFixture();
        var ramp = Ramp(4f, 3f, 1f);
        var pillar = Pillar();
        for (int i = 0; i < rooms; i++)
        {
            float x0 = i * 12f;
            f.Room(x0, 0, x0 + 10, 10, ceiling: i % 2 == 0);
            f.Box("Crate", new Vector3(x0 + 3, 0.5f, 3), Vector3.One, yaw: 25f * i);
            Place(f, "Pillar", pillar, new Vector3(x0 + 7, 0, 7));
            f.Box("Platform", new Vector3(x0 + 8, 0.5f, 2), new Vector3(3, 1, 3));
            Place(f, "Ramp", ramp, new Vector3(x0 + 2.5f, 0, 0.5f));
            if (i + 1 < rooms)
            {
                // A door: floor through the two walls between this room and the next.
                f.Floor(x0 + 9.5f, 4, x0 + 12.5f, 6);
            }
        }
        // Sources over one another.
        f.Floor(0, 0, 10, 10);
        f.Box("Crate", new Vector3(10.2f, 0.5f, 8), new Vector3(1.2f, 1, 1.2f));
        Place(f, "Ramp", ramp, new Vector3(2.5f, 0, 0.5f));
        return f;
    }

    public static TheoryData<int, int, int> Splits => new()
    {
        // rooms, bands of rows sampled and swept, whether surfaces and erosion go in bands too
        { 3, 2, 1 },
        { 3, 3, 3 },
        { 3, 7, 2 },
        { 5, 4, 8 },
        { 5, 16, 5 },
        { 2, 40, 1 },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void A_level_built_in_bands_is_the_same_as_one_pass(int rooms, int bands, int runBands)
    {
        var f = Level(rooms);
        OnOneThread(f.Mesh);
        f.Build();
        var one = Snapshot.Of(f.Mesh);
        int facesInOnePass = f.Mesh.LastBuild.Faces;
        Assert.True(f.Mesh.RegionCount > rooms, "the level should have walkable ground in every room");
        Assert.True(f.Mesh.PortalCount > 0);

        Split(f.Mesh, bands, runBands);
        f.Build();
        Snapshot.Of(f.Mesh).AssertSame(one, $"{bands} bands");
        Assert.Equal(f.Mesh.LastBuild.Faces, facesInOnePass);
    }

    [Fact]
    public void Band_borders_across_every_kind_of_source_give_the_same_mesh()
    {
        // From two bands up to one a row or two: the borders cross floors, walls, ramps, pillars and the
        // sources laid over one another, each sampled in part by two bands, at ever more rows.
        var f = Level(2);
        OnOneThread(f.Mesh);
        f.Build();
        var one = Snapshot.Of(f.Mesh);
        int rows = f.Mesh.LastBuild.GridRows;
        for (int bands = 2; bands <= rows; bands += bands < 12 ? 1 : 7)
        {
            Split(f.Mesh, bands, 1);
            f.Build();
            Snapshot.Of(f.Mesh).AssertSame(one, $"{bands} bands of {rows} rows");
        }
    }

    [Fact]
    public void Sources_placed_at_no_real_point_give_the_same_mesh_in_bands()
    {
        // Their extent is not a number, so every band reads them: whatever they give must come out once,
        // and the rest of the level as it does without them split.
        var f = Level(2);
        f.Box("Lost", new Vector3(float.NaN, 0, 0), Vector3.One);
        f.Box("Far", new Vector3(3, 0.5f, 3), new Vector3(1, 1, float.PositiveInfinity));
        OnOneThread(f.Mesh);
        f.Build();
        var one = Snapshot.Of(f.Mesh);
        Assert.True(f.Mesh.RegionCount > 2);

        foreach (int bands in new[] { 2, 5, 13 })
        {
            Split(f.Mesh, bands, bands);
            f.Build();
            Snapshot.Of(f.Mesh).AssertSame(one, $"{bands} bands");
        }
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(2, 5)]
    public void Several_bands_per_thread_after_a_bigger_build_give_the_same_mesh_and_counts(int threads, int bandsPerThread)
    {
        // Each thread's buffers take band after band, and a builder may start with the buffers a bigger
        // build on more threads left behind: neither may show in the mesh or in the build's counts.
        var f = Level(3);
        OnOneThread(f.Mesh);
        f.Build();
        var one = Snapshot.Of(f.Mesh);
        var onePass = f.Mesh.LastBuild;
        (int Intervals, int Runs, int Eroded) counts = (onePass.Intervals, onePass.WalkableRuns, onePass.ErodedRuns);

        var big = Level(6);
        Split(big.Mesh, 8, 8);
        big.Build();

        int? reused = null;
        for (int k = 0; k < 2; k++)
        {
            var g = Level(3);
            Split(g.Mesh, threads, 1);
            g.Mesh.Builder.BandsPerThread = bandsPerThread;
            g.Build();
            var stats = g.Mesh.LastBuild;
            Snapshot.Of(g.Mesh).AssertSame(one, $"{threads} threads, {bandsPerThread} bands each, build {k + 1}");
            Assert.Equal(counts, (stats.Intervals, stats.WalkableRuns, stats.ErodedRuns));
            reused ??= stats.ReusedIntervals;
            Assert.Equal(reused, stats.ReusedIntervals);
        }
    }

    [Fact]
    public void Builds_on_the_default_threads_give_the_same_mesh_every_time_whatever_else_the_threads_do()
    {
        // A replay rebuilds every level's mesh: whichever thread takes which band, and however late, the
        // mesh must come out as one pass on one thread makes it, build after build.
        var f = Level(5);
        OnOneThread(f.Mesh);
        f.Build();
        var one = Snapshot.Of(f.Mesh);
        using var stop = new CancellationTokenSource();
        // Busy work on the pool, so the builder's bands start and finish in ever other orders.
        var noise = Enumerable.Range(0, Environment.ProcessorCount).Select(_ => Task.Run(() =>
        {
            var r = new Random();
            while (!stop.IsCancellationRequested) Thread.SpinWait(r.Next(10, 5000));
        })).ToArray();
        try
        {
            for (int k = 0; k < 12; k++)
            {
                var g = Level(5);
                if (k % 3 == 1) Split(g.Mesh, 2 + k, 1 + k % 4);
                g.Build();
                Snapshot.Of(g.Mesh).AssertSame(one, $"build {k + 1}");
            }
        }
        finally
        {
            stop.Cancel();
            Task.WaitAll(noise);
        }
    }

    [Fact]
    public void More_bands_than_rows_with_work_leave_the_spare_ones_empty()
    {
        var f = new NavFixture();
        f.Floor(0, 0, 10, 10);
        OnOneThread(f.Mesh);
        f.Build();
        var one = Snapshot.Of(f.Mesh);

        Split(f.Mesh, 64, 3);
        f.Build();
        Snapshot.Of(f.Mesh).AssertSame(one, "one source in 64 bands");
        Assert.Equal(1, f.Mesh.RegionCount);
    }

    /// <summary>A slab with its top made of tiles side by side (n by n quads), or of one quad when n is 1.</summary>
    private static Mesh TiledSlab(int n, float size)
    {
        var b = new MeshBuilder();
        float tile = size / n;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                float x0 = -size / 2 + i * tile, z0 = -size / 2 + j * tile;
                b.AddQuad(new Vector3(x0, 0, z0), new Vector3(x0, 0, z0 + tile), new Vector3(x0 + tile, 0, z0 + tile), new Vector3(x0 + tile, 0, z0));
            }
        b.AddBox(new Vector3(0, -0.26f, 0), new Vector3(size, 0.48f, size));
        return b.Build("Tiled Slab");
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_top_of_tiles_side_by_side_reads_as_one_face(int tiles)
    {
        // The tiles' samples on a row are joined into one: the mesh must be the one a single quad gives,
        // with a crate and a low block on the tiles so that the joined stretches have something to meet.
        NavMesh BuildWith(Mesh slab)
        {
            var f = new NavFixture();
            Place(f, "Slab", slab, new Vector3(0, 0, 0));
            Place(f, "Slab", slab, new Vector3(10, 0, 0), yaw: 90f);
            f.Box("Crate", new Vector3(1.3f, 0.5f, -2f), Vector3.One, yaw: 30f);
            f.Box("Step", new Vector3(8f, 0.15f, 2f), new Vector3(3f, 0.3f, 3f));
            f.Wall(-5f, 4.5f, 15f, 5f);
            return f.Build();
        }

        var one = Snapshot.Of(BuildWith(TiledSlab(1, 10f)));
        Snapshot.Of(BuildWith(TiledSlab(tiles, 10f))).AssertSame(one, $"{tiles} by {tiles} tiles");
    }

    /// <summary>Boxes (centre, size) in one mesh, or with a stray empty triangle so that the mesh is read face by face.</summary>
    private static Mesh BoxesMesh((Vector3 Centre, Vector3 Size)[] boxes, bool faceByFace)
    {
        var b = new MeshBuilder();
        foreach (var (centre, size) in boxes) b.AddBox(centre, size);
        if (faceByFace)
        {
            int v = b.AddVertex(boxes[0].Centre, Vector3.UnitY);
            b.AddTriangle(v, v, v);
        }
        return b.Build(faceByFace ? "Boxes, face by face" : "Boxes");
    }

    /// <summary>The mesh with one empty triangle added at its end, so that it does not end in a box.</summary>
    private static Mesh WithEmptyTriangle(Mesh mesh)
    {
        var b = new MeshBuilder();
        var map = new int[mesh.Positions.Length];
        for (int i = 0; i < map.Length; i++) map[i] = b.AddVertex(mesh.Positions[i], Vector3.UnitY);
        for (int t = 0; t + 2 < mesh.Indices.Length; t += 3) b.AddTriangle(map[mesh.Indices[t]], map[mesh.Indices[t + 1]], map[mesh.Indices[t + 2]]);
        b.AddTriangle(map[0], map[0], map[0]);
        return b.Build(mesh.Name + ", face by face");
    }

    public static TheoryData<float> Turns => new() { 0f, 90f, 30f };

    [Theory]
    [MemberData(nameof(Turns))]
    public void A_mesh_ending_in_boxes_gives_the_mesh_its_faces_give(float yaw)
    {
        // A wall slab with a skirting and a stripe standing a little proud of both faces, like the level's
        // wall pieces, a low block with a crate half on it, and a slab under a top of tiles like the
        // level's floor pieces: each mesh read as boxes (after its other faces) must give the mesh its
        // faces read one by one give.
        (Vector3, Vector3)[] wall =
        [
            (new Vector3(0, 0.25f, 0), new Vector3(7.98f, 0.5f, 1.06f)),
            (new Vector3(0, 1.3f, 0), new Vector3(7.98f, 0.12f, 1.04f)),
            (new Vector3(0, 3.5f, 0), new Vector3(8f, 7f, 1f)),
        ];
        (Vector3, Vector3)[] blocks =
        [
            (new Vector3(0, 0.15f, 0), new Vector3(3f, 0.3f, 3f)),
            (new Vector3(1.2f, 0.8f, 0.4f), new Vector3(1f, 1f, 1f)),
        ];
        NavMesh BuildWith(bool faceByFace)
        {
            var f = new NavFixture();
            f.Room(-8, -8, 8, 8);
            Place(f, "Wall", BoxesMesh(wall, faceByFace), new Vector3(0, 0, -2), yaw);
            Place(f, "Blocks", BoxesMesh(blocks, faceByFace), new Vector3(-3.5f, 0, 4), yaw);
            var slab = TiledSlab(4, 6f);
            Place(f, "Tiles", faceByFace ? WithEmptyTriangle(slab) : slab, new Vector3(4f, 0.3f, 4f), yaw);
            return f.Build();
        }

        var faces = Snapshot.Of(BuildWith(faceByFace: true));
        var boxes = BuildWith(faceByFace: false);
        Snapshot.Of(boxes).AssertSame(faces, $"turned {yaw} degrees");
        Assert.True(boxes.RegionCount > 4);
    }
}
