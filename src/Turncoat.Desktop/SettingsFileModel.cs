using System.Text.Json;
using System.Text.Json.Serialization;

namespace Turncoat.Desktop;

/// <summary>
/// turncoat.json as it is written: an "ads" and a "consent" section, every member optional (a missing one
/// keeps the game's default). Members the game does not know land in <see cref="Unknown"/> so that they can
/// be named in the message.
/// </summary>
internal sealed record SettingsFileModel
{
    [JsonPropertyName("ads")]
    public AdsSection? Ads { get => _ads; set { _ads = value; AdsWritten = true; } }

    [JsonPropertyName("consent")]
    public ConsentSection? Consent { get => _consent; set { _consent = value; ConsentWritten = true; } }

    private AdsSection? _ads;
    private ConsentSection? _consent;

    // A section written as null reads as none at all; these tell the two apart.
    [JsonIgnore] public bool AdsWritten { get; private set; }
    [JsonIgnore] public bool ConsentWritten { get; private set; }

    [JsonExtensionData]
    public Dictionary<string, JsonElement>? Unknown { get; set; }
}

/// <summary>The "ads" section: whether ads run, and the parts of the ad unit identifiers.</summary>
internal sealed record AdsSection
{
    [JsonPropertyName("enabled"), JsonConverter(typeof(StrictBoolConverter))]
    public bool? Enabled { get; init; }

    [JsonPropertyName("unitPrefix"), JsonConverter(typeof(AnyTextConverter))]
    public string? UnitPrefix { get; init; }

    [JsonPropertyName("unitSuffix"), JsonConverter(typeof(AnyTextConverter))]
    public string? UnitSuffix { get; init; }

    [JsonPropertyName("quit"), JsonConverter(typeof(AnyTextConverter))]
    public string? Quit { get; init; }

    [JsonPropertyName("interval"), JsonConverter(typeof(AnyTextConverter))]
    public string? Interval { get; init; }

    [JsonPropertyName("resurrect"), JsonConverter(typeof(AnyTextConverter))]
    public string? Resurrect { get; init; }

    [JsonPropertyName("xp"), JsonConverter(typeof(AnyTextConverter))]
    public string? Xp { get; init; }

    [JsonExtensionData]
    public Dictionary<string, JsonElement>? Unknown { get; set; }
}

/// <summary>The "consent" section: whether the consent rules apply, and the four page addresses.</summary>
internal sealed record ConsentSection
{
    [JsonPropertyName("applies"), JsonConverter(typeof(AnyTextConverter))]
    public string? Applies { get; init; }

    [JsonPropertyName("adProviderPrivacy"), JsonConverter(typeof(AnyTextConverter))]
    public string? AdProviderPrivacy { get; init; }

    [JsonPropertyName("enginePrivacy"), JsonConverter(typeof(AnyTextConverter))]
    public string? EnginePrivacy { get; init; }

    [JsonPropertyName("gamePrivacy"), JsonConverter(typeof(AnyTextConverter))]
    public string? GamePrivacy { get; init; }

    [JsonPropertyName("terms"), JsonConverter(typeof(AnyTextConverter))]
    public string? Terms { get; init; }

    [JsonExtensionData]
    public Dictionary<string, JsonElement>? Unknown { get; set; }
}

/// <summary>The file's reader, made at build time: comments and trailing commas allowed, names as written.</summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(SettingsFileModel))]
internal sealed partial class SettingsFileJson : JsonSerializerContext;

/// <summary>true or false and nothing else (null included).</summary>
internal sealed class StrictBoolConverter : JsonConverter<bool?>
{
    public override bool HandleNull => true;

    public override bool? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw new JsonException("must be true or false"),
    };

    public override void Write(Utf8JsonWriter writer, bool? value, JsonSerializerOptions options) =>
        throw new NotSupportedException("The settings file is only read.");
}

/// <summary>A text member: a string as it is, any other value as its text (a number's digits, "True", "" for null).</summary>
internal sealed class AnyTextConverter : JsonConverter<string?>
{
    public override bool HandleNull => true;

    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String) return reader.GetString() ?? "";
        using var value = JsonDocument.ParseValue(ref reader);
        return value.RootElement.ToString();
    }

    public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) =>
        throw new NotSupportedException("The settings file is only read.");
}
