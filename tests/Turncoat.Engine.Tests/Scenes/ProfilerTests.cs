/*
 * Checks what a scene reports to its profiler over one frame: the order of the sections, the type
 * each is charged to and the bytes it allocated. The recorder keeps each report in a list, which
 * the test compares with the whole expected sequence; then it detaches the recorder and expects
 * silence.
 */
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Tests.Scenes;

public class ProfilerTests
{
    private sealed class Recorder : IFrameProfiler
    {
        public readonly List<(FrameSection Section, Type? Type, long Bytes)> Records = [];

        public void Record(FrameSection section, Type? type, long elapsedTicks, long allocatedBytes)
        {
            Assert.True(elapsedTicks >= 0);
            Records.Add((section, type, allocatedBytes));
        }
    }

    [Fact]
    public void A_profiler_hears_of_every_piece_of_the_frame_by_type_and_charges_bytes_to_whoever_allocated_them()
    {
        var w = new TestWorld();
        var hook = new RecordingHook(w.Scene, w.Journal, "hook", FramePhase.Physics, runsWhilePaused: false);
        w.Scene.AddHook(hook);
        var early = w.Spawn<EarlyProbe>("early");
        // The array's data alone is 4096 bytes, and KeepAlive stops the allocation from being
        // optimised away.
        early.OnTick = (_, _) => GC.KeepAlive(new byte[4096]);
        // 0.01 s is shorter than one frame of 1/60 s, so the removal falls due in the profiled
        // frame, yet the late tick still comes before it.
        w.Spawn<LateProbe>("late").SceneObject.Destroy(0.01f);
        var recorder = new Recorder();
        w.Scene.Profiler = recorder;
        w.Step();

        var seen = recorder.Records.Select(r => (r.Section, r.Type)).ToList();
        Assert.Equal(
        [
            (FrameSection.Start, typeof(EarlyProbe)), (FrameSection.Start, typeof(LateProbe)),
            (FrameSection.Tick, typeof(EarlyProbe)), (FrameSection.Tick, typeof(LateProbe)),
            (FrameSection.Routines, null), (FrameSection.DelayedCalls, null),
            (FrameSection.Hook, typeof(RecordingHook)),
            (FrameSection.LateTick, typeof(EarlyProbe)), (FrameSection.LateTick, typeof(LateProbe)),
            (FrameSection.Removals, null),
        ], seen);
        // Single also fails on a second record for the same type and section. The bounds are loose
        // because the probes' journal lines allocate too.
        Assert.True(recorder.Records.Single(r => r.Section == FrameSection.Tick && r.Type == typeof(EarlyProbe)).Bytes >= 4096);
        Assert.True(recorder.Records.Single(r => r.Section == FrameSection.Tick && r.Type == typeof(LateProbe)).Bytes < 4096);

        w.Scene.Profiler = null;
        recorder.Records.Clear();
        w.Step();
        Assert.Empty(recorder.Records);
    }
}
