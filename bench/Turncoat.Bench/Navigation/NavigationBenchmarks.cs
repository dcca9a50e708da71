using System.Numerics;
using BenchmarkDotNet.Attributes;
using Turncoat.Engine.Navigation;

namespace Turncoat.Bench.Navigation;

/// <summary>Building the navigation mesh of generated levels (goal: 1,000 tiles well under 30 ms).</summary>
[MemoryDiagnoser]
public class NavMeshBuildBenchmarks
{
    private NavBenchLevel _level = null!;

    [Params(250, 1000)]
    public int Tiles { get; set; }

    /// <summary>The default cell (0.25) and a coarser one that builds about twice as fast.</summary>
    [Params(0.25f, 0.5f)]
    public float CellSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _level = new NavBenchLevel(Tiles);
        _level.Surface.CellSize = CellSize;
        _level.Surface.BuildNavMesh();
    }

    [Benchmark]
    public int Build() => _level.Surface.BuildNavMesh().RegionCount;
}

/// <summary>Path queries on a 1,000-tile level (goal: a few microseconds for a typical query).</summary>
[MemoryDiagnoser]
public class NavPathBenchmarks
{
    private NavBenchLevel _level = null!;
    private NavMesh _mesh = null!;
    private readonly NavPath _path = new();
    private Vector3[] _from = [], _nearTo = [], _farTo = [];
    private int _i;

    [GlobalSetup]
    public void Setup()
    {
        _level = new NavBenchLevel(1000);
        _mesh = _level.Surface.BuildNavMesh();
        var rng = new Random(3);
        int n = 256;
        _from = new Vector3[n]; _nearTo = new Vector3[n]; _farTo = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            int a = rng.Next(_level.Tiles.Count);
            _from[i] = _level.TileCenter(a) + new Vector3(rng.NextSingle() * 6 - 3, 0, rng.NextSingle() * 6 - 3);
            // A tile two or three steps away, and one anywhere on the level.
            var (ax, az) = _level.Tiles[a];
            int b = _level.Tiles.FindIndex(t => Math.Abs(t.X - ax) + Math.Abs(t.Z - az) is 2 or 3);
            _nearTo[i] = _level.TileCenter(b < 0 ? a : b) + new Vector3(rng.NextSingle() * 6 - 3, 0, rng.NextSingle() * 6 - 3);
            _farTo[i] = _level.TileCenter(rng.Next(_level.Tiles.Count));
        }
    }

    [Benchmark]
    public bool NearbyPath()
    {
        int i = _i++ & 255;
        return _mesh.CalculatePath(_from[i], _nearTo[i], _path);
    }

    [Benchmark]
    public bool AcrossTheLevel()
    {
        int i = _i++ & 255;
        return _mesh.CalculatePath(_from[i], _farTo[i], _path);
    }

    [Benchmark]
    public bool SamplePosition()
    {
        int i = _i++ & 255;
        return _mesh.SamplePosition(_from[i] + new Vector3(0, 1.5f, 0), 5f, out _);
    }
}

/// <summary>300 agents walking a 1,000-tile level: one frame (goal: under half a millisecond, nothing allocated).</summary>
[MemoryDiagnoser]
public class NavAgentBenchmarks
{
    private NavBenchLevel _level = null!;
    private readonly List<NavigationAgent> _agents = [];
    private readonly List<(Vector3 From, Vector3 To)> _trips = [];

    [GlobalSetup]
    public void Setup()
    {
        _level = new NavBenchLevel(1000);
        _level.Surface.BuildNavMesh();
        var rng = new Random(5);
        for (int i = 0; i < 300; i++)
        {
            // Crowds of a dozen share a tile and a target tile far off.
            int a = (i / 12) * 37 % _level.Tiles.Count;
            int b = (a + 400) % _level.Tiles.Count;
            var from = _level.TileCenter(a) + new Vector3(rng.NextSingle() * 6 - 3, 0, rng.NextSingle() * 6 - 3);
            var to = _level.TileCenter(b);
            var o = _level.Scene.CreateObject("Human");
            o.Transform.Position = from + new Vector3(0, 1.75f, 0);
            var agent = o.AddComponent<NavigationAgent>();
            agent.BaseOffset = 1.75f;
            _agents.Add(agent);
            _trips.Add((from, to));
        }
        _level.Host.Step();
        Restart();
        _level.Host.Step(30);
    }

    [IterationSetup]
    public void Restart()
    {
        for (int i = 0; i < _agents.Count; i++)
        {
            _agents[i].Warp(_trips[i].From);
            _agents[i].SetDestination(_trips[i].To);
        }
    }

    [Benchmark(OperationsPerInvoke = 1)]
    [InvocationCount(240)]
    public void Frame() => _level.Host.Step();
}
