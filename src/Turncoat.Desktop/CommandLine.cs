using System.Globalization;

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

/// <summary>Parses the game's command line. Errors are reported as messages, never as exceptions.</summary>
internal static class CommandLine
{
    /// <summary>The help text, naming the scenes the game registers.</summary>
    public static string Usage => UsageFor(Turncoat.Content.GameContent.SceneNames);

    /// <summary>The help text for a list of scene names.</summary>
    public static string UsageFor(IEnumerable<string> scenes) => UsageText.Replace("{scenes}", string.Join(", ", scenes), StringComparison.Ordinal);

    private const string UsageText = """
        Turncoat: a creature loose in a research facility.

        Usage:
          Turncoat [options]                 play the game
          Turncoat prefs list                print every saved value
          Turncoat prefs get KEY             print one saved value (0 when never written)
          Turncoat prefs set KEY VALUE       change a saved value (integer, or float with a decimal point)
          Turncoat prefs reset               forget every saved value

        Options:
          --scene NAME        start in this scene ({scenes})
          --frames N          run N frames, then quit
          --screenshot FILE   save the last frame as a PNG at FILE (needs a window)
          --headless          no window and no sound: the same loop at a fixed 1/60 s, as fast as it goes
          --prefs PATH        use this save file instead of the one in your data folder
          --seed N            seed the random generator (the same seed plays the same level)
          --touch             play with on-screen joysticks and buttons
          --width N           window width in pixels (default 1280)
          --height N          window height in pixels (default 720)
          --fullscreen        borderless full screen at the desktop's resolution
          --config FILE       read the game's settings from FILE instead of turncoat.json beside the game
          --ads on|off        show the house ads or not (overrides the configuration)
          --consent auto|always|never   whether the consent dialog applies (overrides the configuration)
          --autoplay          a bot plays the game (menus, levels, ads); in a window, Esc hands it to you.
                              With --headless and --frames N it prints what it did at the end
          --difficulty easy|normal|hard   the difficulty the bot picks on a fresh save (default normal)
          --chaos             with --autoplay: the chaos bot plays, opening every panel, pausing, shopping,
                              dying, restarting, resizing and pressing keys at random moments (seeded by
                              --seed), and checks the game's invariants after every frame; the first one
                              broken stops the game with a report and exit code 3
          --chaos-skip LIST   invariants the chaos bot leaves unchecked, comma-separated (known faults):
                              one-ending, dead-win, xp-counter, progress, allies, buttons-inside,
                              modal-closable, log-errors, slow-frame
          --frame-report FILE write every frame's times (simulation, drawing, presenting) and drawn-object
                              counts to FILE as CSV when the game ends (needs a window)
          --report-startup    print how long after the process started Main was entered, the window opened
                              and the first frame was shown ("first frame after N ms")
          --trace-prefs       print "writing KEY=VALUE" as a value goes to the save and "pref KEY=VALUE" once it
                              is in the file (floats end in f), each line flushed at once
          --record FILE       record the whole run into FILE (without it the latest ten minutes are kept
                              in the replays folder beside the save; F9 saves the last two minutes)
          --replay FILE       play a recording back: in a window (Space pauses, - and + change the speed
                              from 0.25x to 8x) or with --headless as fast as it goes; the first state that
                              differs from the recording stops it with a message and exit code 4
          --help              show this text
        """;

    /// <summary>Parses the arguments; on failure returns null and a message for the player.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new LaunchOptions();
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // "prefs" opens the command line, or follows the save it names ("--prefs PATH prefs list").
            bool afterPath = i == 2 && args[0] == "--prefs";
            if ((i == 0 || afterPath) && a == "prefs")
            {
                var rest = args.Skip(i + 1).ToList();
                if (afterPath && rest.Contains("--prefs"))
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
            string? inlineValue = null;
            int eq = a.IndexOf('=', StringComparison.Ordinal);
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                inlineValue = a[(eq + 1)..];
                a = a[..eq];
            }
            if (!given.Add(a is "-h" or "-?" ? "--help" : a) && a.StartsWith('-'))
            {
                error = $"{Clipped.Text(a)} is given twice; give each option once.";
                return null;
            }

            string? Value()
            {
                if (inlineValue is not null) return inlineValue;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }

