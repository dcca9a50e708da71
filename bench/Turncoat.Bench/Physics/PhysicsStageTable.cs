using Turncoat.Engine.Physics;

namespace Turncoat.Bench.Physics;

/// <summary>Prints where a physics world's frames went, per stage and per part of the library's steps.</summary>
public static class PhysicsStageTable
{
    public static void Print(PhysicsStageTimes times, TextWriter output)
    {
        if (times.Frames == 0) return;
        double PerFrame(double ms) => ms * 1000.0 / times.Frames;
        output.WriteLine("Physics per frame, µs: " + string.Join(", ",
            Enum.GetValues<PhysicsStage>().Select(s => $"{s} {PerFrame(times.Ms(s)):N0}")));
        output.WriteLine("  of the steps, the library's parts: " + string.Join(", ",
            PhysicsStageTimes.LibraryParts.Select((name, i) => (name, us: PerFrame(times.LibraryMs(i))))
                .Where(p => p.us >= 0.5).Select(p => $"{p.name} {p.us:N0}")));
        output.WriteLine();
    }
}
