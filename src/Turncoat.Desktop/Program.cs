using Turncoat.Content;
using Turncoat.Engine;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Prefs;
using Turncoat.Game.Autoplay;
using Turncoat.Game.Level;

namespace Turncoat.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupClock.Begin();
        var options = CommandLine.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        using var opened = PreferenceStoreLocator.Open(options.PrefsPath);
        if (options.PrefsCommand is { } words)
            return PrefsCommand.Run(opened, words, Console.Out, Console.Error);
        foreach (var warning in opened.Warnings) Console.Error.WriteLine(warning);
        return Play(options, opened.Store);
    }

    /// <summary>The configuration file, then the command line's overrides; null after a message when unusable.</summary>
    private static GameSettings? LoadSettings(LaunchOptions options)
    {
        GameSettings settings = GameSettings.Default;
        if (options.ConfigPath is { } path)
        {
            var loaded = GameSettingsFile.Load(path, out var error);
            if (loaded is null)
            {
                Console.Error.WriteLine(error);
                return null;
            }
            settings = loaded;
        }
        else if (File.Exists(GameSettingsFile.ShippedPath))
        {
            var loaded = GameSettingsFile.Load(GameSettingsFile.ShippedPath, out var error);
            if (loaded is null) Console.Error.WriteLine($"{error} The game runs on its built-in settings.");
            else settings = loaded;
        }
        if (options.Ads is bool ads) settings = settings with { Config = settings.Config with { AdsEnabled = ads } };
        if (options.Consent is { } consent && GameSettingsFile.TryApplicability(consent, out var applies))
            settings = settings with { ConsentApplies = applies };
        return settings;
    }

    private static int Play(LaunchOptions options, IPreferenceStore store)
    {
        var engine = new GameEngine(store, options.Seed) { IsHeadless = options.Headless, TouchMode = options.Touch };
        engine.Log.Written += static (level, message) =>
        {
            var w = level == LogLevel.Info ? Console.Out : Console.Error;
            w.WriteLine(level == LogLevel.Info ? message : $"{level}: {message}");
        };
        if (store is SqlitePreferenceStore sqlite) sqlite.WriteFailed += engine.Log.Warning;
        // The remembered key bindings and touch choice hold in every run, with a window or without.
        var desktop = Turncoat.Game.Desktop.DesktopOptions.For(engine);
        engine.TouchMode |= desktop.TouchControls;
        var settings = LoadSettings(options);
        if (settings is null) return 2;
        settings.Apply(engine);
        GameContent.Register(engine);
        // A stage that was running when the game last ended gives its carried allies back.
        StageAllies.RecoverAfterCrash(store);
        string scene = options.Scene ?? GameContent.DefaultScene;
        if (!engine.HasScene(scene))
        {
            Console.Error.WriteLine($"There is no scene named '{scene}'. The scenes are: {string.Join(", ", engine.SceneNames)}.");
            return 2;
        }

        var bot = options.Autoplay ? new Autopilot(BotOptions(options)) : null;
        engine.AutomatedPlay = bot is not null;
        if (options.ReportStartup) Console.WriteLine(StartupLine("Main entered", StartupClock.MainMs));
        if (options.Headless)
        {
            engine.LoadSceneNow(scene);
            long frames = 0;
            const float dt = 1f / 60f;
            while (!engine.QuitRequested && (options.Frames is not int n || frames < n))
            {
                bot?.Step(engine, dt);
                engine.Frame(dt);
                frames++;
                if (frames == 1 && options.ReportStartup) Console.WriteLine(StartupLine("first frame", StartupClock.NowMs));
            }
            StageAllies.HandBackOnClose(store);
            if (bot is not null) Console.WriteLine(bot.Report);
            return 0;
        }

        if (!WindowHost.TryOpenWindow(options, out var windowError))
        {
            Console.Error.WriteLine(windowError);
            return 1;
        }
        if (options.ReportStartup) Console.WriteLine(StartupLine("window open", StartupClock.NowMs));
        engine.IsHeadless = false;
        engine.LoadSceneNow(scene);
        int code = new WindowHost(engine, options, bot).Run();
        // Closing the window during an unwon stage gives its allies back, as leaving it does.
        StageAllies.HandBackOnClose(store);
        if (bot is not null) Console.WriteLine(bot.Report);
        return code;
    }

    /// <summary>A line of the start-up report: "first frame after 812 ms".</summary>
    internal static string StartupLine(string what, double ms) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{what} after {Math.Round(ms):0} ms");

    private static AutopilotOptions BotOptions(LaunchOptions options)
    {
        var o = new AutopilotOptions();
        if (options.Difficulty is int d) o = o with { Difficulty = d };
        if (options.Seed is int seed) o = o with { Seed = seed };
        return o;
    }
}
