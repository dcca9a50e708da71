using System.Globalization;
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

    public const string Usage = """
        Turncoat.Soak: the game played headless by its bot for a long stretch of game time, in this process,
        watching for exceptions, memory growth and slow frames.

        Usage: dotnet run -c Release --project tools/Turncoat.Soak -- [options]

          --minutes N        game time to play, in minutes at 60 frames a second (default 60): two thirds
                             shared evenly between the difficulties, each played from the main menu on a
                             fresh save, and a third played by the chaos bot (on normal, its own save), whose
                             broken invariants count like exceptions
          --chaos-skip LIST  invariants the chaos bot leaves unchecked, comma-separated (known faults)
          --stall-minutes N  game minutes in which no human dies and no level ends that fail the run as
                             a stall, printed with where the game stood (default 3)
          --difficulty LIST  the difficulties to play, comma-separated: easy,normal,hard (the default)
          --seed N           seed of the levels and of the bot (default 1)
          --keep             keep the save files and print where they are
          --verbose          print every exception and error as it happens
          --help             show this text

        Exit code 0 when no exception, no error, no broken invariant and no stall was seen, 1 otherwise, 2
        for a bad command line.
        """;

    public static SoakOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new SoakOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inline = null;
            int eq = a.IndexOf('=', StringComparison.Ordinal);
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                inline = a[(eq + 1)..];
                a = a[..eq];
            }
            string? Value() => inline ?? (i + 1 < args.Count ? args[++i] : null);

            switch (a)
            {
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
                case "--keep":
                    o = o with { KeepSaves = true };
                    break;
                case "--chaos-skip":
                {
                    var names = (Value() ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    if (names.Length == 0 || names.Any(n => !Turncoat.Game.Autoplay.ChaosOptions.IsInvariant(n)))
                    {
                        error = $"--chaos-skip takes invariant names separated by commas: {string.Join(", ", Turncoat.Game.Autoplay.Invariants.All)}.";
                        return null;
                    }
                    o = o with { ChaosSkip = names };
                    break;
                }
                case "--verbose":
                    o = o with { Verbose = true };
                    break;
                case "--minutes":
                {
                    var v = Value();
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var m) || !(m > 0) || m > 100_000)
                    {
                        error = $"--minutes takes a number of minutes above 0, not '{v}'.";
                        return null;
                    }
                    o = o with { Minutes = m };
                    break;
                }
                case "--stall-minutes":
                {
                    var v = Value();
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var m) || !(m > 0) || m > 100_000)
                    {
                        error = $"--stall-minutes takes a number of minutes above 0, not '{v}'.";
                        return null;
                    }
                    o = o with { StallMinutes = m };
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s))
                    {
                        error = $"--seed takes a whole number, not '{v}'.";
                        return null;
                    }
                    o = o with { Seed = s };
                    break;
                }
                case "--difficulty":
                {
                    var v = Value() ?? "";
                    var codes = new List<int>();
                    foreach (var word in v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    {
                        int? code = word switch { "easy" => Difficulty.Easy, "normal" => Difficulty.Normal, "hard" => Difficulty.Hard, _ => null };
                        if (code is null)
                        {
                            error = $"--difficulty takes easy, normal and hard separated by commas, not '{word}'.";
                            return null;
                        }
                        codes.Add(code.Value);
                    }
                    if (codes.Count == 0)
                    {
                        error = "--difficulty needs at least one of easy, normal, hard.";
                        return null;
                    }
                    o = o with { Difficulties = codes };
                    break;
                }
                default:
                    error = $"Unknown option '{a}'. Run with --help to see the options.";
                    return null;
            }
        }
        return o;
    }
}
