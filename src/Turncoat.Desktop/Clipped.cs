using System.Globalization;

namespace Turncoat.Desktop;

/// <summary>Values quoted in messages: at most 200 characters of them, and how long they were when cut.</summary>
internal static class Clipped
{
    public const int Limit = 200;

    public static string Text(string? value)
    {
        value ??= "";
        return value.Length <= Limit
            ? value
            : string.Create(CultureInfo.InvariantCulture, $"{value.AsSpan(0, Limit)}... ({value.Length} characters)");
    }
}
