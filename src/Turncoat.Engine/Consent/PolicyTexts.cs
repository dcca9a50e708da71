using System.Text;
using Turncoat.Engine.Hosting;

namespace Turncoat.Engine.Consent;

/// <summary>One paragraph of a policy text: a heading or a body paragraph (a list item is one too).</summary>
public readonly record struct PolicyParagraph(string Text, bool Heading);

/// <summary>
/// A text of the game's own (its privacy policy, its terms), shown in the game's text panel. Written as
/// plain text: the first line "# Title", headings "## Heading", paragraphs separated by blank lines (their
/// lines run together), list items "- item".
/// </summary>
public sealed class PolicyText
{
    private PolicyText(string name, string title, IReadOnlyList<PolicyParagraph> paragraphs)
    {
        Name = name;
        Title = title;
        Paragraphs = paragraphs;
    }

    public string Name { get; }
    public string Title { get; }
    public IReadOnlyList<PolicyParagraph> Paragraphs { get; }

    /// <summary>Reads a text; its title is its "# " line, else <paramref name="fallbackTitle"/>.</summary>
    public static PolicyText Parse(string name, string text, string fallbackTitle)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(text);
        string title = fallbackTitle;
        var paragraphs = new List<PolicyParagraph>();
        var current = new StringBuilder();
        void Flush()
        {
            if (current.Length > 0) paragraphs.Add(new PolicyParagraph(current.ToString(), false));
            current.Clear();
        }
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0) { Flush(); continue; }
            if (line.StartsWith("## ", StringComparison.Ordinal))
            {
                Flush();
                paragraphs.Add(new PolicyParagraph(line[3..].Trim(), true));
            }
            else if (line.StartsWith("# ", StringComparison.Ordinal)) { Flush(); title = line[2..].Trim(); }
            else if (line.StartsWith("- ", StringComparison.Ordinal)) { Flush(); current.Append("\u2022  ").Append(line[2..].Trim()); }
            else
            {
                if (current.Length > 0) current.Append(' ');
                current.Append(line);
            }
        }
        Flush();
        return new PolicyText(name, title, paragraphs);
    }

    /// <summary>The index of the heading a section name points at ("house-ads" for "## House ads"), or -1.</summary>
    public int FindSection(string? section)
    {
        if (string.IsNullOrWhiteSpace(section)) return -1;
        for (int i = 0; i < Paragraphs.Count; i++)
            if (Paragraphs[i].Heading && Slug(Paragraphs[i].Text) == section.Trim().ToLowerInvariant()) return i;
        return -1;
    }

    /// <summary>A heading as a section name: lower case, words joined by dashes.</summary>
    public static string Slug(string heading)
    {
        var sb = new StringBuilder();
        foreach (var ch in heading.ToLowerInvariant())
        {
            if (char.IsLetterOrDigit(ch)) sb.Append(ch);
            else if (sb.Length > 0 && sb[^1] != '-') sb.Append('-');
        }
        return sb.ToString().Trim('-');
    }
}

/// <summary>
/// The game's own texts that links can open inside the game, by an address "turncoat:NAME" or
/// "turncoat:NAME#SECTION" (NAME and SECTION of letters, digits and dashes). The host adds them (from the
/// files shipped beside the game); one registry per engine: <see cref="Of"/>.
/// </summary>
public sealed class PolicyTexts
{
    public const string Scheme = "turncoat";

    private readonly Dictionary<string, PolicyText> _texts = new(StringComparer.OrdinalIgnoreCase);

    public static PolicyTexts Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var existing = engine.GetService<PolicyTexts>();
        if (existing is not null) return existing;
        var created = new PolicyTexts();
        engine.SetService(created);
        return created;
    }

    public IReadOnlyCollection<string> Names => _texts.Keys;

    public void Add(PolicyText text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _texts[text.Name] = text;
    }

    public bool TryGet(string name, out PolicyText text) => _texts.TryGetValue(name, out text!);

    /// <summary>The text's address: "turncoat:privacy".</summary>
    public static string AddressOf(string name) => Scheme + ":" + name;

    /// <summary>Whether <paramref name="url"/> is the address of one of the game's own texts, and which (and what section).</summary>
    public static bool TryParseAddress(string? url, out string name, out string? section)
    {
        name = "";
        section = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        var s = url.Trim();
        if (!s.StartsWith(Scheme + ":", StringComparison.OrdinalIgnoreCase)) return false;
        s = s[(Scheme.Length + 1)..];
        int hash = s.IndexOf('#');
        string n = hash < 0 ? s : s[..hash];
        string? sec = hash < 0 ? null : s[(hash + 1)..];
        if (!IsWord(n) || (sec is not null && !IsWord(sec))) return false;
        name = n.ToLowerInvariant();
        section = sec?.ToLowerInvariant();
        return true;
    }

    private static bool IsWord(string s)
    {
        if (s.Length == 0 || s.Length > 64) return false;
        foreach (var ch in s)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '-')) return false;
        return true;
    }
}
