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

        var store = OpenStore(options.PrefsPath);
        try
        {
            if (options.PrefsCommand is { } words)
                return PrefsCommandLine(store, words);
            return Play(options, store);
        }
        finally
        {
            (store as IDisposable)?.Dispose();
        }
    }

    private static IPreferenceStore OpenStore(string? path)
    {
        _ = path;
        return new MemoryPreferenceStore();
    }

    private static int PrefsCommandLine(IPreferenceStore store, IReadOnlyList<string> words)
    {
        _ = store;
        _ = words;
        return 2;
    }

    private static int Play(LaunchOptions options, IPreferenceStore store)
    {
        var engine = new GameEngine(store, options.Seed) { IsHeadless = options.Headless, TouchMode = options.Touch };
        engine.Log.Written += static (level, message) =>
        {
            var w = level == LogLevel.Info ? Console.Out : Console.Error;
            w.WriteLine(level == LogLevel.Info ? message : $"{level}: {message}");
        };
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
