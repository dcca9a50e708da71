/*
 * Drives the packaging from the command line: Parse turns the arguments into a PackageOptions, and
 * Main hands it to Packager.Make once for each chosen platform, in order. A bad command line ends
 * with exit code 2, a PackageException during packaging with 1, and success or --help with 0. The
 * options also supply the default output folder, found by walking up from the tool's own folder to
 * the repository.
 */
namespace Turncoat.Package;

/// <summary>
/// tools/package: builds the game for each platform and makes one archive a player downloads. See
/// <see cref="PackageOptions.Usage"/>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = PackageOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        // Help is looked at only after the whole line has parsed, so "--help --bogus" reports the
        // unknown argument and returns 2.
        if (options.Help)
        {
            Console.WriteLine(PackageOptions.Usage);
            return 0;
        }
        try
        {
            // The first platform that fails ends the loop; archives finished before it stay on
            // disk.
            foreach (var rid in options.Platforms)
            {
                var made = Packager.Make(options, rid, Console.Out);
                // Sizes are in decimal megabytes: 52,340,000 bytes is shown as 52.3 MB.
                Console.WriteLine($"{Path.GetFileName(made.Archive)}: {made.ArchiveBytes / 1e6:0.0} MB ({made.UnpackedBytes / 1e6:0.0} MB unpacked, {made.Files} files) in {Path.GetDirectoryName(made.Archive)}");
            }
            return 0;
        }
        catch (PackageException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }
}

/// <summary>A step of packaging that cannot go on, said plainly.</summary>
public sealed class PackageException(string message) : Exception(message);

/// <summary>What tools/package was asked for.</summary>
public sealed record PackageOptions
{
    /// <summary>Every platform a build is made for.</summary>
    public static readonly string[] AllPlatforms = ["linux-x64", "win-x64", "osx-x64", "osx-arm64"];

    /// <summary>
    /// Main builds in this list's order. Parse replaces the whole default list rather than adding
    /// to it.
    /// </summary>
    public IReadOnlyList<string> Platforms { get; init; } = AllPlatforms;

    /// <summary>Where the archives go (the work folder is "work" inside it).</summary>
    public string OutputFolder { get; init; } = Path.Combine(RepoRoot(), "artifacts", "packages");

    public bool Help { get; init; }

    /// <summary>
    /// The platform names and "all four" are typed out here, so a change to AllPlatforms needs the
    /// same change in this text.
    /// </summary>
    public const string Usage = """
        tools/package: one archive a player downloads for each platform, holding the self-contained game,
        turncoat.json, the licences of every dependency, the README's part for players and the icon (and, for
        Linux, a desktop entry).

        Usage:
          tools/package [--platform RID[,RID...]] [--out FOLDER]

        Options:
          --platform LIST   linux-x64, win-x64, osx-x64, osx-arm64 (default: all four)
          --out FOLDER      where the archives go (default: artifacts/packages in the repository)
          --help            show this text
        """;

    /// <summary>
    /// Returns null exactly when error is set. An option given twice takes its last value.
    /// </summary>
    public static PackageOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new PackageOptions();
        for (int i = 0; i < args.Count; i++)
        {
            // Moves the loop's own i past the value, so the next turn starts at the following
            // option. At the end of the line it gives null, which the callers report as an error.
            string? Value() => i + 1 < args.Count ? args[++i] : null;
            switch (args[i])
            {
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
                case "--platform":
                {
                    var list = (Value() ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    if (list.Length == 0) { error = "--platform needs one or more of " + string.Join(", ", AllPlatforms) + "."; return null; }
                    // The match is case-sensitive, so "Win-x64" is refused, and the message names
                    // the first unknown entry.
                    if (list.FirstOrDefault(p => !AllPlatforms.Contains(p)) is { } bad)
                    {
                        error = $"--platform: there is no build for '{bad}'. The platforms are: {string.Join(", ", AllPlatforms)}.";
                        return null;
                    }
                    // A platform named twice is packed once.
                    o = o with { Platforms = list.Distinct().ToArray() };
                    break;
                }
                case "--out":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--out needs a folder."; return null; }
                    // A relative folder is resolved against the current directory: "out" given in
                    // /tmp becomes /tmp/out.
                    o = o with { OutputFolder = Path.GetFullPath(v) };
                    break;
                }
                default:
                    error = $"Unknown argument '{args[i]}'. Run with --help to see the options.";
                    return null;
            }
        }
        return o;
    }

    /// <summary>The repository this tool was built in (the folder holding Turncoat.sln).</summary>
    public static string RepoRoot()
    {
        // Climbs one parent at a time; above the root the parent is null, which ends the loop and
        // leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Turncoat.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new PackageException($"Cannot find the repository (Turncoat.sln) above {AppContext.BaseDirectory}.");
    }
}
