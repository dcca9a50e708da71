/*
 * Exercises CommandLine.Parse, which turns an argument array either into an options object with a
 * null error, or into null with a message. Tests of accepted input check that pair first and then
 * read the properties. Tests of refused input check the reverse and mostly look for a fragment of
 * the message, so wording around the fragment may change freely. Two further tests hold the help
 * text against the scenes a registered engine reports and against the list of invariants. The
 * class has no fields, so the tests can run in any order.
 */
namespace Turncoat.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Defaults_open_a_1280_by_720_window_in_the_default_scene()
    {
        var o = CommandLine.Parse([], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal((1280, 720), (o.Width, o.Height));
        // Null stands for no scene asked for on the command line; the parser does not fill in a
        // scene name itself.
        Assert.Null(o.Scene);
        Assert.False(o.Headless);
        // Null means the word prefs was absent. A bare prefs gives an empty array instead, as a
        // row further down expects, so the two cases must stay distinct.
        Assert.Null(o.PrefsCommand);
    }

    /// <summary>
    /// Mixes the two ways of giving a value: --frames=12, --height=900 and --consent=never join it
    /// with an equals sign, the others take it from the next argument. Switches such as --touch and
    /// --fullscreen stand alone.
    /// </summary>
    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        var o = CommandLine.Parse(
            ["--scene", "StageScene", "--frames=12", "--screenshot", "a.png", "--prefs", "p.db", "--seed", "-7",
             "--touch", "--width", "1600", "--height=900", "--fullscreen", "--config", "c.json", "--ads", "off", "--consent=never",
             "--trace-prefs"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal("StageScene", o.Scene);
        Assert.Equal(12, o.Frames);
        Assert.Equal("a.png", o.Screenshot);
        Assert.Equal("p.db", o.PrefsPath);
        // A value may begin with a single dash: -7 after --seed is read as a number, whereas a
        // following option such as --headless is not accepted as the value of --scene.
        Assert.Equal(-7, o.Seed);
        Assert.True(o.Touch);
        Assert.True(o.Fullscreen);
        Assert.Equal((1600, 900), (o.Width, o.Height));
        Assert.Equal("c.json", o.ConfigPath);
        Assert.False(o.Ads);
        Assert.Equal("never", o.Consent);
        Assert.True(o.TracePrefs);
    }

    /// <summary>
    /// The save path is lifted out wherever it stands: before the word prefs, right after it or at
    /// the end. What remains keeps its order, so prefs set XP 5 --prefs x.db gives the path x.db
    /// and the words set, XP, 5. The word prefs itself is dropped.
    /// </summary>
    [Theory]
    [InlineData(new[] { "prefs", "list" }, null, new[] { "list" })]
    [InlineData(new[] { "prefs", "set", "XP", "5", "--prefs", "x.db" }, "x.db", new[] { "set", "XP", "5" })]
    [InlineData(new[] { "prefs", "--prefs", "x.db", "get", "Level" }, "x.db", new[] { "get", "Level" })]
    [InlineData(new[] { "prefs" }, null, new string[0])]
    [InlineData(new[] { "--prefs", "x.db", "prefs", "list" }, "x.db", new[] { "list" })]
    [InlineData(new[] { "--prefs", "x.db", "prefs", "set", "XP", "5" }, "x.db", new[] { "set", "XP", "5" })]
    public void The_prefs_command_keeps_its_words_and_takes_a_save_path(string[] args, string? path, string[] words)
    {
        var o = CommandLine.Parse(args, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(path, o.PrefsPath);
        // Arrays are compared element by element, so the bare prefs row passes only with an empty
        // array and would fail on null.
        Assert.Equal(words, o.PrefsCommand);
    }

    /// <summary>
    /// Rows cover missing values, malformed numbers, values out of range, unknown words and options
    /// that clash or depend on one another. 99999999999 is beyond a 32-bit integer, whose largest
    /// value is 2147483647, and is expected to fail as not a whole number rather than as out of
    /// range. An empty string after --prefs counts as no path. The command word prefs is accepted
    /// after --prefs and its path, but refused after --seed 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "Unknown option '--bogus'")]
    [InlineData(new[] { "play" }, "Unexpected argument 'play'")]
    [InlineData(new[] { "--frames" }, "--frames needs a number")]
    [InlineData(new[] { "--frames", "ten" }, "whole number, not 'ten'")]
    [InlineData(new[] { "--frames", "0" }, "between 1 and")]
    [InlineData(new[] { "--frames", "99999999999" }, "whole number")]
    [InlineData(new[] { "--width", "100" }, "--width must be between 320")]
    [InlineData(new[] { "--height", "-5" }, "--height must be between 240")]
    [InlineData(new[] { "--seed", "1.5" }, "whole number, not '1.5'")]
    [InlineData(new[] { "--scene" }, "--scene needs a scene name")]
    [InlineData(new[] { "--scene", "--headless" }, "--scene needs a scene name")]
    [InlineData(new[] { "--screenshot" }, "--screenshot needs a file name")]
    [InlineData(new[] { "--prefs", "" }, "--prefs needs the path")]
    [InlineData(new[] { "--prefs", "a.db", "prefs", "list", "--prefs", "b.db" }, "--prefs is given twice")]
    [InlineData(new[] { "--seed", "3", "prefs", "list" }, "Unexpected argument 'prefs'")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "needs a window")]
    [InlineData(new[] { "--ads", "maybe" }, "--ads takes on or off")]
    [InlineData(new[] { "--consent", "sometimes" }, "--consent takes auto, always or never")]
    [InlineData(new[] { "--config" }, "--config needs the path")]
    [InlineData(new[] { "--autoplay", "--difficulty", "insane" }, "--difficulty takes easy, normal or hard")]
    [InlineData(new[] { "--difficulty", "hard" }, "needs --autoplay")]
    [InlineData(new[] { "--autoplay", "--touch" }, "cannot be combined with --touch")]
    [InlineData(new[] { "--frame-report" }, "--frame-report needs a file name")]
    [InlineData(new[] { "--frame-report", "--report-startup" }, "--frame-report needs a file name")]
    [InlineData(new[] { "--frame-report", "f.csv", "--headless" }, "cannot be combined with --headless")]
    [InlineData(new[] { "--chaos" }, "--chaos is a way for the bot to play; it needs --autoplay")]
    [InlineData(new[] { "--headless", "--chaos", "--frames", "60" }, "needs --autoplay")]
    [InlineData(new[] { "--autoplay", "--chaos-skip", "xp-counter" }, "needs --autoplay --chaos")]
    [InlineData(new[] { "--autoplay", "--chaos", "--chaos-skip" }, "--chaos-skip needs invariant names")]
    [InlineData(new[] { "--autoplay", "--chaos", "--chaos-skip", "xp-counter,speed" }, "there is no invariant 'speed'")]
    [InlineData(new[] { "--record" }, "--record needs a file name")]
    [InlineData(new[] { "--replay", "--headless" }, "--replay needs a file name")]
    [InlineData(new[] { "--replay", "a.tcreplay", "--autoplay" }, "--replay plays what the recording holds")]
    [InlineData(new[] { "--replay", "a.tcreplay", "--seed", "3" }, "cannot be combined with --autoplay, --record, --seed or --scene")]
    [InlineData(new[] { "--replay", "a.tcreplay", "--record", "b.tcreplay" }, "--replay plays what the recording holds")]
    public void Bad_input_is_refused_with_a_message_naming_the_problem(string[] args, string expected)
    {
        var o = CommandLine.Parse(args, out var error);
        // A refusal yields no options at all, so a caller cannot go on with a half-read command
        // line.
        Assert.Null(o);
        Assert.NotNull(error);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Repetition is judged by option, not by spelling or value: --frames=3 followed by --frames 3
    /// is refused although both ask for the same number. For --help followed by -h the message
    /// names the second one as typed, which shows that the two count as one option.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--seed", "1", "--seed", "2" }, "--seed is given twice")]
    [InlineData(new[] { "--frames=3", "--headless", "--frames", "3" }, "--frames is given twice")]
    [InlineData(new[] { "--headless", "--headless" }, "--headless is given twice")]
    [InlineData(new[] { "--screenshot", "a.png", "--screenshot=b.png" }, "--screenshot is given twice")]
    [InlineData(new[] { "--help", "-h" }, "-h is given twice")]
    public void An_option_given_twice_is_refused_naming_it(string[] args, string expected)
    {
        var o = CommandLine.Parse(args, out var error);
        Assert.Null(o);
        Assert.NotNull(error);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Difficulty words become numbers, easy 1 and hard 3, and stay null when the option is absent.
    /// The row with --difficulty=hard ahead of --autoplay matters: the rule that difficulty needs
    /// the bot can only be judged once the whole line has been read, or this order would be
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--autoplay" }, true, null)]
    [InlineData(new[] { "--autoplay", "--headless", "--difficulty", "easy" }, true, 1)]
    [InlineData(new[] { "--difficulty=hard", "--autoplay" }, true, 3)]
    [InlineData(new[] { "--headless" }, false, null)]
    public void The_bot_and_its_difficulty_are_read(string[] args, bool autoplay, int? difficulty)
    {
        var o = CommandLine.Parse(args, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(autoplay, o.Autoplay);
        Assert.Equal(difficulty, o.Difficulty);
        // Plain --autoplay must not switch chaos on; that takes its own option.
        Assert.False(o.Chaos);
    }

    /// <summary>
    /// The list of checks to skip is split at commas and the blanks around names are trimmed, so
    /// "dead-win, slow-frame" gives two clean names. Without --chaos-skip the result is an empty
    /// array, not null. As with difficulty, --chaos may come before the --autoplay it depends on.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--autoplay", "--chaos" }, new string[0])]
    [InlineData(new[] { "--chaos", "--autoplay", "--chaos-skip", "xp-counter" }, new[] { "xp-counter" })]
    [InlineData(new[] { "--autoplay", "--chaos", "--chaos-skip=dead-win, slow-frame" }, new[] { "dead-win", "slow-frame" })]
    public void The_chaos_bot_and_the_checks_it_skips_are_read(string[] args, string[] skip)
    {
        var o = CommandLine.Parse(args, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.True(o.Autoplay);
        Assert.True(o.Chaos);
        Assert.Equal(skip, o.ChaosSkip);
    }

    /// <summary>
    /// The two options are independent, and each row checks both, so one leaking into the other
    /// would show. The startup report is allowed with --headless, while a frame report together
    /// with --headless is among the refused inputs above.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, false)]
    [InlineData(new[] { "--frame-report", "out/frames.csv" }, "out/frames.csv", false)]
    [InlineData(new[] { "--frame-report=f.csv", "--report-startup", "--frames", "60" }, "f.csv", true)]
    [InlineData(new[] { "--report-startup", "--headless" }, null, true)]
    public void The_measuring_options_are_read(string[] args, string? frameReport, bool reportStartup)
    {
        var o = CommandLine.Parse(args, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(frameReport, o.FrameReport);
        Assert.Equal(reportStartup, o.ReportStartup);
    }

    [Fact]
    public void The_help_s_scene_option_names_every_scene_the_game_registers()
    {
        // The in-memory store lets the real scenes be registered without opening a save file.
        var engine = new Turncoat.Engine.Hosting.GameEngine(new Turncoat.Engine.Prefs.MemoryPreferenceStore());
        Turncoat.Content.GameContent.Register(engine);
        // Single throws unless exactly one help line begins with --scene, so the option's
        // description, scene names included, has to stay on one line.
        var line = CommandLine.Usage.Split('\n').Single(l => l.TrimStart().StartsWith("--scene", StringComparison.Ordinal));
        // Without this check an engine with no scenes would let the loop below pass without
        // comparing anything.
        Assert.NotEmpty(engine.SceneNames);
        foreach (var scene in engine.SceneNames) Assert.Contains(scene, line, StringComparison.Ordinal);
        Assert.Contains("Sandbox", line, StringComparison.Ordinal);
        // Made-up names show that UsageFor builds the list from its argument, joined by a comma
        // and a blank, rather than from fixed text.
        Assert.Contains("start in this scene (Alpha, Beta)", CommandLine.UsageFor(["Alpha", "Beta"]), StringComparison.Ordinal);
    }

    [Fact]
    public void Version_is_an_option_of_its_own()
    {
        // Parse may return null, so the exclamation mark only quiets the compiler; a refusal here
        // would still fail the test with a null reference.
        Assert.True(CommandLine.Parse(["--version"], out _)!.Version);
        Assert.False(CommandLine.Parse(["--headless"], out _)!.Version);
        Assert.Null(CommandLine.Parse(["--version", "--version"], out var error));
        // The whole message is compared here, unlike the fragments elsewhere, so a change to the
        // shared wording for repeated options shows up at this line.
        Assert.Equal("--version is given twice; give each option once.", error);
    }

    [Fact]
    public void The_help_text_names_every_option()
    {
        // This list is kept by hand: a new option is only held against the help text once it is
        // added here. The four prefs entries are subcommands, not options.
        foreach (var opt in new[] { "--scene", "--frames", "--screenshot", "--headless", "--prefs", "--seed", "--touch", "--width", "--height", "--fullscreen", "--config", "--ads", "--consent", "--autoplay", "--difficulty", "--chaos", "--chaos-skip", "--frame-report", "--report-startup", "--trace-prefs", "--version", "--help", "prefs list", "prefs get", "prefs set", "prefs reset" })
            Assert.Contains(opt, CommandLine.Usage, StringComparison.Ordinal);
        // The invariant names come from the game's own list, so one added there without a mention
        // in the help text fails here with no edit to this test.
        foreach (var invariant in Turncoat.Game.Autoplay.Invariants.All)
            Assert.Contains(invariant, CommandLine.Usage, StringComparison.Ordinal);
    }
}
