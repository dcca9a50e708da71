using System.Numerics;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Input;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Replay;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Tests.Replay;

/// <summary>
/// Recording and playback on a small fixture game: a walker that reads keys, the mouse, the wheel, the pad
/// and fingers, draws from the generator and writes the store; a probe reports it as the player.
/// </summary>
public class ReplayTests
{
    private sealed class Walker : Behaviour
    {
        public Vector3 At;
        public float Health = 100f;
        public int Draws;

        protected internal override void Tick(float dt)
        {
            var i = Input;
            if (i.GetKey(Key.W)) At.Z += dt;
            if (i.GetKey(Key.D)) At.X += i.GetAxis("Horizontal") * dt;
            At.Y += i.GetAxis("Mouse X") + i.GetAxis("Mouse ScrollWheel") + i.RawPadAxis(GamepadAxis.LeftX);
            if (i.GetMouseButtonDown(MouseButton.Left)) Health -= Engine.Random.Range(1f, 5f);
            if (i.GetPadButtonDown(GamepadButton.South)) Health += 1f;
            foreach (var t in i.Touches) if (t.Phase == TouchPhase.Began) At.X += t.Position.X * 0.001f;
            Draws += Engine.Random.Range(0, 3);
            if (i.GetKeyDown(Key.Space)) Engine.Prefs.SetInt("jumps", Engine.Prefs.GetInt("jumps") + 1);
            if (!i.HasFocus) Health += 0.5f;
            Health += i.ScreenSize.X * 1e-6f;
            if (i.GetKeyDown(Key.Enter)) Engine.LoadScene("room");
        }
    }

    private sealed class Probe : IStateProbe
    {
        public void Describe(GameEngine engine, StateSummary into)
        {
            if (engine.ActiveScene?.Find("walker")?.GetComponent<Walker>() is not { } w) return;
            into.HasPlayer = true;
            into.PlayerPosition = w.At;
            into.PlayerHealth = w.Health;
            into.Humans.Add(new HumanSummary(w.At * 2, w.Health / 2, w.Draws % 3));
            into.AddCount("draws", w.Draws);
        }
    }

    private static GameEngine Engine(IPreferenceStore store, int seed = 3)
    {
        var e = new GameEngine(store, seed);
        e.RegisterScene("room", s => s.CreateObject("walker").AddComponent<Walker>());
        return e;
    }

    /// <summary>The scripted input of frame <paramref name="f"/>: every kind of input the host can give.</summary>
    private static void Script(InputState i, int f)
    {
        i.SetKey(Key.W, f % 50 < 30);
        i.SetKey(Key.D, f % 90 > 60);
        i.SetKey(Key.Space, f % 40 == 5);
        i.SetKey(Key.Enter, f == 400);
        if (f % 7 == 0) i.AddMouseDelta(new Vector2(f % 11 - 5, 0.25f * (f % 3)));
        if (f % 13 == 0) i.AddWheel(f % 2 == 0 ? 1f : -0.5f);
        i.SetMouseButton(MouseButton.Left, f % 60 == 10);
        if (f % 61 == 3) { i.SetMouseButton(MouseButton.Right, true); i.SetMouseButton(MouseButton.Right, false); }
        i.SetMousePosition(new Vector2(f % 100, 300.5f));
        i.GamepadConnected = f > 100;
        i.SetGamepadAxis(GamepadAxis.LeftX, f > 100 ? MathF.Sin(f * 0.1f) : 0f);
        i.SetGamepadButton(GamepadButton.South, f % 33 == 0);
        if (f % 17 == 0) i.SetTouches([new TouchPoint(f, new Vector2(f, 20), TouchPhase.Ended)]);
        i.HasFocus = f % 200 < 190;
        i.ScreenSize = f < 300 ? new Vector2(1280, 720) : new Vector2(1600, 900);
    }

    private static float Dt(int f) => f % 5 == 0 ? 1f / 60f : ReplayTime.FromSteps(1500 + f % 400);

    private static (byte[] File, ulong FinalHash) Record(int frames, Action<GameEngine, RecordingStore, int>? between = null, double? segmentSeconds = null, List<byte[]>? segments = null)
    {
        var store = new RecordingStore(new MemoryPreferenceStore());
        store.SetInt("start", 7);
        var engine = Engine(store);
        MemoryStream? current = null;
        var all = new MemoryStream();
        var rec = new ReplayRecorder(engine, _ =>
        {
            if (current is not null) segments?.Add(current.ToArray());
            current = new MemoryStream();
            return new Tee(current, all);
        }, store) { Build = "b1", Probe = new Probe(), SegmentSeconds = segmentSeconds };
        engine.LoadSceneNow("room");
        for (int f = 0; f < frames; f++)
        {
            between?.Invoke(engine, store, f);
            Script(engine.Input, f);
            engine.Frame(Dt(f));
        }
        rec.Dispose();
        if (current is not null) segments?.Add(current.ToArray());
        var s = new StateSummary();
        s.Take(engine, new Probe());
        return (current!.ToArray(), s.Hash());
    }

