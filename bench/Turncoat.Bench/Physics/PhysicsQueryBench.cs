/*
 * Measures four kinds of physics query against one fixed scene. Setup loads the boxes, steps the
 * host once so that they enter the physics world, and draws the query origins and directions into
 * arrays. The benchmarks then only read those arrays, so no random draws are timed and all four
 * start from the same points. A reported time covers a whole batch of queries: 5 ms means 0.5 µs
 * per query.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Physics;
using Turncoat.Engine.Scenes;

namespace Turncoat.Bench.Physics;

/// <summary>
/// Queries against a level-sized field of 1,000 static boxes: 10,000 of each kind per operation, from
/// points and directions drawn once with a fixed seed.
/// </summary>
[MemoryDiagnoser]
public class PhysicsQueryBench
{
    private const int Queries = 10_000;
    private HeadlessHost _host = null!;
    private PhysicsWorld _world = null!;
    private Vector3[] _origins = null!;
    private Vector3[] _directions = null!;
    /// <summary>
    /// Shared by all the overlap queries, so the benchmark does not create a new list for each one.
    /// </summary>
    private readonly List<Collider> _results = new(256);

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Register("field", scene =>
        {
            var rng = new Random(1234);
            for (int i = 0; i < 1000; i++)
            {
                var o = scene.CreateObject($"Box{i}");
                // Spreads the boxes evenly, 250 on each of layers 0 to 3, so that a layer mask has
                // something to exclude.
                o.Layer = i % 4;
                o.Transform.Position = new Vector3(rng.NextSingle() * 200f - 100f, rng.NextSingle() * 10f, rng.NextSingle() * 200f - 100f);
                o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6.28f, 0f, 0f);
                o.AddComponent<BoxCollider>().Size = new Vector3(1f + rng.NextSingle() * 4f, 1f + rng.NextSingle() * 3f, 1f + rng.NextSingle() * 4f);
            }
        });
        var scene = _host.Load("field");
        _world = scene.GetService<PhysicsWorld>();
        _host.Step(); // into the world
        // A separate generator from the scene's, so changing how the boxes are drawn leaves the
        // queries as they are.
        var r = new Random(99);
        _origins = new Vector3[Queries];
        _directions = new Vector3[Queries];
        for (int i = 0; i < Queries; i++)
        {
            _origins[i] = new Vector3(r.NextSingle() * 200f - 100f, r.NextSingle() * 10f, r.NextSingle() * 200f - 100f);
            // The vertical part stays within ±0.1 against ±0.5 for the others, so most rays run
            // nearly level through the field.
            var d = new Vector3(r.NextSingle() - 0.5f, (r.NextSingle() - 0.5f) * 0.2f, r.NextSingle() - 0.5f);
            _directions[i] = Vector3.Normalize(d);
        }
    }

    [Benchmark]
    public int Raycasts()
    {
        int hits = 0;
        // Leaves out layer 3, so a quarter of the boxes cannot count as hits here, unlike in the
        // other benchmarks.
        var mask = LayerMask.Of(0, 1, 2);
        for (int i = 0; i < Queries; i++)
            if (_world.Raycast(_origins[i], _directions[i], 30f, mask, out _)) hits++;
        // Returning the count uses the query results, so the loop's work cannot be discarded as
        // dead code.
        return hits;
    }

    [Benchmark]
    public int SphereChecks()
    {
        int hits = 0;
        for (int i = 0; i < Queries; i++)
            if (_world.CheckSphere(_origins[i], 1.5f, LayerMask.All)) hits++;
        return hits;
    }

    [Benchmark]
    public int OverlapSpheres()
    {
        int found = 0;
        for (int i = 0; i < Queries; i++) found += _world.OverlapSphere(_origins[i], 3f, LayerMask.All, _results);
        return found;
    }

    [Benchmark]
    public int SphereCasts()
    {
        int hits = 0;
        for (int i = 0; i < Queries; i++)
            if (_world.SphereCast(_origins[i], 0.3f, _directions[i], 20f, LayerMask.All, out _)) hits++;
        return hits;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Ends with a scene that holds no objects loaded in the host.
        _host.Register("empty", _ => { });
        _host.Load("empty");
    }
}
