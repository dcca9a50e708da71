using System.Text;
using System.Text.Json;
using System.Xml.Linq;

namespace Turncoat.Package;

/// <summary>
/// The licences of everything a build carries, written from the packages' own files in the NuGet cache:
/// every package the build restored for its platform (read from its project.assets.json), the .NET runtime
/// pack, and the fonts. A package with licence files (LICENSE, NOTICE, THIRD-PARTY-NOTICES) gets them as
/// they are. A package that only names its licence (an SPDX expression such as MIT) gets its own authors and
/// copyright from its .nuspec, then the licence's standard text from a file that holds it (<see cref="StandardTexts"/>).
/// A package that has neither stops the packaging: nothing ships without its licence.
/// </summary>
public static class Licences
{
    /// <summary>Where the standard text of a licence named only by its SPDX expression is read from.</summary>
    internal static readonly Dictionary<string, Func<Context, (string Text, string From)>> StandardTexts = new(StringComparer.OrdinalIgnoreCase)
    {
        // The MIT licence as the .NET runtime pack carries it, less its copyright line (the package's own is given instead).
        ["MIT"] = c => (WithoutCopyrightLines(File.ReadAllText(c.RuntimeLicence)), "the .NET runtime package's LICENSE.TXT, less its copyright line"),
        ["Apache-2.0"] = _ => (ReadSystem("/usr/share/common-licenses/Apache-2.0"), "Debian's /usr/share/common-licenses/Apache-2.0"),
        ["Zlib"] = _ => (DebianLicenceParagraph(ReadSystem("/usr/share/doc/zlib1g/copyright"), "Zlib"), "the Zlib paragraph of Debian's /usr/share/doc/zlib1g/copyright"),
    };

    internal sealed record Context(string RuntimeLicence);

    /// <summary>A package the build carries: its id and version as the cache has them, and its folder there.</summary>
    public sealed record Dependency(string Id, string Version, string Folder);

    /// <summary>Writes licences/ for the build of <paramref name="rid"/> restored in <paramref name="assetsFile"/>; returns what it covered.</summary>
    public static IReadOnlyList<string> Write(string folder, string assetsFile, string rid, string fontsCopyright)
    {
        var (packages, runtime) = Read(assetsFile, rid);
        Directory.CreateDirectory(folder);
        var index = new StringBuilder();
        index.Append($"The licences of what this build of Turncoat carries ({rid}), one file each.\n\n");
        var covered = new List<string>();

        string runtimeLicence = Path.Combine(runtime.Folder, "LICENSE.TXT");
        string runtimeNotices = Path.Combine(runtime.Folder, "THIRD-PARTY-NOTICES.TXT");
        foreach (var f in new[] { runtimeLicence, runtimeNotices })
            if (!File.Exists(f)) throw new PackageException($"The .NET runtime pack has no {Path.GetFileName(f)} at {f}.");
        var dotnet = new StringBuilder();
        dotnet.Append($".NET runtime {runtime.Version} ({runtime.Id}), built into the executable, with its application host.\n\n");
        dotnet.Append(File.ReadAllText(runtimeLicence).TrimEnd()).Append("\n\n");
        dotnet.Append(File.ReadAllText(runtimeNotices).TrimEnd()).Append('\n');
        File.WriteAllText(Path.Combine(folder, "dotnet-runtime.txt"), dotnet.ToString());
        index.Append($"dotnet-runtime.txt: .NET runtime {runtime.Version} (MIT, with its third-party notices)\n");
        covered.Add(runtime.Id);

        var context = new Context(runtimeLicence);
        foreach (var p in packages)
        {
            var (text, summary) = ForPackage(p, context);
            File.WriteAllText(Path.Combine(folder, p.Id + ".txt"), text);
            index.Append($"{p.Id}.txt: {p.Id} {p.Version} ({summary})\n");
            covered.Add(p.Id);
        }
        if (packages.Any(p => p.Id.Equals("SQLitePCLRaw.lib.e_sqlite3", StringComparison.OrdinalIgnoreCase)))
            index.Append("  (its native library, e_sqlite3, is SQLite, which its authors have placed in the public domain)\n");

        if (!File.Exists(fontsCopyright)) throw new PackageException($"{fontsCopyright} is missing: install Debian's fonts-dejavu-core, the fonts the builds carry.");
        File.WriteAllText(Path.Combine(folder, "DejaVu-fonts.txt"), "The DejaVu fonts in fonts/, as Debian's fonts-dejavu-core describes them.\n\n" + File.ReadAllText(fontsCopyright));
        index.Append("DejaVu-fonts.txt: the DejaVu fonts (Bitstream Vera licence and its DejaVu changes)\n");
        covered.Add("DejaVu fonts");
        File.WriteAllText(Path.Combine(folder, "README.txt"), index.ToString());
        return covered;
    }

