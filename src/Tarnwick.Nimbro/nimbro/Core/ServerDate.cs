using System.Globalization;

namespace Tarnwick.Nimbro;

/// <summary>
/// Reads the dates the backend sends as text: ISO 8601 date and time, invariant culture. A text
/// with a zone or offset is converted to UTC; a text without one is taken as UTC. The result is
/// always of kind <see cref="DateTimeKind.Utc"/>.
/// </summary>
public static class ServerDate
{
    private static readonly string[] s_formats =
    [
        "yyyy-MM-dd'T'HH:mm:ss.FFFFFFFK",
        "yyyy-MM-dd'T'HH:mm:ssK",
        "yyyy-MM-dd'T'HH:mmK",
        "yyyy-MM-dd HH:mm:ss.FFFFFFFK",
        "yyyy-MM-dd HH:mm:ssK",
        "yyyy-MM-dd",
    ];

    /// <summary>The date of the text, or false when it is none or not an ISO 8601 date and time.</summary>
    public static bool TryParse(string? text, out DateTime value)
    {
        value = default;
        if (string.IsNullOrEmpty(text))
            return false;
        if (!DateTime.TryParseExact(text.Trim(), s_formats, CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out DateTime parsed))
            return false;
        value = DateTime.SpecifyKind(parsed, DateTimeKind.Utc);
        return true;
    }

    /// <summary>The date of the text.</summary>
    /// <exception cref="FormatException">The text is not an ISO 8601 date and time.</exception>
    public static DateTime Parse(string text)
    {
        if (!TryParse(text, out DateTime value))
            throw new FormatException("\"" + text + "\" is not an ISO 8601 date and time.");
        return value;
    }
}
