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
/// whether the consent rules apply, read into <see cref="SettingsFileModel"/> by the generated reader. A file
/// that cannot be read or holds a bad value is reported in plain words; nothing in it is ever run.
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
        var bytes = System.Text.Encoding.UTF8.GetBytes(json);
        // The syntax first, so that a value of the wrong kind is never taken for a broken file.
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            while (reader.Read()) { }
        }
        catch (JsonException e)
        {
            error = $"The configuration file '{source}' is not valid JSON: {e.Message}";
            return null;
        }
        SettingsFileModel? file;
        try
        {
            file = JsonSerializer.Deserialize(bytes, SettingsFileJson.Default.SettingsFileModel);
        }
        catch (JsonException e)
        {
            error = WrongKind(e.Path, source);
            return null;
        }
        if (file is null)
        {
            error = $"The configuration file '{source}' must hold one JSON object.";
            return null;
        }
        if (file.AdsWritten && file.Ads is null) error = WrongKind("$.ads", source);
        else if (file.ConsentWritten && file.Consent is null) error = WrongKind("$.consent", source);
        error ??= Unknown(file, source);
        if (error is not null) return null;

        var config = GameConfig.Default;
        var applies = ConsentApplicability.Auto;
        if (file.Ads is { } ads)
        {
            if (ads.Enabled is bool enabled) config = config with { AdsEnabled = enabled };
            if (ads.UnitPrefix is { } prefix) config = config with { AdUnitPrefix = prefix };
            if (ads.UnitSuffix is { } suffix) config = config with { AdUnitSuffix = suffix };
            if (ads.Quit is { } quit) config = config with { QuitAdPart = quit };
            if (ads.Interval is { } interval) config = config with { IntervalAdPart = interval };
            if (ads.Resurrect is { } resurrect) config = config with { ResurrectAdPart = resurrect };
            if (ads.Xp is { } xp) config = config with { XpAdPart = xp };
        }
        if (file.Consent is { } consent)
        {
            if (consent.Applies is { } text && !TryApplicability(text, out applies))
            {
                error = $"In '{source}', \"consent.applies\" must be \"auto\", \"always\" or \"never\".";
                return null;
            }
            if (consent.AdProviderPrivacy is { } provider) config = config with { AdProviderPrivacyUrl = Url("adProviderPrivacy", provider, source, ref error) };
            if (consent.EnginePrivacy is { } engine) config = config with { EnginePrivacyUrl = Url("enginePrivacy", engine, source, ref error) };
            if (consent.GamePrivacy is { } game) config = config with { GamePrivacyUrl = Url("gamePrivacy", game, source, ref error) };
            if (consent.Terms is { } terms) config = config with { TermsOfServiceUrl = Url("terms", terms, source, ref error) };
            if (error is not null) return null;
        }
        return new GameSettings(config, applies);
    }

    /// <summary>The message for a value of the wrong kind, from where the reader met it ("$.ads.enabled").</summary>
    private static string WrongKind(string? path, string source) => path switch
    {
        "$.ads.enabled" => $"In '{source}', \"ads.enabled\" must be true or false.",
        "$.ads" => $"In '{source}', \"ads\" must be an object.",
        "$.consent" => $"In '{source}', \"consent\" must be an object.",
        null or "$" => $"The configuration file '{source}' must hold one JSON object.",
        _ => $"In '{source}', the value at {Clipped.Text(path)} is not of the kind the game reads.",
    };

    /// <summary>The first member the game does not know, as now: a section that is not an object, or "section.name".</summary>
    private static string? Unknown(SettingsFileModel file, string source)
    {
        foreach (var (name, value) in file.Unknown ?? [])
        {
            if (value.ValueKind != JsonValueKind.Object) return $"In '{source}', \"{Clipped.Text(name)}\" must be an object.";
            foreach (var item in value.EnumerateObject()) return NotASetting(name + "." + item.Name, source);
        }
        foreach (var (name, _) in file.Ads?.Unknown ?? []) return NotASetting("ads." + name, source);
        foreach (var (name, _) in file.Consent?.Unknown ?? []) return NotASetting("consent." + name, source);
        return null;
    }

    private static string NotASetting(string key, string source) => $"In '{source}', \"{Clipped.Text(key)}\" is not a setting the game knows.";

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

    private static string Url(string name, string text, string source, ref string? error)
    {
        if (error is not null) return text;
        // The game's own texts ("turncoat:privacy", "turncoat:privacy#house-ads") open inside the game.
        if (PolicyTexts.TryParseAddress(text, out _, out _)) return text;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            error = $"In '{source}', \"{name}\" must be an http or https address or one of the game's own texts " +
                    $"({PolicyTexts.AddressOf("privacy")}, {PolicyTexts.AddressOf("terms")}), not '{Clipped.Text(text)}'.";
        return text;
    }
}
