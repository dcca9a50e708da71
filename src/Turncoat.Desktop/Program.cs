using Turncoat.Content;
using Turncoat.Engine;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Prefs;

namespace Turncoat.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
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
        var engine = new GameEngine(store, options.Seed) { IsHeadless = options.Headless, TouchMode = options.Touch };
        engine.Log.Written += static (level, message) =>
        {
            var w = level == LogLevel.Info ? Console.Out : Console.Error;
            w.WriteLine(level == LogLevel.Info ? message : $"{level}: {message}");
        };
        if (store is SqlitePreferenceStore sqlite) sqlite.WriteFailed += engine.Log.Warning;
        GameContent.Register(engine);
        string scene = options.Scene ?? GameContent.DefaultScene;
        if (!engine.HasScene(scene))
        {
            Console.Error.WriteLine($"There is no scene named '{scene}'. The scenes are: {string.Join(", ", engine.SceneNames)}.");
            return 2;
        }

        if (options.Headless)
        {
            engine.LoadSceneNow(scene);
            long frames = 0;
            const float dt = 1f / 60f;
            while (!engine.QuitRequested && (options.Frames is not int n || frames < n))
            {
                engine.Frame(dt);
                frames++;
            }
            return 0;
        }

        if (!WindowHost.TryOpenWindow(options, out var windowError))
        {
            Console.Error.WriteLine(windowError);
            return 1;
        }
        engine.IsHeadless = false;
        engine.LoadSceneNow(scene);
        return new WindowHost(engine, options).Run();
    }
}