    private static (ReplayPlayer Player, GameEngine Engine) Play(IReadOnlyList<byte[]> parts, string build = "b1", Action<GameEngine, int>? tamper = null)
    {
        var player = new ReplayPlayer(parts.Select(p => new ReplayReader(new MemoryStream(p))).ToList(), build) { Probe = new Probe() };
        var engine = Engine(ReplayPlayer.StoreFor(player.Header), seed: 999);
        player.Attach(engine);
        engine.LoadSceneNow(player.Header.Scene);
        int f = 0;
        while (player.Advance())
        {
            tamper?.Invoke(engine, f++);
            engine.Frame(123f);
        }
        return (player, engine);
    }

    [Fact]
    public void Every_kind_of_input_plays_back_to_the_same_state_at_every_check()
    {
        var (file, finalHash) = Record(600);
        var (player, engine) = Play([file]);
        Assert.Null(player.Divergence);
        Assert.Null(player.BuildNote);
        Assert.Null(player.EndNote);
        Assert.Equal(600, player.Frame);
        Assert.True(player.Checks >= 9, $"{player.Checks} checks");
        var s = new StateSummary();
        s.Take(engine, new Probe());
        Assert.Equal(finalHash, s.Hash());
        Assert.Equal(7, engine.Prefs.GetInt("start"));
        Assert.True(engine.Prefs.GetInt("jumps") > 0);
    }

    [Fact]
    public void What_the_host_writes_to_the_store_between_frames_is_written_again_in_the_playback()
    {
        var (file, _) = Record(300, (e, store, f) => { if (f % 70 == 0) store.SetFloat("overlay", f); });
        var (player, engine) = Play([file]);
        Assert.Null(player.Divergence);
        Assert.Equal(280f, engine.Prefs.GetFloat("overlay"));
    }

