using System.Globalization;
using Tarnwick.Nimbro;

namespace KIV;

/// <summary>
/// Column readers of the daily, gacha, skin, building, charm, PVP, temple and tip tables: an
/// absent, null or mistyped value keeps the column's default.
/// </summary>
internal static class BalancingColumns
{
    public static int Int(IDictionary<string, object?> map, string key, int absent)
    {
        Helpers.TryGetNumericValue(map, key, absent, out int value);
        return value;
    }

    public static bool Bool(IDictionary<string, object?> map, string key, bool absent) =>
        map.TryGetValue(key, out object? value) && value is bool flag ? flag : absent;

    public static string Text(IDictionary<string, object?> map, string key, string absent) =>
        map.TryGetValue(key, out object? value) && value is string text ? text : absent;

    public static string? TextOrNone(IDictionary<string, object?> map, string key) =>
        map.TryGetValue(key, out object? value) && value is string text ? text : null;

    /// <summary>
    /// An enumeration column: a member name in exact case or the number of a defined member, as text
    /// or as a number; <paramref name="absent"/> when the key is missing or null, and
    /// <paramref name="unparsed"/> for any other value.
    /// </summary>
    public static T Enum<T>(IDictionary<string, object?> map, string key, T absent, T unparsed) where T : struct, System.Enum
    {
        if (!map.TryGetValue(key, out object? value) || value == null)
            return absent;
        if (value is string text)
            return TryParse(text, out T parsed) ? parsed : unparsed;
        if (Helpers.s_numericOutputTypes.Contains(value.GetType()) && value is not double and not float
            && Helpers.TryGetNumericValue(map, key, 0L, out long number) && IsMember<T>(number, out T member))
            return member;
        return unparsed;
    }

    /// <summary>A member name of <typeparamref name="T"/> in exact case, or a defined member's decimal number.</summary>
    public static bool TryParse<T>(string text, out T value) where T : struct, System.Enum
    {
        foreach (T candidate in System.Enum.GetValues<T>())
        {
            if (string.Equals(candidate.ToString(), text, StringComparison.Ordinal))
            {
                value = candidate;
                return true;
            }
        }
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long number))
            return IsMember(number, out value);
        value = default;
        return false;
    }

    private static bool IsMember<T>(long number, out T value) where T : struct, System.Enum
    {
        foreach (T candidate in System.Enum.GetValues<T>())
        {
            if (Convert.ToInt64(candidate, CultureInfo.InvariantCulture) == number)
            {
                value = candidate;
                return true;
            }
        }
        value = default;
        return false;
    }
}
