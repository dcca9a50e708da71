namespace Turncoat.Engine.Navigation;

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
