using BenchmarkDotNet.Attributes;

namespace Turncoat.Bench;

/// <summary>The cost of one steady-state frame (no drawing) with 10,000 behaviours, and what it allocates.</summary>
[MemoryDiagnoser]
[MedianColumn, MinColumn, MaxColumn]
public class FrameBenchmarks
{
    private FrameWorld _world = null!;

    [Params(FrameKind.Ticks, FrameKind.TicksAndLateTicks, FrameKind.Routines, FrameKind.Mixed)]
    public FrameKind Kind { get; set; }

    [Params(10_000)]
    public int Behaviours { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = FrameWorld.Build(Kind, Behaviours);
        // Past the start calls and the first growth of every list.
        _world.Frames(120);
    }

    [Benchmark]
    public void OneFrame() => _world.Frame();
}