            switch (a)
            {
                case "--help" or "-h" or "-?":
                    o = o with { Help = true };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--touch":
                    o = o with { Touch = true };
                    break;
                case "--autoplay":
                    o = o with { Autoplay = true };
                    break;
                case "--chaos":
                    o = o with { Chaos = true };
                    break;
                case "--chaos-skip":
                {
                    var v = Value();
                    var names = (v ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    if (names.Length == 0) { error = "--chaos-skip needs invariant names, e.g. --chaos-skip xp-counter,dead-win."; return null; }
                    if (names.FirstOrDefault(n => !Turncoat.Game.Autoplay.ChaosOptions.IsInvariant(n)) is { } bad)
                    {
                        error = $"--chaos-skip: there is no invariant '{bad}'. The invariants are: {string.Join(", ", Turncoat.Game.Autoplay.Invariants.All)}.";
                        return null;
                    }
                    o = o with { ChaosSkip = names };
                    break;
                }
                case "--trace-prefs":
                    o = o with { TracePrefs = true };
                    break;
                case "--difficulty":
                {
                    var v = Value();
                    int? code = v switch { "easy" => 1, "normal" => 2, "hard" => 3, _ => null };
                    if (code is null) { error = $"--difficulty takes easy, normal or hard, not '{v}'."; return null; }
                    o = o with { Difficulty = code };
                    break;
                }
                case "--fullscreen":
                    o = o with { Fullscreen = true };
                    break;
                case "--report-startup":
                    o = o with { ReportStartup = true };
                    break;
                case "--frame-report":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--frame-report needs a file name, e.g. --frame-report frames.csv."; return null; }
                    o = o with { FrameReport = v };
                    break;
                }
                case "--scene":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--scene needs a scene name, e.g. --scene GameScene."; return null; }
                    o = o with { Scene = v };
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--screenshot needs a file name, e.g. --screenshot shot.png."; return null; }
                    o = o with { Screenshot = v };
                    break;
                }
                case "--prefs":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--prefs needs the path of a save file."; return null; }
                    o = o with { PrefsPath = v };
                    break;
                }
                case "--record" or "--replay":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = $"{a} needs a file name, e.g. {a} run.tcreplay."; return null; }
                    o = a == "--record" ? o with { RecordPath = v } : o with { ReplayPath = v };
                    break;
                }
                case "--config":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--config needs the path of a configuration file."; return null; }
                    o = o with { ConfigPath = v };
                    break;
                }
                case "--ads":
                {
                    var v = Value();
                    if (v is not ("on" or "off")) { error = $"--ads takes on or off, not '{v}'."; return null; }
                    o = o with { Ads = v == "on" };
                    break;
                }
                case "--consent":
                {
                    var v = Value();
                    if (v is not ("auto" or "always" or "never")) { error = $"--consent takes auto, always or never, not '{v}'."; return null; }
                    o = o with { Consent = v };
                    break;
                }
                case "--frames":
                {
                    if (!TryInt(a, Value(), 1, int.MaxValue, out var n, out error)) return null;
                    o = o with { Frames = n };
                    break;
                }
                case "--seed":
                {
                    if (!TryInt(a, Value(), int.MinValue, int.MaxValue, out var n, out error)) return null;
                    o = o with { Seed = n };
                    break;
                }
                case "--width":
                {
                    if (!TryInt(a, Value(), 320, 16384, out var n, out error)) return null;
                    o = o with { Width = n };
                    break;
                }
                case "--height":
                {
                    if (!TryInt(a, Value(), 240, 16384, out var n, out error)) return null;
                    o = o with { Height = n };
                    break;
                }
                default:
                    error = a.StartsWith('-')
                        ? $"Unknown option '{a}'. Run with --help to see the options."
                        : $"Unexpected argument '{a}'. Run with --help to see the options.";
                    return null;
            }
        }
        if (o.Autoplay && o.Touch)
        {
            error = "--autoplay plays with the keyboard and mouse; it cannot be combined with --touch.";
            return null;
        }
        if (o.Chaos && !o.Autoplay)
        {
            error = "--chaos is a way for the bot to play; it needs --autoplay (e.g. --autoplay --chaos --headless --frames 36000 --seed 7).";
            return null;
        }
        if (o.ChaosSkip.Count > 0 && !o.Chaos)
        {
            error = "--chaos-skip names checks of the chaos bot; it needs --autoplay --chaos.";
            return null;
        }
        if (o.Difficulty is not null && !o.Autoplay)
        {
            error = "--difficulty is the bot's choice; it needs --autoplay.";
            return null;
        }
        if (o.ReplayPath is not null && (o.Autoplay || o.RecordPath is not null || o.Seed is not null || o.Scene is not null))
        {
            error = "--replay plays what the recording holds; it cannot be combined with --autoplay, --record, --seed or --scene.";
            return null;
        }
        if (o.Headless && o.Screenshot is not null)
        {
            error = "--screenshot needs a window; it cannot be combined with --headless.";
            return null;
        }
        if (o.Headless && o.FrameReport is not null)
        {
            error = "--frame-report times the window's drawing; it cannot be combined with --headless.";
            return null;
        }
        return o;
    }

    private static bool TryInt(string option, string? text, int min, int max, out int value, out string? error)
    {
        error = null;
        value = 0;
        if (text is null)
        {
            error = $"{option} needs a number.";
            return false;
        }
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
        {
            error = $"{option} takes a whole number, not '{text}'.";
            return false;
        }
        if (value < min || value > max)
        {
            error = $"{option} must be between {min} and {max}; '{text}' is out of range.";
            return false;
        }
        return true;
    }
}
