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
    internal static byte[] Record(int seed, int frames, double? segmentSeconds = null, Action<GameEngine, long>? each = null)
    {
        var file = new MemoryStream();
        var store = new RecordingStore(new MemoryPreferenceStore());
        var engine = new GameEngine(store, seed);
        ConsentManager.Of(engine).Applicability = ConsentApplicability.Never;
        GameContent.Register(engine);
        var bot = new Autopilot(new AutopilotOptions { Difficulty = Difficulty.Easy, Seed = seed });
        engine.AutomatedPlay = true;
        using (var rec = new ReplayRecorder(engine, _ => new KeepOpen(file), store) { Build = "test", Probe = new GameStateProbe() })
        {
            engine.LoadSceneNow(GameContent.MainMenu);
            for (long i = 0; i < frames; i++)
            {
                bot.Step(engine, 1f / 60f);
                engine.Frame(1f / 60f);
                each?.Invoke(engine, i);
            }
        }
        return file.ToArray();
    }

    internal static ReplayPlayer Play(byte[] recording, string build = "test")
    {
        var player = new ReplayPlayer(new ReplayReader(new MemoryStream(recording)), build) { Probe = new GameStateProbe() };
        var engine = new GameEngine(ReplayPlayer.StoreFor(player.Header));
        ConsentManager.Of(engine).Applicability = ConsentApplicability.Never;
        GameContent.Register(engine);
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
        Assert.True(player.Checks >= 89, $"{player.Checks} checks");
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
