using System.Formats.Tar;
using System.IO.Compression;

namespace Turncoat.Package.Tests;

/// <summary>
/// The Linux archive, made once for every test that looks at it (one publish a test run: it takes the best
/// part of a minute), then unpacked into a fresh folder as a player would.
/// </summary>
public sealed class LinuxPackage : IDisposable
{
    public const string Rid = "linux-x64";

    private readonly Lazy<(MadePackage Made, string Unpacked)> _made;

    public string Folder { get; } = Directory.CreateTempSubdirectory("turncoat-package-").FullName;

    public LinuxPackage() => _made = new(Make);

    /// <summary>Skips (saying why) where a Linux x64 build cannot be run; else the archive and where it was unpacked.</summary>
    public (MadePackage Made, string Unpacked) Get()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && System.Runtime.InteropServices.RuntimeInformation.OSArchitecture == System.Runtime.InteropServices.Architecture.X64,
            "The Linux x64 build is made and run on a Linux x64 machine.");
        return _made.Value;
    }

    private (MadePackage, string) Make()
    {
        var made = Packager.Make(new PackageOptions { OutputFolder = Path.Combine(Folder, "out"), Platforms = [Rid] }, Rid, TextWriter.Null);
        var unpacked = Path.Combine(Folder, "fresh");
        Directory.CreateDirectory(unpacked);
        using (var file = File.OpenRead(made.Archive))
        using (var gzip = new GZipStream(file, CompressionMode.Decompress))
            TarFile.ExtractToDirectory(gzip, unpacked, overwriteFiles: false);
        // Nothing of the build's own folders is left to lean on: only the archive's contents remain.
        Directory.Delete(Path.Combine(Folder, "out", "work"), recursive: true);
        return (made, Path.Combine(unpacked, Packager.Name(Rid)));
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
