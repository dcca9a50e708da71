using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Turncoat.Desktop;

/// <summary>
/// What the game's, the soak's and the bench's command lines have in common, on System.CommandLine: each
/// option given at most once, a value read by the option's own rule with a message in plain words, an unknown
/// word named as such, and the help generated from the options themselves (so that it cannot drift from them).
/// A program prints the first error (<see cref="FirstError"/>) and exits with code 2.
/// </summary>
internal static class CommandLineRules
{
    /// <summary>The exit code of a command line that cannot be used.</summary>
    public const int BadCommandLine = 2;

    /// <summary>The help's width in characters: an option's first line names all it needs to (the scenes).</summary>
    public const int HelpWidth = 120;

    /// <summary>
    /// A program's root command: its description heads the help. Only the help option comes with it: a
    /// program that reports its version says so among its own options.
    /// </summary>
    public static RootCommand Root(string description)
    {
        var root = new RootCommand(description);
        root.Options.Remove(root.Options.OfType<VersionOption>().Single());
        return root;
    }

    /// <summary>
    /// The first problem of a parse in plain words, or null when there is none: an option given twice (as the
    /// game has always had it, the help option too), then a word no option takes (unless <paramref name="passOn"/>),
    /// then the options' own errors.
    /// </summary>
    public static string? FirstError(ParseResult result, bool passOn = false)
    {
        var options = result.RootCommandResult.Command.Options;
        var seen = new HashSet<Option>();
        foreach (var token in result.Tokens)
        {
            if (token.Type != TokenType.Option) continue;
            var option = options.FirstOrDefault(o => o.Name == token.Value || o.Aliases.Contains(token.Value));
            if (option is not null && !seen.Add(option))
                return $"{Clipped.Text(token.Value)} is given twice; give each option once.";
        }
        // A program that hands the words it does not know to another (the bench to BenchmarkDotNet) lets them be.
        if (result.UnmatchedTokens.Count > 0 && !passOn)
        {
            var word = result.UnmatchedTokens[0];
            return word.StartsWith('-')
                ? $"Unknown option '{Clipped.Text(word)}'. Run with --help to see the options."
                : $"Unexpected argument '{Clipped.Text(word)}'. Run with --help to see the options.";
        }
        return result.Errors.Count > 0 ? result.Errors[0].Message : null;
    }

    /// <summary>Whether the command line asks for the help (and nothing is wrong with it).</summary>
    public static bool AsksForHelp(ParseResult result) => result.Errors.Count == 0 && result.Action is System.CommandLine.Help.HelpAction;

    /// <summary>The help generated from a command's options.</summary>
    public static string Help(Command command)
    {
        foreach (var o in command.Options)
            if (o is System.CommandLine.Help.HelpOption { Action: System.CommandLine.Help.HelpAction help }) help.MaxWidth = HelpWidth;
        var text = new StringWriter(CultureInfo.InvariantCulture);
        command.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = text, Error = text });
        return text.ToString().TrimEnd() + Environment.NewLine;
    }

    /// <summary>A flag: given or not, with no value after it.</summary>
    public static Option<bool> Flag(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>
    /// An option with one value, read by <paramref name="read"/>: it returns the value, or sets the message
    /// for a missing or bad value. A missing value (the option last, or another option after it) gets
    /// <paramref name="missing"/>.
    /// </summary>
    public static Option<T> Valued<T>(string name, string helpName, string description, string missing, Func<string, (T Value, string? Error)> read) =>
        new(name)
        {
            Description = description,
            HelpName = helpName,
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = r =>
            {
                if (r.Tokens.Count == 0 || r.Tokens[0].Value.StartsWith("--", StringComparison.Ordinal))
                {
                    r.AddError(missing);
                    return default!;
                }
                var (value, error) = read(r.Tokens[0].Value);
                if (error is not null) r.AddError(error);
                return value;
            },
        };

    /// <summary>A whole number within a range, with the game's messages.</summary>
    public static (int Value, string? Error) WholeNumber(string option, string text, int min, int max)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            return (0, $"{option} takes a whole number, not '{Clipped.Text(text)}'.");
        if (value < min || value > max)
            return (0, $"{option} must be between {min} and {max}; '{Clipped.Text(text)}' is out of range.");
        return (value, null);
    }
}
