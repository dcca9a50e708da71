using System.Diagnostics;

namespace Turncoat.Engine.Physics;

/// <summary>The stages of a physics frame, in the order they run.</summary>
public enum PhysicsStage
{
    /// <summary>Bodies brought to their transforms (and parked ones tracked).</summary>
    Sync,
    /// <summary>The physics library's fixed steps.</summary>
    Steps,
    /// <summary>Moving bodies written back to their transforms, carried ones given their own velocity back.</summary>
    WriteBack,
    /// <summary>Continuous kinematic bodies swept from where they were.</summary>
    Sweeps,
    Triggers,
    /// <summary>Contacts handed to the listeners (and what those do).</summary>
    Contacts,
}

/// <summary>
/// Time a physics world spent per stage over the frames it was attached to <see cref="PhysicsWorld.Stages"/>,
/// with the library's own timings of its steps summed by the library's names for them.
/// </summary>
public sealed class PhysicsStageTimes
{
    private readonly long[] _ticks = new long[Enum.GetValues<PhysicsStage>().Length];
    private double[] _library = [];
    private long _mark;

    public int Frames { get; private set; }

    /// <summary>After the last frame's steps: bodies awake in the simulation.</summary>
    public int ActiveBodies { get; private set; }

    /// <summary>After the last frame's steps: contacts between bodies awake.</summary>
    public int ActiveContacts { get; private set; }

    /// <summary>After the last frame's steps: joints' constraints between bodies awake.</summary>
    public int ActiveConstraints { get; private set; }

    /// <summary>The library's names for the parts of a step, as <see cref="LibraryMs"/> holds them.</summary>
    public static IReadOnlyList<string> LibraryParts { get; } = Enum.GetNames<Jitter2.World.Timings>().Where(n => n != "Last").ToArray();

    /// <summary>Milliseconds in each stage, summed.</summary>
    public double Ms(PhysicsStage stage) => _ticks[(int)stage] * 1000.0 / Stopwatch.Frequency;

    /// <summary>Milliseconds in each part of the library's steps, summed, in <see cref="LibraryParts"/> order.</summary>
    public double LibraryMs(int part) => part < _library.Length ? _library[part] : 0;

    internal void Begin()
    {
        Frames++;
        _mark = Stopwatch.GetTimestamp();
    }

    internal void Mark(PhysicsStage stage)
    {
        long now = Stopwatch.GetTimestamp();
        _ticks[(int)stage] += now - _mark;
        _mark = now;
    }

    /// <summary>
    /// Copies the sums so far into <paramref name="into"/>: the stages' milliseconds, then the library's parts'
    /// (a profiler takes two and subtracts them to see one frame).
    /// </summary>
    public void CopyTotals(Span<double> into)
    {
        int stages = _ticks.Length;
        for (int i = 0; i < stages && i < into.Length; i++) into[i] = _ticks[i] * 1000.0 / Stopwatch.Frequency;
        for (int i = 0; i < LibraryParts.Count && stages + i < into.Length; i++) into[stages + i] = LibraryMs(i);
    }

    /// <summary>How many figures <see cref="CopyTotals"/> writes.</summary>
    public static int TotalsLength => Enum.GetValues<PhysicsStage>().Length + LibraryParts.Count;

    internal void Census(int bodies, int contacts, int constraints)
    {
        ActiveBodies = bodies;
        ActiveContacts = contacts;
        ActiveConstraints = constraints;
    }

    internal void AddLibrary(ReadOnlySpan<double> timingsMs)
    {
        if (_library.Length < timingsMs.Length) Array.Resize(ref _library, timingsMs.Length);
        for (int i = 0; i < timingsMs.Length; i++) _library[i] += timingsMs[i];
    }
}
