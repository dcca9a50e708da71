/*
 * Calls the packager's argument, readme, licence, file mode and icon code directly on small
 * inputs. The licence tests work on a package cache written under _dir: Package adds one package
 * to it, Context supplies the runtime's licence file, and Assets writes a restore record that
 * points at the cache. Bad arguments come back as null with a message, while a bad readme, licence
 * or restore record throws PackageException, so that packaging stops.
 */
using System.Text.Json;

namespace Turncoat.Package.Tests;

/// <summary>The packager's parts that need no build: its options, the README's part for players, the licences, the file modes.</summary>
public class PackagingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has a folder of its own and cannot
    /// see another's packages.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("turncoat-packaging-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// No argument means all four platforms. In the last row the space after the comma is trimmed
    /// and the repeated linux-x64 is built once, in the order first named.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "linux-x64,win-x64,osx-x64,osx-arm64")]
    [InlineData(new[] { "--platform", "osx-arm64" }, "osx-arm64")]
    [InlineData(new[] { "--platform", "linux-x64, win-x64,linux-x64" }, "linux-x64,win-x64")]
    public void The_platforms_asked_are_the_ones_built(string[] args, string expected) =>
        Assert.Equal(expected, string.Join(',', PackageOptions.Parse(args, out _)!.Platforms));

    /// <summary>
    /// Covers an unknown platform, two options missing their value and an unknown option. Parse
    /// reports them through its out parameter and does not throw.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--platform", "linux-arm" }, "there is no build for 'linux-arm'")]
    [InlineData(new[] { "--platform" }, "--platform needs")]
    [InlineData(new[] { "--out" }, "--out needs a folder")]
    [InlineData(new[] { "--bogus" }, "Unknown argument '--bogus'")]
    public void Bad_arguments_are_refused_with_a_message(string[] args, string message)
    {
        Assert.Null(PackageOptions.Parse(args, out var error));
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_players_readme_is_the_marked_part_of_the_project_s_readme()
    {
        // Reads the repository's real README, so renaming one of the headings below, or moving it
        // across a marker, fails this test.
        var readme = File.ReadAllText(Path.Combine(PackageOptions.RepoRoot(), "README.md"));
        var text = PlayerReadme.From(readme, "win-x64");
        Assert.StartsWith($"Turncoat {Turncoat.Content.GameVersion.Text}, the build for win-x64.", text, StringComparison.Ordinal);
        foreach (var part in new[] { "# Turncoat", "## Download and play", "## Controls", "| Move |", "## Logs and crash reports" })
            Assert.Contains(part, text, StringComparison.Ordinal);
        // The markers themselves must be cut away along with the developers' sections.
        foreach (var developerPart in new[] { "## Test", "## Options", "## Soak", "dotnet test", PlayerReadme.Begin, PlayerReadme.End })
            Assert.DoesNotContain(developerPart, text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows are the ways a pair can break: no marker, a second opening before the close, a
    /// close without an opening, and an opening never closed.
    /// </summary>
    [Theory]
    [InlineData("no markers at all", "marks no part")]
    [InlineData("<!-- players -->\na\n<!-- players -->\nb\n<!-- /players -->", "twice")]
    [InlineData("a\n<!-- /players -->", "without a")]
    [InlineData("<!-- players -->\nopen to the end", "has no")]
    public void A_readme_whose_markers_do_not_pair_stops_the_packaging(string readme, string message) =>
        Assert.Contains(message, Assert.Throws<PackageException>(() => PlayerReadme.From(readme, "linux-x64")).Message, StringComparison.Ordinal);

    /// <summary>
    /// The mode is chosen from the file's name and platform, since a packager running on another
    /// system has no file bits to copy. A shared library is loaded, not run, so it gets no execute
    /// bit.
    /// </summary>
    [Theory]
    [InlineData("Turncoat", "linux-x64", true)]
    [InlineData("install-desktop-entry.sh", "linux-x64", true)]
    [InlineData("libraylib.so", "linux-x64", false)]
    [InlineData("licences/README.txt", "osx-arm64", false)]
    [InlineData("Turncoat", "osx-arm64", true)]
    public void Programs_are_executable_once_unpacked_and_nothing_else_is(string file, string rid, bool executable) =>
        Assert.Equal(executable, (Packager.ModeOf(file, rid) & UnixFileMode.UserExecute) != 0);

    // ---------------------------------------------------------------- licences, on a cache of our own

    private string Package(string id, string version, string? expression, string? licenceFile = null, string? copyright = null)
    {
        // Follows the layout of NuGet's package folder, a lower-case id and then the version,
        // because the code under test looks packages up by that path.
        var folder = Path.Combine(_dir, "cache", id.ToLowerInvariant(), version);
        Directory.CreateDirectory(folder);
        // An expression takes precedence over a file; with neither, the nuspec has no licence
        // element at all, which is the case that must be refused.
        var licence = expression is not null ? $"<license type=\"expression\">{expression}</license>" : licenceFile is not null ? "<license type=\"file\">LICENSE</license>" : "";
        File.WriteAllText(Path.Combine(folder, id.ToLowerInvariant() + ".nuspec"), $"""
            <?xml version="1.0" encoding="utf-8"?>
            <package xmlns="http://schemas.microsoft.com/packaging/2013/05/nuspec.xsd">
              <metadata><id>{id}</id><version>{version}</version><authors>Someone</authors>{licence}{(copyright is null ? "" : $"<copyright>{copyright}</copyright>")}</metadata>
            </package>
            """);
        if (licenceFile is not null) File.WriteAllText(Path.Combine(folder, "LICENSE"), licenceFile);
        return folder;
    }

    private Licences.Context Context()
    {
        var runtime = Path.Combine(_dir, "runtime-LICENSE.TXT");
        File.WriteAllText(runtime, "The MIT License (MIT)\n\nCopyright (c) Some Foundation\n\nAll rights reserved.\n\nPermission is hereby granted, free of charge.\n");
        return new Licences.Context(runtime);
    }

    [Fact]
    public void A_package_s_own_licence_file_is_shipped_as_it_is_under_its_authors()
    {
        var folder = Package("Lib.A", "1.2.3", null, licenceFile: "The A licence, word for word.", copyright: "(c) A people");
        var (text, summary) = Licences.ForPackage(new Licences.Dependency("Lib.A", "1.2.3", folder), Context());
        Assert.StartsWith("Lib.A 1.2.3, by Someone; (c) A people\n", text, StringComparison.Ordinal);
        Assert.Contains("The A licence, word for word.", text, StringComparison.Ordinal);
        Assert.Contains("LICENSE", summary, StringComparison.Ordinal);
    }

    [Fact]
    public void A_package_that_only_names_mit_gets_its_own_copyright_and_the_standard_text_without_another_s_copyright()
    {
        var folder = Package("Lib.B", "2.0.0", "MIT", copyright: "(c) B people");
        var (text, summary) = Licences.ForPackage(new Licences.Dependency("Lib.B", "2.0.0", folder), Context());
        // The summary is the bare expression here, while for a shipped file it mentions the file's
        // name.
        Assert.Equal("MIT", summary);
        Assert.Contains("(c) B people", text, StringComparison.Ordinal);
        Assert.Contains("Licensed under MIT", text, StringComparison.Ordinal);
        Assert.Contains("Permission is hereby granted, free of charge.", text, StringComparison.Ordinal);
        Assert.DoesNotContain("Some Foundation", text, StringComparison.Ordinal);
        Assert.DoesNotContain("All rights reserved", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// A licence that is named but has no known text, and no licence at all, are separate failures.
    /// Both messages must name the package and version so that the culprit can be found.
    /// </summary>
    [Theory]
    [InlineData("GPL-3.0-only", "add it to Licences.StandardTexts")]
    [InlineData(null, "carries no licence file and names no licence")]
    public void A_package_whose_licence_text_is_not_to_be_had_stops_the_packaging(string? expression, string message)
    {
        var folder = Package("Lib.C", "3.0.0", expression);
        var e = Assert.Throws<PackageException>(() => Licences.ForPackage(new Licences.Dependency("Lib.C", "3.0.0", folder), Context()));
        Assert.Contains("Lib.C 3.0.0", e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    private string Assets(bool withRuntime)
    {
        Package("Lib.A", "1.2.3", "MIT");
        Package("Build.Only", "1.0.0", "MIT");
        Package("Microsoft.NETCore.App.Runtime.linux-x64", "10.0.12", "MIT");
        // The restore record gives the runtime pack's version as an exact range, from which
        // Licences.Read has to take the plain 10.0.12.
        var downloads = withRuntime ? """[{ "name": "Microsoft.NETCore.App.Runtime.linux-x64", "version": "[10.0.12, 10.0.12]" }]""" : "[]";
        var path = Path.Combine(_dir, "project.assets.json");
        // With two dollar signs single braces are plain JSON and only double ones insert a value.
        // The folder goes through the serializer, which quotes it and escapes any backslashes.
        // Lib.A stands under both targets but must be reported once, from the one for the
        // platform.
        File.WriteAllText(path, $$"""
            {
              "targets": {
                "net10.0": { "Lib.A/1.2.3": { "type": "package", "runtime": { "lib/a.dll": {} } } },
                "net10.0/linux-x64": {
                  "Lib.A/1.2.3": { "type": "package", "runtime": { "lib/a.dll": {} } },
                  "Build.Only/1.0.0": { "type": "package", "build": { "build/x.props": {} } },
                  "Turncoat.Engine/0.1.0": { "type": "project", "runtime": { "bin/placeholder/Turncoat.Engine.dll": {} } }
                }
              },
              "packageFolders": { {{JsonSerializer.Serialize(Path.Combine(_dir, "cache") + Path.DirectorySeparatorChar)}}: {} },
              "project": { "frameworks": { "net10.0": { "downloadDependencies": {{downloads}} } } }
            }
            """);
        return path;
    }

    [Fact]
    public void The_restore_record_gives_the_packages_that_ship_and_the_runtime_pack()
    {
        var (packages, runtime) = Licences.Read(Assets(withRuntime: true), "linux-x64");
        // A package used only while building, and the game's own projects, are not dependencies that ship.
        Assert.Equal(["Lib.A"], packages.Select(p => p.Id));
        Assert.Equal(("Microsoft.NETCore.App.Runtime.linux-x64", "10.0.12"), (runtime.Id, runtime.Version));
        // Shows that the folder was found through packageFolders, under the lower-case id.
        Assert.True(Directory.Exists(runtime.Folder));
    }

    [Fact]
    public void A_build_without_a_runtime_pack_is_not_self_contained_and_is_refused()
    {
        // The record is the same except for an empty downloadDependencies, so the missing runtime
        // pack alone causes the refusal.
        var e = Assert.Throws<PackageException>(() => Licences.Read(Assets(withRuntime: false), "linux-x64"));
        Assert.Contains("not self-contained", e.Message, StringComparison.Ordinal);
        Assert.Contains("no target for win-x64", Assert.Throws<PackageException>(() => Licences.Read(Assets(withRuntime: true), "win-x64")).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_debian_copyright_file_gives_the_text_of_its_licence_paragraph()
    {
        // The licence name occurs twice: the Files paragraph only refers to it, and the later
        // paragraph holds the text, so the first match must not be taken as the answer.
        const string Copyright = """
            Files: *
            Copyright: 1995 Someone
            License: Zlib

            License: Zlib
             This software is provided 'as-is'.
             .
             1. The origin must not be misrepresented.
            """;
        // Each line loses its leading space, and a lone dot, which stands for a blank line in this
        // format, becomes one.
        Assert.Equal("This software is provided 'as-is'.\n\n1. The origin must not be misrepresented.\n", Licences.DebianLicenceParagraph(Copyright, "Zlib"));
        Assert.Throws<PackageException>(() => Licences.DebianLicenceParagraph(Copyright, "MIT"));
    }

    [Fact]
    public void The_windows_icon_holds_the_icon_at_each_size_as_png_images()
    {
        var ico = WindowsIcon.Ico();
        var span = ico.AsSpan();
        // The header is three 16-bit numbers: a reserved 0, type 1 for an icon, and the count of
        // images.
        Assert.Equal((0, 1, WindowsIcon.Sizes.Length), (BitConverter.ToUInt16(span), BitConverter.ToUInt16(span[2..]), (int)BitConverter.ToUInt16(span[4..])));
        for (int i = 0; i < WindowsIcon.Sizes.Length; i++)
        {
            // Entries of 16 bytes follow the 6-byte header, so the second one starts at 22.
            var entry = span.Slice(6 + 16 * i, 16);
            // The side is stored in one byte, which cannot hold 256; the format writes 0 for it.
            int side = entry[0] == 0 ? 256 : entry[0];
            Assert.Equal(WindowsIcon.Sizes[i], side);
            // Bytes 8 to 11 of an entry hold the image's length and 12 to 15 its offset from the
            // start of the file.
            int size = BitConverter.ToInt32(entry[8..]), offset = BitConverter.ToInt32(entry[12..]);
            Assert.True(offset + size <= ico.Length);
            var image = span.Slice(offset, size);
            // 0x89 is the first byte of the PNG signature. The width comes at byte 16, after the
            // 8-byte signature and the header chunk's length and type, and is big-endian unlike
            // the icon's own numbers.
            Assert.Equal(0x89, image[0]);
            Assert.Equal(side, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(image[16..]));
        }
    }
}
