using System.Diagnostics;
using System.Text.RegularExpressions;
using Turncoat.Desktop.Tests;

namespace Turncoat.Package.Tests;

/// <summary>The Linux archive a player downloads: what it holds, and that it plays on a machine without .NET.</summary>
public partial class PublishedBuildTests(LinuxPackage package) : IClassFixture<LinuxPackage>
{
    [SkippableFact]
    public void The_archive_holds_the_game_its_settings_licences_readme_icon_fonts_and_desktop_entry()
    {
        var (made, dir) = package.Get();
        Assert.EndsWith($"Turncoat-{Turncoat.Content.GameVersion.Number}-linux-x64.tar.gz", made.Archive, StringComparison.Ordinal);
        foreach (var file in new[] { "Turncoat", "libraylib.so", "libe_sqlite3.so", "turncoat.json", "texts/privacy.txt", "texts/terms.txt",
                     "fonts/DejaVuSans.ttf", "fonts/DejaVuSans-Bold.ttf", "README.txt", "icon.png", "turncoat.desktop", "install-desktop-entry.sh",
                     "licences/README.txt", "licences/dotnet-runtime.txt", "licences/DejaVu-fonts.txt" })
            Assert.True(File.Exists(Path.Combine(dir, file)), $"the archive has no {file}");
        // One executable: the game's code is in it, no loose assemblies or symbols beside it.
        Assert.Empty(Directory.GetFiles(dir, "*.dll"));
        Assert.Empty(Directory.GetFiles(dir, "*.pdb"));
        foreach (var program in new[] { "Turncoat", "install-desktop-entry.sh" })
            Assert.True((File.GetUnixFileMode(Path.Combine(dir, program)) & UnixFileMode.UserExecute) != 0, $"{program} is not executable once unpacked");

        // A licence for every package the game runs with, each from the package's own words.
        var index = File.ReadAllText(Path.Combine(dir, "licences", "README.txt"));
        foreach (var id in new[] { "Raylib-cs", "Jitter2", "Microsoft.Data.Sqlite", "Microsoft.Data.Sqlite.Core", "SQLitePCLRaw.core",
                     "SQLitePCLRaw.bundle_e_sqlite3", "SQLitePCLRaw.lib.e_sqlite3", "SQLitePCLRaw.provider.e_sqlite3", "System.CommandLine" })
        {
            Assert.Contains($"{id}.txt: {id} ", index, StringComparison.Ordinal);
            Assert.True(new FileInfo(Path.Combine(dir, "licences", id + ".txt")).Length > 500, $"{id}'s licence is too short to be a licence");
        }
        Assert.DoesNotContain("ILLink", index, StringComparison.Ordinal);
        Assert.Contains("Permission is hereby granted", File.ReadAllText(Path.Combine(dir, "licences", "Jitter2.txt")), StringComparison.Ordinal);
        Assert.Contains("This software is provided 'as-is'", File.ReadAllText(Path.Combine(dir, "licences", "Raylib-cs.txt")), StringComparison.Ordinal);
        Assert.Contains("Apache License", File.ReadAllText(Path.Combine(dir, "licences", "SQLitePCLRaw.core.txt")), StringComparison.Ordinal);

        var readme = File.ReadAllText(Path.Combine(dir, "README.txt"));
        Assert.Contains("## Controls", readme, StringComparison.Ordinal);
        Assert.Contains("## Download and play", readme, StringComparison.Ordinal);
        Assert.DoesNotContain("dotnet test", readme, StringComparison.Ordinal);
        var desktop = File.ReadAllText(Path.Combine(dir, "turncoat.desktop"));
        Assert.Contains("[Desktop Entry]", desktop, StringComparison.Ordinal);
        Assert.Contains("Icon=turncoat", desktop, StringComparison.Ordinal);
        // The install script puts an entry that starts this folder's game, and the icon, into the player's menus.
        var data = Path.Combine(package.Folder, "xdg-data");
        var install = new ProcessStartInfo(Path.Combine(dir, "install-desktop-entry.sh")) { UseShellExecute = false, RedirectStandardOutput = true };
        install.Environment["XDG_DATA_HOME"] = data;
        using (var p = Process.Start(install)!)
        {
            p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(30_000) && p.ExitCode == 0, "install-desktop-entry.sh failed");
        }
        var installed = File.ReadAllText(Path.Combine(data, "applications", "turncoat.desktop"));
        Assert.Contains($"Exec=\"{Path.Combine(dir, "Turncoat")}\"", installed, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", "256x256", "apps", "turncoat.png")));
        var icon = File.ReadAllBytes(Path.Combine(dir, "icon.png"));
        Assert.Equal(0x89, icon[0]);
        Assert.Equal(256, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(icon.AsSpan(16)));
    }

