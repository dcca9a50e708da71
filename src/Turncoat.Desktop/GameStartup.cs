using Turncoat.Content;
using Turncoat.Engine;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Prefs;
using Turncoat.Game.Autoplay;
using Turncoat.Game.Level;

namespace Turncoat.Desktop;

/// <summary>
/// Builds the game the way every run of it starts, with a window or without: the engine on the save, the
/// remembered desktop options, the configuration, the content, the hand-back of a stage cut short by the
/// last run, and the bot when one plays. The executable and the soak tool both start the game from here.
/// </summary>
internal static class GameStartup
{
    /// <summary>The fixed frame time of a run without a window.</summary>
    public const float HeadlessFrameTime = 1f / 60f;

    /// <summary>
    /// The engine with the game registered, before its first scene; null after a message on
    /// <paramref name="errors"/> when the configuration cannot be used. <paramref name="log"/> hears the
    /// engine's log from the first message on.
    /// </summary>
    public static GameEngine? CreateEngine(LaunchOptions options, IPreferenceStore store, TextWriter errors, Action<LogLevel, string>? log = null,
        GameSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(errors);
        var engine = new GameEngine(store, options.Seed) { IsHeadless = options.Headless, TouchMode = options.Touch };
        if (log is not null) engine.Log.Written += log;
        if ((store is Turncoat.Engine.Replay.RecordingStore recorded ? recorded.Inner : store) is SqlitePreferenceStore sqlite) sqlite.WriteFailed += engine.Log.Warning;
        // The remembered key bindings and touch choice hold in every run, with a window or without.
        var desktop = Display.DisplayOptions.For(engine);
        engine.TouchMode |= desktop.Game.TouchControls;
        settings ??= LoadSettings(options, errors);
        if (settings is null) return null;
        settings.Apply(engine);
        PolicyTextFiles.Load(Turncoat.Engine.Consent.PolicyTexts.Of(engine), PolicyTextFiles.ShippedFolder, errors);
        GameContent.Register(engine);
        // A stage that was running when the game last ended gives its carried allies back.
        StageAllies.RecoverAfterCrash(store);
        return engine;
    }

    /// <summary>The bot the command line asks for (null without --autoplay); the engine is told nobody is at the controls.</summary>
    public static Autopilot? CreateBot(LaunchOptions options, GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(engine);
        engine.AutomatedPlay = options.Autoplay;
        if (!options.Autoplay) return null;
        var o = new AutopilotOptions();
        if (options.Difficulty is int d) o = o with { Difficulty = d };
        if (options.Seed is int seed) o = o with { Seed = seed };
        return new Autopilot(o);
    }

    /// <summary>
    /// The chaos bot the command line asks for (null without --chaos), seeded by --seed, playing at the bot's
    /// difficulty; the engine is told nobody is at the controls.
    /// </summary>
    public static ChaosPilot? CreateChaos(LaunchOptions options, GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(engine);
        engine.AutomatedPlay = options.Autoplay;
        if (!options.Autoplay || !options.Chaos) return null;
        var bot = new AutopilotOptions();
        if (options.Difficulty is int d) bot = bot with { Difficulty = d };
        var chaos = new ChaosOptions { Skip = options.ChaosSkip };
        if (options.Seed is int seed) chaos = chaos with { Seed = seed };
        return new ChaosPilot(chaos, bot with { Seed = chaos.Seed });
    }

    /// <summary>
    /// One frame without a window played by the chaos bot: it sets the input, the engine runs the frame (its
    /// wall time measured), then the bot checks the game. False once an invariant has failed.
    /// </summary>
    public static bool HeadlessFrame(GameEngine engine, ChaosPilot chaos)
    {
        ArgumentNullException.ThrowIfNull(chaos);
        chaos.Step(engine, HeadlessFrameTime);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        engine.Frame(HeadlessFrameTime);
        return chaos.AfterFrame(engine, System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
    }

    /// <summary>One frame without a window: the bot (if any) sets the input, then the engine runs the frame.</summary>
    public static void HeadlessFrame(GameEngine engine, Autopilot? bot)
    {
        bot?.Step(engine, HeadlessFrameTime);
        engine.Frame(HeadlessFrameTime);
    }

    /// <summary>The configuration file, then the command line's overrides; null after a message when unusable.</summary>
    internal static GameSettings? LoadSettings(LaunchOptions options, TextWriter errors)
    {
        GameSettings settings = GameSettings.Default;
        if (options.ConfigPath is { } path)
        {
            var loaded = GameSettingsFile.Load(path, out var error);
            if (loaded is null)
            {
                errors.WriteLine(error);
                return null;
            }
            settings = loaded;
        }
        else if (File.Exists(GameSettingsFile.ShippedPath))
        {
            var loaded = GameSettingsFile.Load(GameSettingsFile.ShippedPath, out var error);
            if (loaded is null) errors.WriteLine($"{error} The game runs on its built-in settings.");
            else settings = loaded;
        }
        if (options.Ads is bool ads) settings = settings with { Config = settings.Config with { AdsEnabled = ads } };
        if (options.Consent is { } consent && GameSettingsFile.TryApplicability(consent, out var applies))
            settings = settings with { ConsentApplies = applies };
        return settings;
    }
}
