/*
 * Records a bot-driven run into memory and replays those bytes on a second engine, so that a step
 * which depends on anything outside the recording shows as a divergence. Record builds the engine,
 * bot and recorder and returns the bytes; Play builds a player, gives a new engine the store and
 * scene named by the recording's header, and steps it until the input runs out. Both halves switch
 * consent off, register the same content and step by 1/60 s, because a difference in set-up would
 * itself make the states part.
 */
using Turncoat.Engine.Consent;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Replay;
using Turncoat.Game.Autoplay;
using Turncoat.Game.Core;
using Turncoat.Game.Replay;

namespace Turncoat.Content.Tests.Replay;

/// <summary>A run the bot plays is recorded, then played back on a fresh engine: every second's check agrees.</summary>
public class ReplayRoundTripTests
{
    /// <summary>
    /// With segments null the whole recording is returned. With a list, the bytes go into that
    /// list, one entry for each stream opened, and the returned array is empty.
    /// </summary>
    internal static byte[] Record(int seed, int frames, double? segmentSeconds = null, List<byte[]>? segments = null, int difficulty = Difficulty.Easy)
    {
        var file = new MemoryStream();
        MemoryStream? part = null;
        var store = new RecordingStore(new MemoryPreferenceStore());
        var engine = new GameEngine(store, seed);
        ConsentManager.Of(engine).Applicability = ConsentApplicability.Never;
        GameContent.Register(engine);
        var bot = new Autopilot(new AutopilotOptions { Difficulty = difficulty, Seed = seed });
        engine.AutomatedPlay = true;
        // The recorder calls this for each stream it starts. A new call means the previous part is
        // finished, so that part is stored before being replaced.
        Stream Open(ReplayHeader h)
        {
            if (segments is null) return new KeepOpen(file);
            if (part is not null) segments.Add(part.ToArray());
            part = new MemoryStream();
            return new KeepOpen(part);
        }
        using (var rec = new ReplayRecorder(engine, Open, store) { Build = "test", Probe = new GameStateProbe(), SegmentSeconds = segmentSeconds })
        {
            engine.LoadSceneNow(GameContent.MainMenu);
            for (long i = 0; i < frames; i++)
            {
                bot.Step(engine, 1f / 60f);
                engine.Frame(1f / 60f);
            }
        }
        // No further Open call follows the last part, so it is collected here, after the recorder
        // has been disposed and has finished writing.
        if (part is not null) segments!.Add(part.ToArray());
        return file.ToArray();
    }

    internal static ReplayPlayer Play(byte[] recording, string build = "test") => Play([recording], build);

    internal static ReplayPlayer Play(IReadOnlyList<byte[]> parts, string build = "test")
    {
        var player = new ReplayPlayer(parts.Select(p => new ReplayReader(new MemoryStream(p))).ToList(), build) { Probe = new GameStateProbe() };
        var engine = new GameEngine(ReplayPlayer.StoreFor(player.Header));
        ConsentManager.Of(engine).Applicability = ConsentApplicability.Never;
        GameContent.Register(engine);
        // The player is attached before the scene loads, the same order as in Record, where the
        // recorder exists before the first load.
        player.Attach(engine);
        engine.LoadSceneNow(player.Header.Scene);
        while (player.Advance()) engine.Frame(1f / 60f);
        return player;
    }

    [Fact]
    public void A_recorded_run_plays_back_to_the_same_state_at_every_check()
    {
        var recording = Record(seed: 11, frames: 60 * 90);
        var player = Play(recording);
        Assert.Null(player.Divergence);
        Assert.Null(player.BuildNote);
        Assert.Null(player.EndNote);
        Assert.Equal(60 * 90, player.Frame);
        // 5400 frames at 60 a second make 90 seconds; with one check a second, 89 allows for one
        // missing at an end.
        Assert.True(player.Checks >= 89, $"{player.Checks} checks");
    }

    [Fact]
    public void Every_segment_of_a_run_plays_back_on_its_own_from_where_the_run_stood()
    {
        // Segments begin at scene starts: the main menu, levels, the shop's menu visit, the stage.
        var segments = new List<byte[]>();
        Record(seed: 4, frames: 60 * 120, segmentSeconds: 1, segments: segments);
        Assert.True(segments.Count >= 2, $"{segments.Count} segments");
        for (int i = 0; i < segments.Count; i++)
        {
            var player = Play(segments[i]);
            Assert.True(player.Divergence is null, $"segment {i} of {segments.Count} ({player.Header.Scene}): {player.Divergence}");
        }
        // The remaining parts are also played joined in one player, starting from the second
        // segment's header.
        Assert.Null(Play(segments.Skip(1).ToList()).Divergence);
    }

    /// <summary>A stream the recorder may close without losing what the test reads back.</summary>
    internal sealed class KeepOpen(MemoryStream inner) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => true;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => inner.SetLength(value);
        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
    }
}
