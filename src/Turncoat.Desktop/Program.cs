using Turncoat.Content;
using Turncoat.Engine;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Prefs;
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

    private static int Play(LaunchOptions options, IPreferenceStore store)
    {
        if (options.TracePrefs)
        {
            if (store is SqlitePreferenceStore file) PrefsTrace.Attach(file, Console.Out);
            else Console.Error.WriteLine("--trace-prefs: the save is not kept in a file this run; no write is traced.");
        }
        var engine = GameStartup.CreateEngine(options, store, Console.Error, static (level, message) =>
        {
            var w = level == LogLevel.Info ? Console.Out : Console.Error;
            w.WriteLine(level == LogLevel.Info ? message : $"{level}: {message}");
        });
        if (engine is null) return 2;
        string scene = options.Scene ?? GameContent.DefaultScene;
        if (!engine.HasScene(scene))
        {
            Console.Error.WriteLine($"There is no scene named '{scene}'. The scenes are: {string.Join(", ", engine.SceneNames)}.");
            return 2;
        }

        var chaos = GameStartup.CreateChaos(options, engine);
        var bot = chaos is null ? GameStartup.CreateBot(options, engine) : null;
        if (options.ReportStartup) Console.WriteLine(StartupLine("Main entered", StartupClock.MainMs));
        if (options.Headless)
        {
            engine.LoadSceneNow(scene);
            long frames = 0;
            while (!engine.QuitRequested && (options.Frames is not int n || frames < n))
            {
                if (chaos is not null)
                {
                    if (!GameStartup.HeadlessFrame(engine, chaos)) break;
                }
                else GameStartup.HeadlessFrame(engine, bot);
                frames++;
                if (frames == 1 && options.ReportStartup) Console.WriteLine(StartupLine("first frame", StartupClock.NowMs));
            }
            StageAllies.HandBackOnClose(store);
            if (bot is not null) Console.WriteLine(bot.Report);
            return chaos is null ? 0 : ChaosEnd(chaos);
        }

        if (!WindowHost.TryOpenWindow(options, out var windowError))
        {
            Console.Error.WriteLine(windowError);
            return 1;
        }
        if (options.ReportStartup) Console.WriteLine(StartupLine("window open", StartupClock.NowMs));
        engine.IsHeadless = false;
        engine.LoadSceneNow(scene);
        int code = new WindowHost(engine, options, bot, chaos).Run();
        // Closing the window during an unwon stage gives its allies back, as leaving it does.
        StageAllies.HandBackOnClose(store);
        if (bot is not null) Console.WriteLine(bot.Report);
        return chaos is null ? code : Math.Max(code, ChaosEnd(chaos));
    }

    /// <summary>Exit code of a chaos run whose invariants failed.</summary>
    public const int ChaosFailedCode = 3;

    /// <summary>Prints what the chaos bot did and met; its exit code: 0, or 3 when an invariant broke.</summary>
    private static int ChaosEnd(Turncoat.Game.Autoplay.ChaosPilot chaos)
    {
        Console.WriteLine(chaos.Report);
        Console.WriteLine(chaos.Summary());
        if (chaos.Failure is null) return 0;
        Console.Error.WriteLine(chaos.Failure);
        return ChaosFailedCode;
    }

    /// <summary>A line of the start-up report: "first frame after 812 ms".</summary>
    internal static string StartupLine(string what, double ms) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{what} after {Math.Round(ms):0} ms");
}