    /// <summary>The packages restored for <paramref name="rid"/>, and the runtime pack, from a project.assets.json.</summary>
    public static (IReadOnlyList<Dependency> Packages, Dependency Runtime) Read(string assetsFile, string rid)
    {
        if (!File.Exists(assetsFile)) throw new PackageException($"No restore record at {assetsFile}: the build did not restore for {rid}.");
        using var doc = JsonDocument.Parse(File.ReadAllText(assetsFile));
        var root = doc.RootElement;
        var cache = root.GetProperty("packageFolders").EnumerateObject().Select(f => f.Name).ToArray();
        string FolderOf(string id, string version) =>
            cache.Select(c => Path.Combine(c, id.ToLowerInvariant(), version.ToLowerInvariant())).FirstOrDefault(Directory.Exists)
            ?? throw new PackageException($"{id} {version} is not in the NuGet cache ({string.Join(", ", cache)}).");

        var packages = new List<Dependency>();
        var target = root.GetProperty("targets").EnumerateObject().FirstOrDefault(t => t.Name.EndsWith("/" + rid, StringComparison.Ordinal));
        if (target.Value.ValueKind != JsonValueKind.Object) throw new PackageException($"The restore record {assetsFile} has no target for {rid}.");
        foreach (var entry in target.Value.EnumerateObject())
        {
            if (entry.Value.GetProperty("type").GetString() != "package") continue;
            // A package used only while building (no runtime, native or resource part) ships nothing.
            if (!new[] { "runtime", "native", "runtimeTargets", "resource" }.Any(k => entry.Value.TryGetProperty(k, out _))) continue;
            var parts = entry.Name.Split('/');
            packages.Add(new Dependency(parts[0], parts[1], FolderOf(parts[0], parts[1])));
        }
        packages.Sort((a, b) => string.Compare(a.Id, b.Id, StringComparison.OrdinalIgnoreCase));

        string runtimeId = $"Microsoft.NETCore.App.Runtime.{rid}";
        foreach (var framework in root.GetProperty("project").GetProperty("frameworks").EnumerateObject())
            if (framework.Value.TryGetProperty("downloadDependencies", out var downloads))
                foreach (var d in downloads.EnumerateArray())
                    if (string.Equals(d.GetProperty("name").GetString(), runtimeId, StringComparison.OrdinalIgnoreCase))
                    {
                        var version = d.GetProperty("version").GetString()!.Trim('[', ']', ' ').Split(',')[0].Trim();
                        return (packages, new Dependency(runtimeId, version, FolderOf(runtimeId, version)));
                    }
        throw new PackageException($"The restore record {assetsFile} names no {runtimeId}: the build is not self-contained.");
    }

