/*
 * Turns one platform's build into an archive: Make works from an empty staging folder to a packed
 * file, calling the private methods as its steps. Publish has to come first, because it fills the
 * staging folder with the game and leaves, in a separate build folder, the dependency list the
 * licences are made from. Licences, fonts, README and icon are then laid beside the game, and the
 * folder is listed and packed last, so whatever lies in it by then is shipped. Nothing is kept in
 * memory between calls; a step that finds something missing throws PackageException.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using Turncoat.Content;
using Turncoat.Content.Branding;

namespace Turncoat.Package;

/// <summary>What one platform's packaging made.</summary>
public sealed record MadePackage(string Archive, long ArchiveBytes, long UnpackedBytes, int Files, string Staged);

/// <summary>
/// Makes one platform's archive: publishes the game with that platform's profile into a folder of its own
/// (its build kept apart from the repository's bin and obj folders), adds the licences, the README's part for
/// players, the icon and the fonts (and for Linux the desktop entry), then packs the folder: a .zip for
/// Windows, a .tar.gz (which keeps the executable's mode) elsewhere.
/// </summary>
public static class Packager
{
    /// <summary>The fonts the game draws its interface with; the builds carry them in "fonts".</summary>
    public const string FontFolder = "/usr/share/fonts/truetype/dejavu";
    /// <summary>
    /// CopyFonts looks for each of these names in FontFolder and keeps the name in the build. One
    /// missing file stops the packaging.
    /// </summary>
    public static readonly string[] Fonts = ["DejaVuSans.ttf", "DejaVuSans-Bold.ttf"];

    /// <summary>The folder name inside the archive, and the archive's name without its extension.</summary>
    public static string Name(string rid) => $"Turncoat-{GameVersion.Number}-{rid}";

    /// <summary>
    /// The rid does more than name the archive: it selects the publish profile, and its prefix
    /// decides the icon, the executable's name, the desktop entry and the archive format.
    /// </summary>
    public static MadePackage Make(PackageOptions options, string rid, TextWriter progress)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(progress);
        string repo = PackageOptions.RepoRoot();
        string work = Path.Combine(options.OutputFolder, "work", rid);
        string stage = Path.Combine(work, Name(rid));
        string build = Path.Combine(work, "build");
        // Every file in the stage gets packed, so leftovers of an earlier run would be shipped if
        // it were not emptied. The build folder beside it is left alone.
        if (Directory.Exists(stage)) Directory.Delete(stage, recursive: true);
        // This also creates the work folder above the stage, which the icon file below is written
        // into.
        Directory.CreateDirectory(stage);

        progress.WriteLine($"{rid}: publishing the game ...");
        string? icon = null;
        if (rid.StartsWith("win-", StringComparison.Ordinal))
        {
            // The .ico lies outside the stage: the publish step needs it as input, but it is not
            // to be packed as a file of its own.
            icon = Path.Combine(work, "turncoat.ico");
            File.WriteAllBytes(icon, WindowsIcon.Ico());
        }
        Publish(repo, rid, build, stage, icon);
        // Must run before the files are listed below, or the symbol files would be packed and
        // counted in the unpacked size.
        foreach (var pdb in Directory.GetFiles(stage, "*.pdb", SearchOption.AllDirectories)) File.Delete(pdb);

        // Publish writes this through --artifacts-path, which gives each project its own folder
        // under obj. It cannot be read before Publish has run.
        var assets = Path.Combine(build, "obj", "Turncoat.Desktop", "project.assets.json");
        var fontsLicence = Path.Combine("/usr/share/doc/fonts-dejavu-core", "copyright");
        Licences.Write(Path.Combine(stage, "licences"), assets, rid, fontsLicence);
        CopyFonts(Path.Combine(stage, "fonts"));
        File.WriteAllText(Path.Combine(stage, "README.txt"), PlayerReadme.From(File.ReadAllText(Path.Combine(repo, "README.md")), rid));
        File.WriteAllBytes(Path.Combine(stage, "icon.png"), PngFile.Encode(GameIcon.ShippedSize, GameIcon.ShippedSize, GameIcon.Rgba(GameIcon.ShippedSize)));
        if (rid.StartsWith("linux-", StringComparison.Ordinal)) LinuxDesktopEntry.Write(stage);
        // A publish can exit with 0 and still lack a file the game is shipped with, so this is
        // checked before any archive is written.
        foreach (var required in new[] { Executable(rid), "turncoat.json" })
            if (!File.Exists(Path.Combine(stage, required))) throw new PackageException($"{rid}: the published build has no {required}.");

        Directory.CreateDirectory(options.OutputFolder);
        string archive = Path.Combine(options.OutputFolder, Name(rid) + (rid.StartsWith("win-", StringComparison.Ordinal) ? ".zip" : ".tar.gz"));
        progress.WriteLine($"{rid}: packing {Path.GetFileName(archive)} ...");
        // Sorting by ordinal value makes the entry order independent of the order in which the
        // file system lists the files. Only files are listed, so an empty folder does not reach
        // the archive.
        var files = Directory.GetFiles(stage, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
        if (archive.EndsWith(".zip", StringComparison.Ordinal)) WriteZip(archive, stage, files);
        else WriteTarGz(archive, stage, files, rid);
        // The archive's length is read only after the writer has returned and closed its streams;
        // earlier, buffered data would be missing from it.
        return new MadePackage(archive, new FileInfo(archive).Length, files.Sum(f => new FileInfo(f).Length), files.Length, stage);
    }

    /// <summary>The game's executable in a build for <paramref name="rid"/>.</summary>
    public static string Executable(string rid) => rid.StartsWith("win-", StringComparison.Ordinal) ? "Turncoat.exe" : "Turncoat";

    /// <summary>
    /// Runs dotnet publish as a child process, with the game going to stage and intermediate output
    /// to build. A null icon leaves the project's own icon setting untouched.
    /// </summary>
    private static void Publish(string repo, string rid, string build, string stage, string? icon)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
        {
            "publish", Path.Combine(repo, "src", "Turncoat.Desktop", "Turncoat.Desktop.csproj"),
            $"-p:PublishProfile={rid}",
            // Every project's symbols inside its assembly, so a crash report's stack names files and lines.
            "-p:DebugType=embedded",
            "--artifacts-path", build, "-o", stage, "-nologo",
        }) psi.ArgumentList.Add(a);
        // The Windows executable's own icon (Explorer, the task bar).
        if (icon is not null) psi.ArgumentList.Add($"-p:ApplicationIcon={icon}");
        using var p = Process.Start(psi) ?? throw new PackageException("dotnet could not be started.");
        // Both pipes are drained while the child runs. Waiting for the exit first could hang for
        // good, since a child that fills a pipe blocks until someone reads it.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            // Standard error is joined after standard output, so when there is more than 30 lines
            // of text, the error text is what survives longest.
            var tail = string.Join('\n', (stdout.Result + stderr.Result).Split('\n').TakeLast(30));
            throw new PackageException($"{rid}: dotnet publish failed (exit {p.ExitCode}):\n{tail}");
        }
    }

    private static void CopyFonts(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var font in Fonts)
        {
            var from = Path.Combine(FontFolder, font);
            if (!File.Exists(from)) throw new PackageException($"{from} is missing: install Debian's fonts-dejavu-core, the fonts the builds carry.");
            File.Copy(from, Path.Combine(folder, font), overwrite: true);
        }
    }

    /// <summary>Programs (the game, scripts) are executable once unpacked; everything else is plain.</summary>
    internal static UnixFileMode ModeOf(string relative, string rid)
    {
        // Plain is 0644 and a program gets 0755. The path must be relative to the stage with
        // forward slashes, so "Turncoat" matches only at the top, while a .sh file matches in any
        // folder.
        const UnixFileMode Plain = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        bool program = relative == Executable(rid) || relative.EndsWith(".sh", StringComparison.Ordinal);
        return program ? Plain | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute : Plain;
    }

    private static void WriteTarGz(string archive, string stage, string[] files, string rid)
    {
        string top = Path.GetFileName(stage);
        // The usings close in reverse order: the tar writer ends its archive, gzip writes its
        // trailer, and only then is the file closed.
        using var file = File.Create(archive);
        using var gzip = new GZipStream(file, CompressionLevel.Optimal);
        using var tar = new TarWriter(gzip, TarEntryFormat.Pax, leaveOpen: false);
        var folders = new SortedSet<string>(StringComparer.Ordinal) { "" };
        // Walks up from each file to the stage: "licences/a/b.txt" adds "licences/a", then
        // "licences", and stops at the empty name. The set drops repeats and sorts a parent before
        // its children, so folders are created in a workable order.
        foreach (var f in files)
            for (var d = Path.GetDirectoryName(Path.GetRelativePath(stage, f)); !string.IsNullOrEmpty(d); d = Path.GetDirectoryName(d)) folders.Add(d);
        var stamp = DateTimeOffset.UtcNow;
        foreach (var d in folders)
            tar.WriteEntry(new PaxTarEntry(TarEntryType.Directory, d.Length == 0 ? top + "/" : $"{top}/{d.Replace('\\', '/')}/")
            {
                Mode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute,
                ModificationTime = stamp,
            });
        foreach (var f in files)
        {
            var relative = Path.GetRelativePath(stage, f).Replace('\\', '/');
            using var data = File.OpenRead(f);
            tar.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, $"{top}/{relative}")
            {
                Mode = ModeOf(relative, rid),
                ModificationTime = stamp,
                DataStream = data,
            });
        }
    }

    private static void WriteZip(string archive, string stage, string[] files)
    {
        string top = Path.GetFileName(stage);
        // ZipArchiveMode.Create refuses a file that already exists, so an archive from an earlier
        // run has to go first.
        if (File.Exists(archive)) File.Delete(archive);
        using var zip = ZipFile.Open(archive, ZipArchiveMode.Create);
        foreach (var f in files)
            zip.CreateEntryFromFile(f, $"{top}/{Path.GetRelativePath(stage, f).Replace('\\', '/')}", CompressionLevel.Optimal);
    }
}
