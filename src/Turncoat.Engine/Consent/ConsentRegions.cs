using System.Globalization;

namespace Turncoat.Engine.Consent;

/// <summary>
/// Where the consent rules apply, and how the player's region is found on the desktop: the system's region
/// when the runtime knows one, else the locale variables (LC_ALL, LC_MESSAGES, LANG), else the time zone.
/// </summary>
public static class ConsentRegions
{
    /// <summary>The EEA (EU members, Iceland, Liechtenstein, Norway), the United Kingdom and Switzerland.</summary>
    private static readonly HashSet<string> Regulated = new(StringComparer.OrdinalIgnoreCase)
    {
        "AT", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT", "LV",
        "LT", "LU", "MT", "NL", "PL", "PT", "RO", "SK", "SI", "ES", "SE",
        "IS", "LI", "NO",
        "GB", "UK", "CH",
        // Regions that belong to a member state and follow its rules.
        "GF", "GP", "MQ", "RE", "YT", "MF", "AX", "GI",
    };

    /// <summary>Time zones of the regions above (the IANA names a desktop reports).</summary>
    private static readonly HashSet<string> RegulatedZones = new(StringComparer.OrdinalIgnoreCase)
    {
        "Europe/Vienna", "Europe/Brussels", "Europe/Sofia", "Europe/Zagreb", "Asia/Nicosia", "Europe/Nicosia",
        "Asia/Famagusta", "Europe/Prague", "Europe/Copenhagen", "Europe/Tallinn", "Europe/Helsinki",
        "Europe/Mariehamn", "Europe/Paris", "Europe/Berlin", "Europe/Busingen", "Europe/Athens",
        "Europe/Budapest", "Europe/Dublin", "Europe/Rome", "Europe/Riga", "Europe/Vilnius",
        "Europe/Luxembourg", "Europe/Malta", "Europe/Amsterdam", "Europe/Warsaw", "Europe/Lisbon",
        "Atlantic/Madeira", "Atlantic/Azores", "Europe/Bucharest", "Europe/Bratislava", "Europe/Ljubljana",
        "Europe/Madrid", "Africa/Ceuta", "Atlantic/Canary", "Europe/Stockholm", "Atlantic/Reykjavik",
        "Europe/Vaduz", "Europe/Oslo", "Arctic/Longyearbyen", "Europe/London", "Europe/Belfast",
        "Europe/Gibraltar", "Europe/Zurich", "Europe/Guernsey", "Europe/Jersey", "Europe/Isle_of_Man",
        "GB", "GB-Eire", "Eire", "Iceland", "Poland", "Portugal",
    };

    /// <summary>Whether the consent rules apply in a region given by its two-letter code.</summary>
    public static bool IsRegulated(string? region) => region is { Length: 2 } && Regulated.Contains(region);

    /// <summary>Whether a time zone (IANA name) lies in a region where the rules apply.</summary>
    public static bool IsRegulatedZone(string? zone) => !string.IsNullOrEmpty(zone) && RegulatedZones.Contains(zone.Trim().TrimStart(':'));

    /// <summary>
    /// The region from what the system tells: <paramref name="systemRegion"/> (the runtime's current region,
    /// ignored when it is the invariant one), then the locale variables read through <paramref name="environment"/>.
    /// Null when neither names a country.
    /// </summary>
    public static string? RegionFrom(string? systemRegion, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (IsCountryCode(systemRegion)) return systemRegion!.ToUpperInvariant();
        foreach (var name in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var value = environment(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            // Only the first variable that is set counts, as in the C library's own lookup.
            return RegionOfLocale(value);
        }
        return null;
    }

    /// <summary>The country of a locale name such as "de_DE.UTF-8", "fr-CH" or "sv_SE@euro"; null for "C", "POSIX" or a bare language.</summary>
    public static string? RegionOfLocale(string locale)
    {
        var s = locale.Trim();
        int cut = s.IndexOfAny(['.', '@']);
        if (cut >= 0) s = s[..cut];
        var parts = s.Split(['_', '-'], StringSplitOptions.RemoveEmptyEntries);
        for (int i = parts.Length - 1; i >= 1; i--)
            if (IsCountryCode(parts[i])) return parts[i].ToUpperInvariant();
        return null;
    }

    /// <summary>
    /// Whether the rules apply for what the system tells. With no region anywhere the time zone decides; with
    /// no usable time zone either, the rules are taken to apply (asking too often is the safe mistake).
    /// </summary>
    public static bool Applies(string? systemRegion, Func<string, string?> environment, string? timeZone)
    {
        var region = RegionFrom(systemRegion, environment);
        if (region is not null) return IsRegulated(region);
        var zone = environment("TZ");
        if (string.IsNullOrWhiteSpace(zone)) zone = timeZone;
        if (string.IsNullOrWhiteSpace(zone) || zone is "UTC" or "Etc/UTC" or "Etc/Unknown") return true;
        return IsRegulatedZone(zone);
    }

    /// <summary>The runtime's current region code, or null when it knows none (invariant globalization).</summary>
    public static string? SystemRegion()
    {
        try
        {
            var code = RegionInfo.CurrentRegion.TwoLetterISORegionName;
            return IsCountryCode(code) ? code : null;
        }
        catch (ArgumentException) { return null; }
        catch (PlatformNotSupportedException) { return null; }
    }

    /// <summary>The local time zone's name, or null when the system has none.</summary>
    public static string? SystemTimeZone()
    {
        try { return TimeZoneInfo.Local.Id; }
        catch (TimeZoneNotFoundException) { return null; }
        catch (InvalidTimeZoneException) { return null; }
    }

    /// <summary>What the desktop this runs on says.</summary>
    public static bool AppliesOnThisSystem() => Applies(SystemRegion(), Environment.GetEnvironmentVariable, SystemTimeZone());

    // "IV" is the invariant culture's region, "ZZ" the unknown one: neither is a country.
    private static bool IsCountryCode(string? s) =>
        s is { Length: 2 } && char.IsAsciiLetter(s[0]) && char.IsAsciiLetter(s[1])
        && !s.Equals("IV", StringComparison.OrdinalIgnoreCase) && !s.Equals("ZZ", StringComparison.OrdinalIgnoreCase);
}