    /// <summary>One package's licence file text, and the index's word on it.</summary>
    internal static (string Text, string Summary) ForPackage(Dependency p, Context context)
    {
        var nuspec = Directory.GetFiles(p.Folder, "*.nuspec").FirstOrDefault()
            ?? throw new PackageException($"{p.Id} {p.Version} has no .nuspec in {p.Folder}.");
        var meta = XDocument.Load(nuspec).Root!.Elements().First(e => e.Name.LocalName == "metadata");
        string? Field(string name) => meta.Elements().FirstOrDefault(e => e.Name.LocalName == name)?.Value.Trim();
        var licenceElement = meta.Elements().FirstOrDefault(e => e.Name.LocalName == "license");
        string? expression = licenceElement?.Attribute("type")?.Value == "expression" ? licenceElement.Value.Trim() : null;

        var b = new StringBuilder();
        b.Append($"{p.Id} {p.Version}, by {Field("authors") ?? "(no authors named)"}");
        if (Field("copyright") is { Length: > 0 } copyright) b.Append($"; {copyright}");
        b.Append('\n');
        if (Field("projectUrl") is { Length: > 0 } url) b.Append($"{url}\n");
        b.Append('\n');

        var files = Directory.GetFiles(p.Folder)
            .Where(f => Path.GetFileName(f).ToUpperInvariant() is var n && (n.StartsWith("LICENSE", StringComparison.Ordinal) || n.StartsWith("LICENCE", StringComparison.Ordinal)
                || n.StartsWith("NOTICE", StringComparison.Ordinal) || n.StartsWith("THIRD-PARTY-NOTICES", StringComparison.Ordinal)))
            .Order(StringComparer.Ordinal).ToArray();
        if (files.Length > 0)
        {
            foreach (var f in files) b.Append(File.ReadAllText(f).TrimEnd()).Append("\n\n");
            return (b.ToString(), (expression ?? "its licence file") + ", from the package's " + string.Join(" and ", files.Select(Path.GetFileName)));
        }
        if (expression is null) throw new PackageException($"{p.Id} {p.Version} carries no licence file and names no licence: it cannot be shipped until one is known.");
        if (!StandardTexts.TryGetValue(expression, out var standard))
            throw new PackageException($"{p.Id} {p.Version} is licensed under {expression}, whose text the packager does not know where to read: add it to Licences.StandardTexts.");
        var (text, from) = standard(context);
        b.Append($"Licensed under {expression} (the package names its licence by this SPDX expression and carries no licence file).\n");
        b.Append($"The licence's text, from {from}:\n\n");
        b.Append(text.TrimEnd()).Append('\n');
        return (b.ToString(), expression);
    }

    private static string ReadSystem(string path) => File.Exists(path)
        ? File.ReadAllText(path)
        : throw new PackageException($"{path} is missing: the packager reads a licence's standard text from it (Debian's base system has it).");

    internal static string WithoutCopyrightLines(string text)
    {
        var kept = new List<string>();
        foreach (var line in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            var t = line.Trim();
            if (t.StartsWith("Copyright", StringComparison.OrdinalIgnoreCase) || t.Equals("All rights reserved.", StringComparison.OrdinalIgnoreCase)) continue;
            // One blank line where the copyright stood, not three.
            if (t.Length == 0 && kept.Count > 0 && kept[^1].Length == 0) continue;
            kept.Add(line.TrimEnd());
        }
        return string.Join('\n', kept).Trim() + "\n";
    }

    /// <summary>The text of a "License: NAME" paragraph of a Debian copyright file (lines indented one space, "." for a blank line).</summary>
    internal static string DebianLicenceParagraph(string copyright, string name)
    {
        var lines = copyright.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        int start = -1;
        // The stand-alone paragraph (the one followed by the text), not a "License:" field of a Files paragraph.
        for (int i = 0; i < lines.Length - 1; i++)
            if (lines[i].Trim() == $"License: {name}" && lines[i + 1].StartsWith(' ')) { start = i; break; }
        if (start < 0 || start + 1 >= lines.Length || !lines[start + 1].StartsWith(' '))
            throw new PackageException($"No text of the {name} licence in the copyright file.");
        var text = new StringBuilder();
        for (int i = start + 1; i < lines.Length && lines[i].StartsWith(' '); i++)
            text.Append(lines[i].Trim() == "." ? "" : lines[i][1..]).Append('\n');
        return text.ToString();
    }
}
