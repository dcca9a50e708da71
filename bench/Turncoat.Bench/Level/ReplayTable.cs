/*
 * Measures two things on a headless game: the price of recording a bot's fight, and the frame
 * times of a stored replay. RunRecordingCost puts a timing wrapper between the engine and the
 * recorder, warms up, zeroes the sums, then sets the recorder's ticks and stream growth against
 * the whole step. RunReplay builds an engine from the recording's header, lets ApplyConfig set it
 * up before the scene loads, then times frames until the player has no more. Both print one table,
 * and RunReplay also returns an exit code.
 */
using System.Diagnostics;
using System.Text.Json;
using Turncoat.Content;
using Turncoat.Engine.Ads;
using Turncoat.Engine.Consent;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Replay;
using Turncoat.Game.Autoplay;
using Turncoat.Game.Core;
using Turncoat.Game.Player;
using Turncoat.Game.Replay;

namespace Turncoat.Bench.Level;

/// <summary>
/// Replays in the bench: what recording costs a frame of the combat table's fight (hard level 20, the game's
/// culling, the bot playing) and what an hour of it takes on disk; and a stored replay played headless with
/// its frames timed, so two builds are compared on the same fight.
/// </summary>
public static class ReplayTable
{
    /// <summary>Times the recorder's own work in each frame of a recorded fight.</summary>
    private sealed class TimedTap(IFrameTap inner) : IFrameTap
    {
        /// <summary>
        /// Raw Stopwatch ticks summed over frames; the reader divides by Stopwatch.Frequency and
        /// the frame count to get time per frame.
        /// </summary>
        public long Ticks => BeforeTicks + AfterTicks;
        public long BeforeTicks, AfterTicks;

        public void Reset() => BeforeTicks = AfterTicks = 0;

        /// <summary>
        /// The step length goes on by reference, so a change the inner tap makes to it still
        /// reaches the engine.
        /// </summary>
        public void BeforeFrame(GameEngine engine, ref float dt)
        {
            long t0 = Stopwatch.GetTimestamp();
            inner.BeforeFrame(engine, ref dt);
            BeforeTicks += Stopwatch.GetTimestamp() - t0;
        }

        public void AfterFrame(GameEngine engine)
        {
            long t0 = Stopwatch.GetTimestamp();
            inner.AfterFrame(engine);
            AfterTicks += Stopwatch.GetTimestamp() - t0;
        }
    }

    public static void RunRecordingCost(int level, int warmupFrames, int frames, TextWriter output)
    {
        var host = CombatFrameTable.LoadHardLevel(level, allAwake: false);
        var player = host.Find("FpsPlayer")!.GetComponent<SC_FPSController>()!;
        var bot = new Autopilot(new AutopilotOptions { Difficulty = Difficulty.Hard, Seed = 20 });
        var file = new MemoryStream();
        // The recorder gets this one memory stream whatever it asks for, so the stream's length
        // tells how much was written.
        var recorder = new ReplayRecorder(host.Engine, _ => file, null) { Build = "bench", Probe = new GameStateProbe() };
        // The recording begins where a segment would: at a scene start, here the level's restart.
        host.Engine.LoadScene(GameContent.GameScene);
        host.Step();
        var tap = new TimedTap(recorder);
        host.Engine.Tap = tap;
        for (int i = 0; i < warmupFrames; i++) { player.resurrectionImmortality = 1000f; bot.Step(host.Engine, host.FrameTime); host.Step(); }
        // Drops the warm-up's ticks, so the sums cover the measured frames alone.
        tap.Reset();
        long bytes0 = file.Length;
        long frameTicks = 0;
        for (int i = 0; i < frames; i++)
        {
            // A scene load during the fight can replace the player object, so it is looked up
            // again before each step; when none is found, the last one is kept.
            player = host.Find("FpsPlayer")?.GetComponent<SC_FPSController>() ?? player;
            player.resurrectionImmortality = 1000f;
            bot.Step(host.Engine, host.FrameTime);
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            frameTicks += Stopwatch.GetTimestamp() - t0;
        }
        // Flushed before the length is read below, so that what the recorder still holds is
        // counted.
        recorder.Flush();
        double recordUs = tap.Ticks * 1e6 / Stopwatch.Frequency / frames;
        double frameUs = frameTicks * 1e6 / Stopwatch.Frequency / frames;
        // Bytes per frame times 60 frames, 60 seconds and 60 minutes, which is 216,000 frames: 10
        // bytes a frame would give 2,160,000 an hour.
        double perHour = (file.Length - bytes0) / (double)frames * 60 * 60 * 60;
        double frameInputUs = tap.BeforeTicks * 1e6 / Stopwatch.Frequency / frames;
        output.WriteLine($"Recording: hard level {level}, the game's culling, the bot playing; {warmupFrames} warm-up frames, {frames} measured");
        output.WriteLine();
        output.WriteLine("| recording µs/frame | of which input | of which checks | simulation µs/frame | share of the simulation | of a 60 Hz frame | bytes per hour |");
        output.WriteLine("|-------------------:|---------------:|----------------:|--------------------:|------------------------:|-----------------:|---------------:|");
        // The checks' share is what remains after the input part, the time spent in AfterFrame.
        // 16,667 µs is one frame at 60 Hz, so 50 µs of recording shows as about 0.3%.
        output.WriteLine($"| {recordUs,18:N1} | {frameInputUs,14:N1} | {recordUs - frameInputUs,15:N1} | {frameUs,19:N0} | {recordUs / frameUs,23:P2} | {recordUs / 16_667,16:P3} | {perHour,14:N0} |");
        output.WriteLine();
        // Disposed last because a closed MemoryStream throws when its Length is read.
        recorder.Dispose();
    }

