using System.CommandLine;
using System.Globalization;
using Turncoat.Desktop;
using Turncoat.Game.Core;

namespace Turncoat.Soak;

/// <summary>What the soak is asked to do.</summary>
internal sealed record SoakOptions
{
    /// <summary>Game time in minutes, shared evenly between the difficulties.</summary>
    public double Minutes { get; init; } = 60;

    /// <summary>Seed of the game and of the bot; each difficulty adds its code to it.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>The difficulty codes played, in order, each on a fresh save.</summary>
    public IReadOnlyList<int> Difficulties { get; init; } = [Difficulty.Easy, Difficulty.Normal, Difficulty.Hard];

    /// <summary>Keep the save files (their folder is printed) instead of deleting them.</summary>
    public bool KeepSaves { get; init; }

    /// <summary>Print a line for every exception and error as it happens, not only the summary.</summary>
    public bool Verbose { get; init; }

    /// <summary>Invariants the chaos bot leaves unchecked (known faults), by name.</summary>
    public IReadOnlyList<string> ChaosSkip { get; init; } = [];

    /// <summary>Game minutes without a human's death or a level's end that count as a stall (a failure).</summary>
    public double StallMinutes { get; init; } = 3;

    public bool Help { get; init; }

    /// <summary>The help, generated from the options below.</summary>
    public static string Usage => CommandLineRules.Help(Command().Root);

    private sealed record Parts(RootCommand Root, Option<double> Minutes, Option<IReadOnlyList<string>> ChaosSkip, Option<double> StallMinutes,
        Option<IReadOnlyList<int>> Difficulty, Option<int> Seed, Option<bool> Keep, Option<bool> Verbose);

    private static Parts Command()
    {
        var minutes = CommandLineRules.Valued("--minutes", "N",
            "game time to play, in minutes at 60 frames a second (default 60): two thirds shared evenly between the " +
            "difficulties, each played from the main menu on a fresh save, and a third played by the chaos bot (on " +
            "normal, its own save), whose broken invariants count like exceptions",
            "--minutes takes a number of minutes above 0, not ''.", v => ReadMinutes("--minutes", v));
        var chaosSkip = CommandLineRules.Valued<IReadOnlyList<string>>("--chaos-skip", "LIST",
            "invariants the chaos bot leaves unchecked, comma-separated (known faults): " + string.Join(", ", Turncoat.Game.Autoplay.Invariants.All),
            SkipError + string.Join(", ", Turncoat.Game.Autoplay.Invariants.All) + ".", SkipList);
        var stall = CommandLineRules.Valued("--stall-minutes", "N",
            "game minutes in which no human dies and no level ends that fail the run as a stall, printed with where the game stood (default 3)",
            "--stall-minutes takes a number of minutes above 0, not ''.", v => ReadMinutes("--stall-minutes", v));
        var difficulty = CommandLineRules.Valued<IReadOnlyList<int>>("--difficulty", "LIST",
            "the difficulties to play, comma-separated: easy,normal,hard (the default)",
            "--difficulty needs at least one of easy, normal, hard.", ReadDifficulties);
        var seed = CommandLineRules.Valued("--seed", "N", "seed of the levels and of the bot (default 1)",
            "--seed takes a whole number, not ''.", v => CommandLineRules.WholeNumber("--seed", v, int.MinValue, int.MaxValue));
        var keep = CommandLineRules.Flag("--keep", "keep the save files and print where they are");
        var verbose = CommandLineRules.Flag("--verbose", "print every exception and error as it happens");
        var root = CommandLineRules.Root("""
            Turncoat.Soak: the game played headless by its bot for a long stretch of game time, in this process,
            watching for exceptions, memory growth and slow frames.
            Run it with: dotnet run -c Release --project tools/Turncoat.Soak -- [options]

            Exit code 0 when no exception, no error, no broken invariant and no stall was seen, 1 otherwise, 2
            for a bad command line.
            """);
        foreach (var option in new Option[] { minutes, chaosSkip, stall, difficulty, seed, keep, verbose }) root.Options.Add(option);
        return new Parts(root, minutes, chaosSkip, stall, difficulty, seed, keep, verbose);
    }

    private const string SkipError = "--chaos-skip takes invariant names separated by commas: ";

    private static (IReadOnlyList<string>, string?) SkipList(string v)
    {
        var names = v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (names.Length == 0 || names.Any(n => !Turncoat.Game.Autoplay.ChaosOptions.IsInvariant(n)))
            return ([], SkipError + string.Join(", ", Turncoat.Game.Autoplay.Invariants.All) + ".");
        return (names, null);
    }

    private static (double, string?) ReadMinutes(string option, string v) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0 && m <= 100_000
            ? (m, null)
            : (0, $"{option} takes a number of minutes above 0, not '{Clipped.Text(v)}'.");

    private static (IReadOnlyList<int>, string?) ReadDifficulties(string v)
    {
        var codes = new List<int>();
        foreach (var word in v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int? code = word switch { "easy" => Difficulty.Easy, "normal" => Difficulty.Normal, "hard" => Difficulty.Hard, _ => null };
            if (code is null) return ([], $"--difficulty takes easy, normal and hard separated by commas, not '{Clipped.Text(word)}'.");
            codes.Add(code.Value);
        }
        return codes.Count == 0 ? ([], "--difficulty needs at least one of easy, normal, hard.") : (codes, null);
    }

    /// <summary>Reads the soak's command line; null with a message when it cannot be used.</summary>
    public static SoakOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var c = Command();
        var result = c.Root.Parse(args);
        error = CommandLineRules.FirstError(result);
        if (error is not null) return null;
        var o = new SoakOptions { Help = CommandLineRules.AsksForHelp(result) };
        if (result.GetResult(c.Minutes) is { Implicit: false }) o = o with { Minutes = result.GetValue(c.Minutes) };
        if (result.GetResult(c.StallMinutes) is { Implicit: false }) o = o with { StallMinutes = result.GetValue(c.StallMinutes) };
        if (result.GetResult(c.Seed) is { Implicit: false }) o = o with { Seed = result.GetValue(c.Seed) };
        if (result.GetValue(c.ChaosSkip) is { } skip) o = o with { ChaosSkip = skip };
        if (result.GetValue(c.Difficulty) is { } difficulties) o = o with { Difficulties = difficulties };
        return o with { KeepSaves = result.GetValue(c.Keep), Verbose = result.GetValue(c.Verbose) };
    }
}
