using System.Globalization;

namespace Tarnwick.Nimbro;

public static partial class Helpers
{
    private static readonly string[] s_serverDateFormats =
    [
        "yyyy-MM-dd'T'HH:mm:ss.FFFFFFFK",
        "yyyy-MM-dd'T'HH:mm:ssK",
        "yyyy-MM-dd'T'HH:mmK",
        "yyyy-MM-dd HH:mm:ss.FFFFFFFK",
        "yyyy-MM-dd HH:mm:ssK",
        "yyyy-MM-dd",
    ];

    /// <summary>
    /// Reads a date the backend sent as text: ISO 8601 date and time, invariant culture. A text with
    /// a zone or offset is converted to UTC; a text without one is taken as UTC. The result is of
    /// kind <see cref="DateTimeKind.Utc"/>. False for none or any other text.
    /// </summary>
    public static bool TryParseServerDate(string? text, out DateTime value)
    {
        value = default;
        if (string.IsNullOrEmpty(text))
            return false;
        if (!DateTime.TryParseExact(text.Trim(), s_serverDateFormats, CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out DateTime parsed))
            return false;
        value = DateTime.SpecifyKind(parsed, DateTimeKind.Utc);
        return true;
    }

    /// <summary>The date of a server text, as <see cref="TryParseServerDate"/> reads it.</summary>
    /// <exception cref="FormatException">The text is not an ISO 8601 date and time.</exception>
    public static DateTime ParseServerDate(string text)
    {
        if (!TryParseServerDate(text, out DateTime value))
            throw new FormatException("\"" + text + "\" is not an ISO 8601 date and time.");
        return value;
    }
}
