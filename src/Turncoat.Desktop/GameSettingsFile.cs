using System.Text.Json;
using Turncoat.Engine.Ads;
using Turncoat.Engine.Consent;
using Turncoat.Engine.Hosting;
using Turncoat.Game.Core;

namespace Turncoat.Desktop;

/// <summary>What the shipped configuration file (turncoat.json beside the executable) sets.</summary>
internal sealed record GameSettings(GameConfig Config, ConsentApplicability ConsentApplies)
{
    public static GameSettings Default { get; } = new(GameConfig.Default, ConsentApplicability.Auto);

    /// <summary>Hands the settings to the engine's services.</summary>
    public void Apply(GameEngine engine)
    {
        engine.SetService(Config);
        AdService.For(engine).Settings.AdsEnabled = Config.AdsEnabled;
        ConsentManager.Of(engine).Applicability = ConsentApplies;
    }
}

/// <summary>
/// Reads the game's configuration file: the ad unit parts, the privacy and terms pages, whether ads run and
/// whether the consent rules apply. A file that cannot be read or holds a bad value is reported in plain
/// words; nothing in it is ever run.
/// </summary>
internal static class GameSettingsFile
{
    public const string FileName = "turncoat.json";

    public static string ShippedPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>The largest configuration file the game reads.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>
    /// Reads a configuration file; null with a message when it cannot be used. Only a regular file of at most
    /// <see cref="MaxBytes"/> is read: a folder, a device, a pipe or a larger file is refused before it is
    /// opened, so nothing endless is read and nothing blocks.
    /// </summary>
    public static GameSettings? Load(string path, out string? error)
    {
        error = null;
        string text;
        try
        {
            var info = PathInfo.Of(path);
            string? refusal = info.Kind switch
            {
                PathKind.Missing => "there is no such file.",
                PathKind.Folder => "it is a folder, not a file.",
                PathKind.Special => "it is not a regular file (a device, a pipe or a socket); the settings are read only from a file.",
                _ when info.Size > MaxBytes => $"it holds {info.Size} bytes; a configuration file holds at most {MaxBytes} (1 MB).",
                _ => null,
            };
            if (refusal is not null)
            {
                error = $"Cannot read the configuration file '{path}': {refusal}";
                return null;
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            // The size looked at may be wrong (it grew since, or the system does not tell it): the read stops past the limit.
            var data = new MemoryStream((int)Math.Min(info.Size, MaxBytes) + 1);
            var chunk = new byte[16384];
            for (int n; (n = stream.Read(chunk)) > 0;)
            {
                data.Write(chunk, 0, n);
                if (data.Length > MaxBytes)
                {
                    error = $"Cannot read the configuration file '{path}': it holds more than {MaxBytes} bytes (1 MB).";
                    return null;
                }
            }
            data.Position = 0;
            using var reader = new StreamReader(data, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = $"Cannot read the configuration file '{path}': {e.Message}";
            return null;
        }
        return Parse(text, path, out error);
    }

    public static GameSettings? Parse(string json, string source, out string? error)
    {
        error = null;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            error = $"The configuration file '{source}' is not valid JSON: {e.Message}";
            return null;
        }
        using (doc)
        {
            var config = GameConfig.Default;
            var applies = ConsentApplicability.Auto;
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = $"The configuration file '{source}' must hold one JSON object.";
                return null;
            }
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    error = $"In '{source}', \"{Clipped.Text(section.Name)}\" must be an object.";
                    return null;
                }
                foreach (var item in section.Value.EnumerateObject())
                {
                    string key = section.Name + "." + item.Name;
                    switch (key)
                    {
                        case "ads.enabled":
                            if (item.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                            {
                                error = $"In '{source}', \"ads.enabled\" must be true or false.";
                                return null;
                            }
                            config = config with { AdsEnabled = item.Value.GetBoolean() };
                            break;
                        case "consent.applies":
                            if (!TryApplicability(Text(item), out applies))
                            {
                                error = $"In '{source}', \"consent.applies\" must be \"auto\", \"always\" or \"never\".";
                                return null;
                            }
                            break;
                        case "ads.unitPrefix": config = config with { AdUnitPrefix = Text(item) }; break;
                        case "ads.unitSuffix": config = config with { AdUnitSuffix = Text(item) }; break;
                        case "ads.quit": config = config with { QuitAdPart = Text(item) }; break;
                        case "ads.interval": config = config with { IntervalAdPart = Text(item) }; break;
                        case "ads.resurrect": config = config with { ResurrectAdPart = Text(item) }; break;
                        case "ads.xp": config = config with { XpAdPart = Text(item) }; break;
                        case "consent.adProviderPrivacy": config = config with { AdProviderPrivacyUrl = Url(item, source, ref error) }; break;
                        case "consent.enginePrivacy": config = config with { EnginePrivacyUrl = Url(item, source, ref error) }; break;
                        case "consent.gamePrivacy": config = config with { GamePrivacyUrl = Url(item, source, ref error) }; break;
                        case "consent.terms": config = config with { TermsOfServiceUrl = Url(item, source, ref error) }; break;
                        default:
                            error = $"In '{source}', \"{Clipped.Text(key)}\" is not a setting the game knows.";
                            return null;
                    }
                    if (error is not null) return null;
                }
            }
            return new GameSettings(config, applies);
        }
    }

    public static bool TryApplicability(string? text, out ConsentApplicability value)
    {
        value = ConsentApplicability.Auto;
        switch (text?.Trim().ToLowerInvariant())
        {
            case "auto": value = ConsentApplicability.Auto; return true;
            case "always": value = ConsentApplicability.Always; return true;
            case "never": value = ConsentApplicability.Never; return true;
            default: return false;
        }
    }

    private static string Text(JsonProperty p) => p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? "" : p.Value.ToString();

    private static string Url(JsonProperty p, string source, ref string? error)
    {
        var text = Text(p);
        // The game's own texts ("turncoat:privacy", "turncoat:privacy#house-ads") open inside the game.
        if (PolicyTexts.TryParseAddress(text, out _, out _)) return text;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            error = $"In '{source}', \"{p.Name}\" must be an http or https address or one of the game's own texts " +
                    $"({PolicyTexts.AddressOf("privacy")}, {PolicyTexts.AddressOf("terms")}), not '{Clipped.Text(text)}'.";
        return text;
    }
}
