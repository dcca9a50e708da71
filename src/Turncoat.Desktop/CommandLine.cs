using System.CommandLine;

namespace Turncoat.Desktop;

/// <summary>What the command line asked for.</summary>
internal sealed record LaunchOptions
{
    public string? Scene { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Headless { get; init; }
    public string? PrefsPath { get; init; }
    public int? Seed { get; init; }
    public bool Touch { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public bool Help { get; init; }
    /// <summary>Print the game's version and exit.</summary>
    public bool Version { get; init; }
    public string? ConfigPath { get; init; }
    public bool? Ads { get; init; }
    public string? Consent { get; init; }
    public bool Autoplay { get; init; }

    /// <summary>The bot plays as the chaos bot, checking the game's invariants after every frame (needs --autoplay).</summary>
    public bool Chaos { get; init; }

    /// <summary>Invariants the chaos bot does not check (known faults), by name.</summary>
    public IReadOnlyList<string> ChaosSkip { get; init; } = [];

    /// <summary>Where to write the per-frame timings and drawn-object counts when the window closes; null for none.</summary>
    public string? FrameReport { get; init; }

    /// <summary>Print how long after the process started the window opened and the first frame was shown.</summary>
    public bool ReportStartup { get; init; }
    /// <summary>Print a line for every value the save writes, once it is in the file.</summary>
    public bool TracePrefs { get; init; }

    /// <summary>The difficulty code the bot picks (1 easy, 2 normal, 3 hard); null for its default.</summary>
    public int? Difficulty { get; init; }

    /// <summary>Record the whole run into this file (else the latest minutes go to the replays folder beside the save).</summary>
    public string? RecordPath { get; init; }

    /// <summary>Play this recording back instead of playing.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>The words after "prefs" when the save is being read or edited instead of playing.</summary>
    public IReadOnlyList<string>? PrefsCommand { get; init; }
}

/// <summary>
/// Reads the game's command line with System.CommandLine; its help is generated from the options. Errors are
/// reported as messages, never as exceptions.
/// </summary>
internal static class CommandLine
{
    /// <summary>The help text, naming the scenes the game registers.</summary>
    public static string Usage => UsageFor(Turncoat.Content.GameContent.SceneNames);

    /// <summary>The help text for a list of scene names.</summary>
    public static string UsageFor(IEnumerable<string> scenes) => CommandLineRules.Help(Build(scenes).Root);

    private const string Description = """
        Turncoat: a creature loose in a research facility.

          Turncoat [options]                 play the game
          Turncoat prefs list                print every saved value
          Turncoat prefs get KEY             print one saved value (0 when never written)
          Turncoat prefs set KEY VALUE       change a saved value (integer, or float with a decimal point)
          Turncoat prefs reset               forget every saved value
        (a prefs command takes --prefs PATH before or after its words)
        """;

    private sealed record Parts(RootCommand Root)
    {
        public Option<string?> Scene { get; init; } = null!;
        public Option<int?> Frames { get; init; } = null!;
        public Option<string?> Screenshot { get; init; } = null!;
        public Option<bool> Headless { get; init; } = null!;
        public Option<string?> Prefs { get; init; } = null!;
        public Option<int?> Seed { get; init; } = null!;
        public Option<bool> Touch { get; init; } = null!;
        public Option<int?> Width { get; init; } = null!;
        public Option<int?> Height { get; init; } = null!;
        public Option<bool> Fullscreen { get; init; } = null!;
        public Option<string?> Config { get; init; } = null!;
        public Option<string?> Ads { get; init; } = null!;
        public Option<string?> Consent { get; init; } = null!;
        public Option<bool> Autoplay { get; init; } = null!;
        public Option<int?> Difficulty { get; init; } = null!;
        public Option<bool> Chaos { get; init; } = null!;
        public Option<IReadOnlyList<string>?> ChaosSkip { get; init; } = null!;
        public Option<string?> FrameReport { get; init; } = null!;
        public Option<bool> ReportStartup { get; init; } = null!;
        public Option<bool> TracePrefs { get; init; } = null!;
        public Option<bool> Version { get; init; } = null!;
        public Option<string?> Record { get; init; } = null!;
        public Option<string?> Replay { get; init; } = null!;
    }

    private static (string?, string?) Named(string? v, string missing) => string.IsNullOrWhiteSpace(v) ? (null, missing) : (v, null);

    private static Option<string?> Text(string name, string helpName, string description, string missing) =>
        CommandLineRules.Valued<string?>(name, helpName, description, missing, v => Named(v, missing));

    private static Option<int?> Number(string name, string description, int min, int max) =>
        CommandLineRules.Valued<int?>(name, "N", description, $"{name} needs a number.", v =>
        {
            var (n, error) = CommandLineRules.WholeNumber(name, v, min, max);
            return error is null ? (n, null) : (null, error);
        });

    private static Parts Build(IEnumerable<string> scenes)
    {
        string invariants = string.Join(", ", Turncoat.Game.Autoplay.Invariants.All);
        var p = new Parts(CommandLineRules.Root(Description))
        {
            Scene = Text("--scene", "NAME", $"start in this scene ({string.Join(", ", scenes)})", "--scene needs a scene name, e.g. --scene GameScene."),
            Frames = Number("--frames", "run N frames, then quit", 1, int.MaxValue),
            Screenshot = Text("--screenshot", "FILE", "save the last frame as a PNG at FILE (needs a window)", "--screenshot needs a file name, e.g. --screenshot shot.png."),
            Headless = CommandLineRules.Flag("--headless", "no window and no sound: the same loop at a fixed 1/60 s, as fast as it goes"),
            Prefs = Text("--prefs", "PATH", "use this save file instead of the one in your data folder", "--prefs needs the path of a save file."),
            Seed = Number("--seed", "seed the random generator (the same seed plays the same level)", int.MinValue, int.MaxValue),
            Touch = CommandLineRules.Flag("--touch", "play with on-screen joysticks and buttons"),
            Width = Number("--width", "window width in pixels (default 1280)", 320, 16384),
            Height = Number("--height", "window height in pixels (default 720)", 240, 16384),
            Fullscreen = CommandLineRules.Flag("--fullscreen", "borderless full screen at the desktop's resolution"),
            Config = Text("--config", "FILE", "read the game's settings from FILE instead of turncoat.json beside the game", "--config needs the path of a configuration file."),
            // Read as a word: a true-or-false option would not take "on" or "off".
            Ads = CommandLineRules.Valued<string?>("--ads", "on|off", "show the house ads or not (overrides the configuration)", "--ads takes on or off, not ''.",
                v => v is "on" or "off" ? (v, null) : (null, $"--ads takes on or off, not '{Clipped.Text(v)}'.")),
            Consent = CommandLineRules.Valued<string?>("--consent", "auto|always|never", "whether the consent dialog applies (overrides the configuration)",
                "--consent takes auto, always or never, not ''.",
                v => v is "auto" or "always" or "never" ? (v, null) : (null, $"--consent takes auto, always or never, not '{Clipped.Text(v)}'.")),
            Autoplay = CommandLineRules.Flag("--autoplay", "a bot plays the game (menus, levels, ads); in a window, Esc hands it to you. With --headless and --frames N it prints what it did at the end"),
            Difficulty = CommandLineRules.Valued<int?>("--difficulty", "easy|normal|hard", "the difficulty the bot picks on a fresh save (default normal)",
                "--difficulty takes easy, normal or hard, not ''.",
                v => v switch { "easy" => (1, null), "normal" => (2, null), "hard" => (3, null), _ => (null, $"--difficulty takes easy, normal or hard, not '{Clipped.Text(v)}'.") }),
            Chaos = CommandLineRules.Flag("--chaos", "with --autoplay: the chaos bot plays, opening every panel, pausing, shopping, dying, restarting, resizing " +
                "and pressing keys at random moments (seeded by --seed), and checks the game's invariants after every frame; the first one broken stops " +
                "the game with a report and exit code 3"),
            ChaosSkip = CommandLineRules.Valued<IReadOnlyList<string>?>("--chaos-skip", "LIST",
                $"invariants the chaos bot leaves unchecked, comma-separated (known faults): {invariants}",
                "--chaos-skip needs invariant names, e.g. --chaos-skip xp-counter,dead-win.", SkipList),
            FrameReport = Text("--frame-report", "FILE", "write every frame's times (simulation, drawing, presenting) and drawn-object counts to FILE as CSV " +
                "when the game ends (needs a window)", "--frame-report needs a file name, e.g. --frame-report frames.csv."),
            ReportStartup = CommandLineRules.Flag("--report-startup", "print how long after the process started Main was entered, the window opened and " +
                "the first frame was shown (\"first frame after N ms\")"),
            TracePrefs = CommandLineRules.Flag("--trace-prefs", "print \"writing KEY=VALUE\" as a value goes to the save and \"pref KEY=VALUE\" once it is " +
                "in the file (floats end in f), each line flushed at once"),
            Version = CommandLineRules.Flag("--version", "print the game's version"),
            Record = Text("--record", "FILE", "record the whole run into FILE (without it the latest ten minutes are kept in the replays folder " +
                "beside the save; F9 saves the last two minutes)", "--record needs a file name, e.g. --record run.tcreplay."),
            Replay = Text("--replay", "FILE", "play a recording back: in a window (Space pauses, - and + change the speed from 0.25x to 8x) or with " +
                "--headless as fast as it goes; the first state that differs from the recording stops it with a message and exit code 4",
                "--replay needs a file name, e.g. --replay run.tcreplay."),
        };
        foreach (var option in new Option[] { p.Scene, p.Frames, p.Screenshot, p.Headless, p.Prefs, p.Seed, p.Touch, p.Width, p.Height, p.Fullscreen,
                     p.Config, p.Ads, p.Consent, p.Autoplay, p.Difficulty, p.Chaos, p.ChaosSkip, p.FrameReport, p.ReportStartup, p.TracePrefs, p.Version, p.Record, p.Replay })
            p.Root.Options.Add(option);
        return p;
    }

    private static (IReadOnlyList<string>?, string?) SkipList(string v)
    {
        var names = v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (names.Length == 0) return (null, "--chaos-skip needs invariant names, e.g. --chaos-skip xp-counter,dead-win.");
        if (names.FirstOrDefault(n => !Turncoat.Game.Autoplay.ChaosOptions.IsInvariant(n)) is { } bad)
            return (null, $"--chaos-skip: there is no invariant '{Clipped.Text(bad)}'. The invariants are: {string.Join(", ", Turncoat.Game.Autoplay.Invariants.All)}.");
        return (names, null);
    }

    /// <summary>Parses the arguments; on failure returns null and a message for the player.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        // "prefs" opens the save's own command line, or follows the save it names ("--prefs PATH prefs list").
        if (args.Count > 0 && args[0] == "prefs") return PrefsCommand(args.Skip(1).ToList(), null, out error);
        if (args.Count > 2 && args[0] == "--prefs" && args[2] == "prefs" && !args[1].StartsWith("--", StringComparison.Ordinal))
        {
            if (string.IsNullOrWhiteSpace(args[1])) { error = "--prefs needs the path of a save file."; return null; }
            return PrefsCommand(args.Skip(3).ToList(), args[1], out error);
        }

        var c = Build([]);
        var r = c.Root.Parse(args);
        error = CommandLineRules.FirstError(r);
        if (error is not null) return null;
        var o = new LaunchOptions
        {
            Help = CommandLineRules.AsksForHelp(r),
            Scene = r.GetValue(c.Scene),
            Frames = r.GetValue(c.Frames),
            Screenshot = r.GetValue(c.Screenshot),
            Headless = r.GetValue(c.Headless),
            PrefsPath = r.GetValue(c.Prefs),
            Seed = r.GetValue(c.Seed),
            Touch = r.GetValue(c.Touch),
            Width = r.GetValue(c.Width) ?? 1280,
            Height = r.GetValue(c.Height) ?? 720,
            Fullscreen = r.GetValue(c.Fullscreen),
            ConfigPath = r.GetValue(c.Config),
            Ads = r.GetValue(c.Ads) is { } ads ? ads == "on" : null,
            Consent = r.GetValue(c.Consent),
            Autoplay = r.GetValue(c.Autoplay),
            Difficulty = r.GetValue(c.Difficulty),
            Chaos = r.GetValue(c.Chaos),
            ChaosSkip = r.GetValue(c.ChaosSkip) ?? [],
            FrameReport = r.GetValue(c.FrameReport),
            ReportStartup = r.GetValue(c.ReportStartup),
            TracePrefs = r.GetValue(c.TracePrefs),
            Version = r.GetValue(c.Version),
            RecordPath = r.GetValue(c.Record),
            ReplayPath = r.GetValue(c.Replay),
        };
        error = Conflict(o);
        return error is null ? o : null;
    }

    // The words after "prefs" go to the save's command as they are, less a "--prefs PATH" at their start or end.
    private static LaunchOptions? PrefsCommand(List<string> rest, string? path, out string? error)
    {
        error = null;
        var o = new LaunchOptions { PrefsPath = path };
        if (path is not null && rest.Contains("--prefs"))
        {
            error = "--prefs is given twice; give each option once.";
            return null;
        }
        if (rest.Count >= 2 && rest[^2] == "--prefs")
        {
            o = o with { PrefsPath = rest[^1] };
            rest.RemoveRange(rest.Count - 2, 2);
        }
        else if (rest.Count >= 2 && rest[0] == "--prefs")
        {
            o = o with { PrefsPath = rest[1] };
            rest.RemoveRange(0, 2);
        }
        return o with { PrefsCommand = rest };
    }

    // Options that make no sense together.
    private static string? Conflict(LaunchOptions o)
    {
        if (o.Autoplay && o.Touch) return "--autoplay plays with the keyboard and mouse; it cannot be combined with --touch.";
        if (o.Chaos && !o.Autoplay) return "--chaos is a way for the bot to play; it needs --autoplay (e.g. --autoplay --chaos --headless --frames 36000 --seed 7).";
        if (o.ChaosSkip.Count > 0 && !o.Chaos) return "--chaos-skip names checks of the chaos bot; it needs --autoplay --chaos.";
        if (o.Difficulty is not null && !o.Autoplay) return "--difficulty is the bot's choice; it needs --autoplay.";
        if (o.ReplayPath is not null && (o.Autoplay || o.RecordPath is not null || o.Seed is not null || o.Scene is not null))
            return "--replay plays what the recording holds; it cannot be combined with --autoplay, --record, --seed or --scene.";
        if (o.Headless && o.Screenshot is not null) return "--screenshot needs a window; it cannot be combined with --headless.";
        if (o.Headless && o.FrameReport is not null) return "--frame-report times the window's drawing; it cannot be combined with --headless.";
        return null;
    }
}
