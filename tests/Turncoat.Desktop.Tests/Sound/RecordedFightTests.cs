using System.Diagnostics;
using System.Numerics;
using Xunit.Abstractions;
using Turncoat.Content;
using Turncoat.Content.Sounds;
using Turncoat.Desktop.Audio;
using Turncoat.Engine.Audio;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Input;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Autoplay;
using Turncoat.Game.Core;
using Turncoat.Game.Npc;

namespace Turncoat.Desktop.Tests.Sound;

/// <summary>
/// The game's sound as a player hears it: a level runs in real time on raylib's audio device, which plays into
/// a PulseAudio null sink, and what the sink played is recorded and measured. Skipped, saying why, where there
/// is no sound server (.ci/run starts one).
/// </summary>
[Collection(nameof(RecordedFightTests))]
public sealed class RecordedFightTests(ITestOutputHelper output) : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly string _dir = Directory.CreateTempSubdirectory("turncoat-sound-").FullName;
    private PulseRecorder? _recorder;
    private GameEngine? _engine;

    public void Dispose()
    {
        _engine?.Audio.Dispose();
        _recorder?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private PulseRecorder Recorder => _recorder!;

    private GameEngine Start(string scene, int seed, params (string Key, float Value)[] floats) => Start(scene, seed, [], floats);

    private GameEngine Start(string scene, int seed, (string Key, int Value)[] ints, params (string Key, float Value)[] floats)
    {
        _recorder = PulseRecorder.Start(_clock);
        var prefs = new MemoryPreferenceStore();
        foreach (var (k, v) in new[] { (PrefKeys.SetDifficulty, 2), (PrefKeys.FirstCheckDone, 1), (PrefKeys.DoneSettings, 1), (PrefKeys.NewGame, 1) }) prefs.SetInt(k, v);
        foreach (var (k, v) in ints) prefs.SetInt(k, v);
        prefs.SetFloat(PrefKeys.SettingVolume, 1f);
        foreach (var (k, v) in floats) prefs.SetFloat(k, v);
        var engine = new GameEngine(prefs, seed);
        _engine = engine;
        Turncoat.Game.Options.GameOptions.For(engine);
        GameContent.Register(engine);
        var backend = RaylibAudioBackend.Install(engine);
        Assert.True(backend.IsAudible, "raylib opened no audio device on the PulseAudio server");
        engine.LoadSceneNow(scene);
        return engine;
    }

    /// <summary>Runs frames in real time for a number of seconds, calling <paramref name="each"/> before every frame.</summary>
    private void Play(float seconds, Action? each = null)
    {
        var engine = _engine!;
        double end = _clock.Elapsed.TotalSeconds + seconds;
        double next = _clock.Elapsed.TotalSeconds;
        while (_clock.Elapsed.TotalSeconds < end)
        {
            each?.Invoke();
            engine.Frame(Frame);
            next += Frame;
            double wait = next - _clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }

    /// <summary>Holds a key down for one frame; returns the moment (test clock) just before that frame sampled it.</summary>
    private double Press(Key key)
    {
        var engine = _engine!;
        engine.Input.SetKey(key, true);
        double at = _clock.Elapsed.TotalSeconds;
        engine.Frame(Frame);
        engine.Input.SetKey(key, false);
        return at;
    }

    /// <summary>Waits until the recording has reached a moment of the test's clock (plus a margin).</summary>
    private void Recorded(double until)
    {
        var wait = Stopwatch.StartNew();
        while (Recorder.TimeOf(Recorder.Frames) < until + 0.05 && wait.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(10);
    }

    private static double Db(float[] x)
    {
        double sum = 0;
        foreach (var v in x) sum += v * (double)v;
        return 10 * Math.Log10(sum / Math.Max(1, x.Length) + 1e-20);
    }

    private static float Peak(float[] x) => x.Length == 0 ? 0f : x.Max(MathF.Abs);

    /// <summary>The humans stand still and make no sound of their own: the test makes every sound itself.</summary>
    private static List<EnemyScript> Hush(Scene scene)
    {
        var humans = scene.Find("Enemies")!.GetComponentsInChildren<EnemyScript>().ToList();
        foreach (var h in humans)
        {
            h.Enabled = false;
            if (h.auds is { } a) a.Volume = 0f;
        }
        return humans;
    }

    private string Keep(string name)
    {
        var path = Path.Combine(_dir, name);
        Recorder.SaveWav(path);
        return path;
    }

    [SkippableFact]
    public void A_scripted_fight_is_heard_at_once_from_the_side_it_happens_at_the_volume_set_and_not_while_paused()
    {
        var engine = Start("GameScene", 5, (MixSettings.MusicKey, MixSettings.MutedValue), (MixSettings.AmbienceKey, MixSettings.MutedValue));
        Play(1.0f);
        var scene = engine.ActiveScene!;
        var humans = Hush(scene);
        Assert.NotEmpty(humans);
        Play(1.0f);

        // A strike: the claws' swish within 100 ms of the key.
        double key = Press(Key.F);
        Play(0.8f);
        Recorded(key + 0.6);
        int from = Recorder.FrameAt(key - 0.3);
        var (l, r) = Recorder.Take(from, Recorder.FrameAt(key + 0.6));
        float quiet = Math.Max(Peak(l[..(int)(0.25 * PulseRecorder.Rate)]), Peak(r[..(int)(0.25 * PulseRecorder.Rate)]));
        Assert.True(quiet < 0.003f, $"the level was not quiet before the strike (peak {quiet}) in {Keep("strike.wav")}");
        int onset = Array.FindIndex(l, x => MathF.Abs(x) > 0.02f);
        Assert.True(onset >= 0, $"no strike was heard in {Keep("strike.wav")}");
        double latency = Recorder.TimeOf(from + onset) - key;
        output.WriteLine($"strike heard {latency * 1000:0} ms after the key");
        Assert.True(latency < 0.1, $"the strike was heard {latency * 1000:0} ms after the key ({Keep("strike.wav")})");
        var strikeFull = l[onset..Math.Min(l.Length, onset + PulseRecorder.Rate * 2 / 5)];

        // The same strike with the volume setting at 0.5: about 6 dB less.
        Play(1.2f);
        engine.Prefs.SetFloat(PrefKeys.SettingVolume, 0.5f);
        engine.Audio.MasterVolume = engine.Prefs.GetFloat(PrefKeys.SettingVolume);
        key = Press(Key.F);
        Play(0.8f);
        Recorded(key + 0.6);
        from = Recorder.FrameAt(key - 0.05);
        (l, _) = Recorder.Take(from, Recorder.FrameAt(key + 0.6));
        onset = Array.FindIndex(l, x => MathF.Abs(x) > 0.01f);
        Assert.True(onset >= 0, $"no strike was heard at half volume in {Keep("half.wav")}");
        var strikeHalf = l[onset..Math.Min(l.Length, onset + strikeFull.Length)];
        double drop = Db(strikeFull) - Db(strikeHalf);
        output.WriteLine($"volume 0.5: {drop:0.00} dB less");
        Assert.InRange(drop, 5.0, 7.0);
        engine.Audio.MasterVolume = 1f;

        // A human on the player's left, punching: louder in the left channel. It is held on its spot (the
        // level's physics would push it about), beside the player in the cell the player starts in.
        var listener = engine.Audio.Listener;
        var right = Vector3.Normalize(listener.Right with { Y = 0f });
        var player = scene.Find("FpsPlayer")!.Transform.Position;
        var human = humans[0];
        var spot = (player - right * 2.5f) with { Y = human.Transform.Position.Y };
        void Hold() => human.Transform.Position = spot;
        human.auds!.Volume = 1f;
        Play(0.3f, Hold);
        double punch = _clock.Elapsed.TotalSeconds;
        human.auds.PlayOneShot(human.hitSound!);
        Play(0.6f, Hold);
        float side = Vector3.Dot(Vector3.Normalize(human.Transform.Position - engine.Audio.Listener.Position), engine.Audio.Listener.Right);
        Assert.True(side < -0.3f, $"the human is not on the listener's left (side {side})");
        Recorded(punch + 0.5);
        (l, r) = Recorder.Take(Recorder.FrameAt(punch), Recorder.FrameAt(punch + 0.5));
        output.WriteLine($"human on the left (side {side:0.00}): left {Db(l):0.0} dB, right {Db(r):0.0} dB");
        Assert.True(Db(l) > Db(r) + 4, $"left {Db(l):0.0} dB, right {Db(r):0.0} dB: the human on the left is not heard from the left ({Keep("left.wav")})");

        // Music and ambience on, then the pause: nothing plays, not even a sound started during it.
        MixSettings.Set(engine, AudioCategory.Music, 1f);
        MixSettings.Set(engine, AudioCategory.Ambience, 1f);
        Assert.True(GameMusic.Shared.Wait(TimeSpan.FromSeconds(30)), "the music was not made in 30 s");
        Play(2.5f);
        double before = _clock.Elapsed.TotalSeconds;
        double pause = Press(Key.Escape);
        Assert.True(scene.Paused, "Escape did not pause the level");
        human.auds.PlayOneShot(human.hitSound!);
        Play(1.5f);
        Recorded(pause + 1.4);
        (l, r) = Recorder.Take(Recorder.FrameAt(before - 1.0), Recorder.FrameAt(before));
        Assert.True(Db(l) > -50, $"the level's music and ambience are not heard before the pause ({Db(l):0.0} dB) in {Keep("pause.wav")}");
        (l, r) = Recorder.Take(Recorder.FrameAt(pause + 0.25), Recorder.FrameAt(pause + 1.4));
        float paused = Math.Max(Peak(l), Peak(r));
        output.WriteLine($"paused: peak {paused}");
        Assert.True(paused < 0.001f, $"sound while paused: peak {paused} in {Keep("pause.wav")}");
    }

    [SkippableFact]
    public void The_game_s_window_plays_a_level_s_music_and_ambience_through_the_device()
    {
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        Skip.IfNot(display || GameProcess.OnPath("xvfb-run"), "No display and no xvfb-run: install Debian's xvfb (as .ci/run does) to run the window test.");
        _recorder = PulseRecorder.Start(_clock);
        var prefs = Path.Combine(_dir, "prefs.db");
        foreach (var (k, v) in new[] { ("SetDifficulty", "2"), ("FirstCheckDone", "1"), ("doneSettings", "1"), ("settingVolume", "1.0") })
            Assert.Equal(0, GameProcess.Run(["prefs", "set", k, v, "--prefs", prefs]).ExitCode);
        var env = new Dictionary<string, string?> { ["PULSE_SINK"] = Recorder.Sink };
        string[] args = ["--scene", "GameScene", "--seed", "6", "--frames", "420", "--prefs", prefs];
        double start = _clock.Elapsed.TotalSeconds;
        var r = display ? GameProcess.Run(args, env) : GameProcess.Run(args, env, "xvfb-run", ["-a", "-s", "-screen 0 1280x720x24"]);
        double end = _clock.Elapsed.TotalSeconds;
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.DoesNotContain("No audio device", r.Stdout + r.Stderr, StringComparison.Ordinal);
        Recorded(end);
        // The last three seconds the window was open: the music has come in over the hum by then.
        var (l, rr) = Recorder.Take(Recorder.FrameAt(end - 3.5), Recorder.FrameAt(end - 0.5));
        output.WriteLine($"the window's level: RMS {Db(l):0.0} dB, peak {Math.Max(Peak(l), Peak(rr))} (run {end - start:0.0} s)");
        Assert.True(Db(l) > -40 && Db(rr) > -40, $"the level is hardly heard: {Db(l):0.0} / {Db(rr):0.0} dB in {Keep("window.wav")}");
        Assert.True(Math.Max(Peak(l), Peak(rr)) <= MasterLimiter.Ceiling + 0.01f, $"a peak above the limiter's ceiling in {Keep("window.wav")}");
    }

    [SkippableFact]
    public void The_loudest_fight_the_bot_makes_never_reaches_full_scale()
    {
        // A stage with thirty allies against thirty hostiles (Stage 7: ten of each kind).
        var engine = Start("StageScene", 9,
            [(PrefKeys.Stage, 7), (PrefKeys.NewGame, 2), (PrefKeys.StorageDCLASS, 10), (PrefKeys.StorageSCIENTIST, 10), (PrefKeys.StorageGUARD, 10)]);
        Assert.True(GameMusic.Shared.Wait(TimeSpan.FromSeconds(30)), "the music was not made in 30 s");
        engine.AutomatedPlay = true;
        var bot = new Autopilot(new AutopilotOptions { Seed = 9 });
        Play(0.1f);
        var humans = engine.ActiveScene!.Find("Enemies")!.GetComponentsInChildren<EnemyScript>().ToList();
        Assert.Equal((30, 30), (humans.Count(h => h.turned), humans.Count(h => !h.turned)));
        double start = _clock.Elapsed.TotalSeconds;
        Play(14f, () => bot.Step(engine, Frame));
        Recorded(_clock.Elapsed.TotalSeconds - 0.1);
        var (l, r) = Recorder.Take(Recorder.FrameAt(start), Recorder.Frames);
        int fullScale = 0, run = 0, longest = 0;
        foreach (var ch in new[] { l, r })
            foreach (var x in ch)
            {
                if (MathF.Abs(x) >= 0.999f) { fullScale++; longest = Math.Max(longest, ++run); }
                else run = 0;
            }
        float peak = Math.Max(Peak(l), Peak(r));
        output.WriteLine($"30 against 30: RMS {Db(l):0.0} dB, peak {peak}, {fullScale} samples at full scale, limiter down to {RaylibAudioBackend.Limiter?.DeepestGain ?? 1f:0.00}");
        Assert.True(Db(l) > -40, $"the fight is hardly heard ({Db(l):0.0} dB) in {Keep("loud.wav")}");
        Assert.True(fullScale == 0, $"{fullScale} samples at full scale (longest run {longest}), peak {peak} in {Keep("loud.wav")}");
        Assert.True(peak <= MasterLimiter.Ceiling + 0.01f, $"peak {peak} above the limiter's ceiling in {Keep("loud.wav")}");
    }
}