    [SkippableFact]
    public void Unpacked_in_a_fresh_folder_it_starts_without_the_sdk_to_the_main_menu_s_first_frame()
    {
        var (_, dir) = package.Get();
        Skip.IfNot(OnPath("Xvfb"), "No Xvfb: install Debian's xvfb (as .ci/run does) to start the published game.");
        using var display = StartXvfb();
        var save = Path.Combine(package.Folder, "player", "prefs.db");
        var game = Path.Combine(dir, "Turncoat");
        string[] args = ["--frames", "1", "--report-startup", "--prefs", save];

        // The SDK's folder hidden behind an empty one where the system allows it (a mount namespace of our
        // own); everywhere, no folder with dotnet on the PATH and no DOTNET_ variable.
        string? sdk = SdkFolder();
        var (exit, stdout, stderr) = sdk is not null && OnPath("unshare")
            ? Run("unshare", ["--user", "--map-root-user", "--mount", "sh", "-c",
                $"mount -t tmpfs tmpfs '{sdk}' || exit 77; PATH=\"$GAME_PATH\"; export PATH; exec \"$0\" \"$@\"", game, .. args], display, wrapped: true)
            : (77, "", "");
        if (exit == 77) (exit, stdout, stderr) = Run(game, args, display, wrapped: false);

        Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}");
        Assert.Matches(FirstFrame(), stdout);
        Assert.DoesNotContain("dotnet", stderr, StringComparison.OrdinalIgnoreCase);
        // Its log is beside the save, and names the version it is.
        var log = Assert.Single(Directory.GetFiles(Path.Combine(package.Folder, "player", "logs"), "turncoat-*.log"));
        Assert.Contains($"Turncoat {Turncoat.Content.GameVersion.Text}", File.ReadAllText(log), StringComparison.Ordinal);
    }

    [GeneratedRegex(@"first frame after \d+ ms")]
    private static partial Regex FirstFrame();

    /// <summary>Where the dotnet the tests run with is installed (its link followed), or null.</summary>
    private static string? SdkFolder()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host))
            host = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Select(d => Path.Combine(d, "dotnet")).FirstOrDefault(File.Exists);
        if (host is null) return null;
        var target = File.ResolveLinkTarget(host, returnFinalTarget: true)?.FullName ?? host;
        return Path.GetDirectoryName(target);
    }

    /// <summary>
    /// Runs <paramref name="program"/> with no DOTNET_ variable and, for the game, a PATH without any folder
    /// holding dotnet (a wrapper keeps the PATH for itself and hands the game that one as GAME_PATH).
    /// </summary>
    private static (int Exit, string Stdout, string Stderr) Run(string program, string[] args, VirtualDisplay display, bool wrapped)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal) || k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase)).ToArray())
            psi.Environment.Remove(key);
        var gamePath = string.Join(Path.PathSeparator, (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Where(d => d.Length > 0 && !File.Exists(Path.Combine(d, "dotnet"))));
        psi.Environment[wrapped ? "GAME_PATH" : "PATH"] = gamePath;
        psi.Environment["DISPLAY"] = display.Name;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The published game did not end within 120 s.");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, program)));

    private static VirtualDisplay StartXvfb() => VirtualDisplay.Start();
}