    public static TheoryData<string, string> Tampering => new()
    {
        { "store", "the store's key \"jumps\" is" },
        { "position", "the player's position is" },
        { "health", "the player's health is" },
        { "random", "the player's health is" },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void A_difference_stops_the_playback_naming_the_frame_and_what_differs_first(string what, string named)
    {
        var (file, _) = Record(600);
        var (player, _) = Play([file], tamper: (e, f) =>
        {
            if (f != 250) return;
            var w = e.ActiveScene!.Find("walker")!.GetComponent<Walker>()!;
            switch (what)
            {
                case "store": e.Prefs.SetInt("jumps", 99); break;
                case "position": w.At.X += 0.001f; break;
                case "health": w.Health -= 1f; break;
                // One extra draw: every later strike takes a different bite.
                case "random": e.Random.Range(0, 10); break;
            }
        });
        Assert.NotNull(player.Divergence);
        Assert.Contains(named, player.Divergence);
        Assert.Contains($"at frame {player.DivergedAt}", player.Divergence);
        Assert.True(player.DivergedAt > 250, player.Divergence);
        Assert.True(player.Finished);
        Assert.False(player.Advance());
    }

    [Fact]
    public void A_replay_from_another_build_says_so_and_plays_on_while_it_agrees()
    {
        var (file, _) = Record(200);
        var (player, _) = Play([file], build: "b2");
        Assert.Contains("build b1", player.BuildNote);
        Assert.Contains("build b2", player.BuildNote);
        Assert.Null(player.Divergence);
        Assert.Equal(200, player.Frame);
    }

    [Fact]
    public void A_recording_cut_short_plays_to_its_last_flushed_second_and_says_so()
    {
        var (file, _) = Record(600);
        // A killed game leaves the file as it was at the last flush, plus part of what followed.
        var cut = file[..(file.Length * 2 / 3)];
        var (player, _) = Play([cut]);
        Assert.Null(player.Divergence);
        Assert.True(player.Frame > 100 && player.Frame < 600, $"{player.Frame} frames");
        Assert.Contains($"stops after frame {player.Frame} without its closing mark", player.EndNote);
    }

    [Theory]
    [InlineData("NOTAREPLAY-at-all", "not a Turncoat replay")]
    [InlineData("TCREPLAY\u0009\0\0\0xxxx", "format 9")]
    [InlineData("TCREPLAY\u0001\0\0\0", "opening is damaged")]
    public void A_file_that_is_not_a_readable_replay_is_refused_in_plain_words(string content, string message)
    {
        var bytes = System.Text.Encoding.Latin1.GetBytes(content);
        var e = Assert.Throws<InvalidDataException>(() => new ReplayReader(new MemoryStream(bytes)));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Segments_start_at_scene_starts_and_a_later_one_plays_on_its_own_and_as_a_chain()
    {
        var segments = new List<byte[]>();
        // The walker's scene restarts at frame 400 (Enter); segments roll at the first start after 2 s.
        Record(700, segmentSeconds: 2, segments: segments);
        Assert.Equal(2, segments.Count);
        var (alone, _) = Play([segments[1]]);
        Assert.Null(alone.Divergence);
        Assert.Equal(299, alone.Frame);
        var (chain, _) = Play(segments);
        Assert.Null(chain.Divergence);
        Assert.Equal(700, chain.Frame);
        Assert.True(chain.Checks > alone.Checks);
    }

    [Fact]
    public void A_scene_a_tool_loads_from_outside_the_game_starts_a_segment_the_chain_loads_too()
    {
        var segments = new List<byte[]>();
        // The soak loads a stage itself between frames: no input of the game's asked for it.
        Record(700, between: (e, _, f) => { if (f == 200) e.LoadScene("room"); }, segmentSeconds: 0, segments: segments);
        Assert.Equal(3, segments.Count);
        var (chain, _) = Play(segments);
        Assert.True(chain.Divergence is null, chain.Divergence);
        Assert.Equal(700, chain.Frame);
        var (from, _) = Play(segments.Skip(1).ToList());
        Assert.True(from.Divergence is null, from.Divergence);
    }

    [Fact]
    public void A_frame_without_input_change_costs_a_byte_or_two()
    {
        var store = new RecordingStore(new MemoryPreferenceStore());
        var engine = Engine(store);
        var file = new MemoryStream();
        using (new ReplayRecorder(engine, _ => new Tee(file, new MemoryStream()), store) { Probe = new Probe() })
        {
            engine.LoadSceneNow("room");
            engine.Frame(1f / 60f);
            long before = file.Length;
            for (int i = 0; i < 36_000; i++) engine.Frame(1f / 60f);
            // Ten minutes at 60 frames a second, with a check every second.
            Assert.True(file.Length - before < 36_000, $"{file.Length - before} bytes for 36,000 idle frames");
        }
    }

    [Fact]
    public void A_run_on_an_unseeded_generator_is_not_recorded_and_says_why()
    {
        var engine = new GameEngine(new MemoryPreferenceStore());
        engine.RegisterScene("room", s => s.CreateObject("walker").AddComponent<Walker>());
        var said = new List<string>();
        var opened = 0;
        using var rec = new ReplayRecorder(engine, _ => { opened++; return new MemoryStream(); });
        rec.Failed += said.Add;
        engine.LoadSceneNow("room");
        engine.Frame(1f / 60f);
        Assert.False(rec.Recording);
        Assert.Equal(0, opened);
        Assert.Contains("no seed", Assert.Single(said));
    }

    [Fact]
    public void The_generator_restored_from_its_seed_and_samples_continues_the_same_sequence()
    {
        var a = new EngineRandom(42);
        for (int i = 0; i < 500; i++) { a.Range(0, 10); a.Range(-1f, 1f); a.Range(5, 5); a.Range(int.MinValue, int.MaxValue); }
        var b = new EngineRandom(1);
        b.Restore(42, a.Samples);
        for (int i = 0; i < 200; i++)
        {
            Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
            Assert.Equal(a.Range(0f, 1f), b.Range(0f, 1f));
            Assert.Equal(a.Range(int.MinValue, int.MaxValue), b.Range(int.MinValue, int.MaxValue));
        }
    }

    public static TheoryData<float> Floats => new() { 0f, -0f, 1f, -3f, 0.5f, 1e-7f, 16777215f, 16777216f, 1e30f, float.MaxValue, float.NaN, float.PositiveInfinity };

    [Theory]
    [MemberData(nameof(Floats))]
    public void Floats_written_short_read_back_to_the_same_bits(float value)
    {
        var m = new MemoryStream();
        using (var w = new BinaryWriter(m, System.Text.Encoding.UTF8, leaveOpen: true)) ReplayCodec.WriteFloat(w, value);
        m.Position = 0;
        using var r = new BinaryReader(m);
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(ReplayCodec.ReadFloat(r)));
    }

    /// <summary>Writes to two streams: the segment's own and the whole run's.</summary>
    private sealed class Tee(MemoryStream a, MemoryStream b) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => a.Length;
        public override long Position { get => a.Position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count)
        {
            a.Write(buffer, offset, count);
            b.Write(buffer, offset, count);
        }
    }
}
