using System.Text;

namespace Turncoat.Package;

/// <summary>
/// The README's part for players, for the archive's README.txt: every stretch of README.md between a
/// "&lt;!-- players --&gt;" line and the next "&lt;!-- /players --&gt;" line, in order, under a line naming the build.
/// </summary>
public static class PlayerReadme
{
    public const string Begin = "<!-- players -->";
    public const string End = "<!-- /players -->";

    public static string From(string readme, string rid)
    {
        ArgumentNullException.ThrowIfNull(readme);
        var b = new StringBuilder();
        b.Append($"Turncoat {Turncoat.Content.GameVersion.Text}, the build for {rid}.\n\n");
        bool inside = false;
        int parts = 0;
        foreach (var raw in readme.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            var line = raw.Trim();
            if (line == Begin)
            {
                if (inside) throw new PackageException($"README.md: {Begin} twice without {End} between.");
                inside = true;
                parts++;
                continue;
            }
            if (line == End)
            {
                if (!inside) throw new PackageException($"README.md: {End} without a {Begin} before it.");
                inside = false;
                b.Append('\n');
                continue;
            }
            if (inside) b.Append(raw).Append('\n');
        }
        if (inside) throw new PackageException($"README.md: the last {Begin} has no {End}.");
        if (parts == 0) throw new PackageException($"README.md marks no part for players ({Begin} ... {End}).");
        return b.ToString().TrimEnd() + "\n";
    }
}