    /// <summary>The configuration a desktop recording names (its settings file's values), put on the engine.</summary>
    private static void ApplyConfig(GameEngine engine, string config)
    {
        // These defaults stand for an empty config, for a missing property, and for text that is
        // not valid JSON. If the Config part fails to deserialize, ConsentApplies is not read
        // either.
        var applies = ConsentApplicability.Auto;
        var game = GameConfig.Default;
        if (!string.IsNullOrEmpty(config))
        {
            try
            {
                using var doc = JsonDocument.Parse(config);
                if (doc.RootElement.TryGetProperty("Config", out var c)) game = c.Deserialize<GameConfig>() ?? game;
                if (doc.RootElement.TryGetProperty("ConsentApplies", out var a)) applies = (ConsentApplicability)a.GetInt32();
            }
            catch (JsonException) { }
        }
        engine.SetService(game);
        AdService.For(engine).Settings.AdsEnabled = game.AdsEnabled;
        ConsentManager.Of(engine).Applicability = applies;
    }

    /// <summary>
    /// Returns 0 when the replay agrees with its recording, 2 when it cannot be opened and 4 when
    /// it diverges.
    /// </summary>
    public static int RunReplay(string path, TextWriter output)
    {
        ReplayPlayer player;
        try { player = new ReplayPlayer(ReplayReader.OpenAll(path), "bench") { Probe = new GameStateProbe() }; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine($"Cannot play the replay '{path}': {e.Message}");
            return 2;
        }
        using (player)
        {
            var engine = new GameEngine(ReplayPlayer.StoreFor(player.Header), player.Header.Seed);
            _ = Turncoat.Game.Options.GameOptions.For(engine);
            ApplyConfig(engine, player.Header.Config);
            GameContent.Register(engine);
            player.Attach(engine);
            engine.LoadSceneNow(player.Header.Scene);
            var times = new List<double>();
            // Advance runs outside the timed span, so its own work is not in the frame times.
            while (player.Advance())
            {
                long t0 = Stopwatch.GetTimestamp();
                engine.Frame(1f / 60f);
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            }
            times.Sort();
            output.WriteLine($"Replay {Path.GetFileName(path)}: {player.Header.Scene}, recorded by build {player.Header.Build}; {times.Count} frames");
            output.WriteLine();
            output.WriteLine("| median µs | p99 µs | max µs | checks agreed | outcome |");
            output.WriteLine("|----------:|-------:|-------:|--------------:|---------|");
            // Needs the sorted list. With 200 frames, 0.5 picks index 100 and 0.99 index 198; the
            // Min keeps a q of 1 inside the list, and a replay without frames gives 0.
            double P(double q) => times.Count == 0 ? 0 : times[Math.Min(times.Count - 1, (int)(q * times.Count))];
            output.WriteLine($"| {P(0.5),9:N0} | {P(0.99),6:N0} | {(times.Count == 0 ? 0 : times[^1]),6:N0} | {player.Checks,13} | {player.Divergence ?? "agrees with the recording"} |");
            output.WriteLine();
            return player.Divergence is null ? 0 : 4;
        }
    }
}
