namespace Turncoat.Engine.Scenes;

/// <summary>The pieces of a frame a <see cref="IFrameProfiler"/> is told about.</summary>
public enum FrameSection
{
    /// <summary>One behaviour's start call.</summary>
    Start,
    /// <summary>One behaviour's frame tick.</summary>
    Tick,
    /// <summary>One behaviour's late tick.</summary>
    LateTick,
    /// <summary>The whole pass over the timed routines.</summary>
    Routines,
    /// <summary>The whole pass over the delayed calls.</summary>
    DelayedCalls,
    /// <summary>One frame hook (physics, animation, audio, user interface, ...).</summary>
    Hook,
    /// <summary>The scheduled removals that fell due at the end of the frame.</summary>
    Removals,
    /// <summary>One component told of a contact (inside the physics hook's time).</summary>
    Contact,
}

/// <summary>
/// Told what each piece of a scene's frame cost while it is set as <see cref="Scene.Profiler"/>: benchmarks and
/// frame overlays break a frame down with it. Without one the scene measures nothing.
/// </summary>
public interface IFrameProfiler
{
    /// <param name="section">What ran.</param>
    /// <param name="type">The behaviour's or hook's type; null for the passes over routines, delayed calls and removals.</param>
    /// <param name="elapsedTicks">Its wall time in <see cref="System.Diagnostics.Stopwatch"/> ticks.</param>
    /// <param name="allocatedBytes">What it allocated on the frame's thread.</param>
    void Record(FrameSection section, Type? type, long elapsedTicks, long allocatedBytes);
}
