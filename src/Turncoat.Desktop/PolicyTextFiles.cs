using Turncoat.Engine.Consent;

namespace Turncoat.Desktop;

/// <summary>
/// The game's own privacy policy and terms, shipped as plain-text files in the texts folder beside the
/// executable (texts/privacy.txt opens at "turncoat:privacy"). A file that cannot be read is reported; its
/// link then says the text is missing.
/// </summary>
internal static class PolicyTextFiles
{
    public const string Folder = "texts";

    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, Folder);

    private static readonly (string Name, string Title)[] Known = [("privacy", "Privacy Policy"), ("terms", "Terms of Service")];

    /// <summary>Adds every known text found in <paramref name="folder"/>; a missing or unreadable one is reported on <paramref name="errors"/>.</summary>
    public static void Load(PolicyTexts texts, string folder, TextWriter errors)
    {
        foreach (var (name, title) in Known)
        {
            var path = Path.Combine(folder, name + ".txt");
            try
            {
                texts.Add(PolicyText.Parse(name, File.ReadAllText(path), title));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"The game's {title.ToLowerInvariant()} could not be read from '{path}': {e.Message}");
            }
        }
    }
}
