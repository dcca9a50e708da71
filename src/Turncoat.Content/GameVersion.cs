using System.Reflection;

namespace Turncoat.Content;

/// <summary>
/// The game's version, one for every assembly of the game (Directory.Build.props), with the commit it was
/// built from when the build knew it: "0.1.0 (f061031)". The executable prints it for --version; the window
/// title, the credits, the logs and the crash reports show it.
/// </summary>
public static class GameVersion
{
    /// <summary>The version number alone: "0.1.0".</summary>
    public static string Number { get; }

    /// <summary>The commit the build was made from, shortened to 7 characters; null when the build did not know it.</summary>
    public static string? Commit { get; }

    /// <summary>"0.1.0 (f061031)", or "0.1.0" when the commit is not known.</summary>
    public static string Text => Commit is null ? Number : $"{Number} ({Commit})";

    static GameVersion() => (Number, Commit) = Parse(
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>Splits an informational version ("0.1.0+f0610318...") into its number and short commit.</summary>
    internal static (string Number, string? Commit) Parse(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational)) return ("0.0.0", null);
        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0) return (informational, null);
        string commit = informational[(plus + 1)..];
        if (commit.Length == 0) return (informational[..plus], null);
        return (informational[..plus], commit.Length > 7 ? commit[..7] : commit);
    }
}
