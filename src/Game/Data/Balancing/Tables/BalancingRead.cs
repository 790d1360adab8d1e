using System.Globalization;
using Tarnwick.Logging;
using Tarnwick.Nimbro;

namespace KIV;

/// <summary>Column readers shared by the tables: an absent, null or mistyped value keeps the default.</summary>
internal static class BalancingRead
{
    /// <summary>A number outside the 32-bit range keeps the default, with an error.</summary>
    public static int Int(IDictionary<string, object?> map, string key, int fallback)
    {
        try
        {
            Helpers.TryGetNumericValue(map, key, fallback, out int value);
            return value;
        }
        catch (OverflowException)
        {
            Log.Error(LogID.BALANCING, "Balancing value " + Convert.ToString(map[key], CultureInfo.InvariantCulture) + " in column " + key + " is out of range; using " + fallback.ToString(CultureInfo.InvariantCulture));
            return fallback;
        }
    }

    public static float Float(IDictionary<string, object?> map, string key, float fallback)
    {
        Helpers.TryGetNumericValue(map, key, fallback, out float value);
        return value;
    }

    public static bool Bool(IDictionary<string, object?> map, string key, bool fallback) =>
        map.TryGetValue(key, out object? value) && value is bool b ? b : fallback;

    public static string? Text(IDictionary<string, object?> map, string key, string? fallback) =>
        map.TryGetValue(key, out object? value) && value is string text ? text : fallback;

    /// <summary>A member name (exact case) of <typeparamref name="T"/>; anything else gives <paramref name="fallback"/>.</summary>
    public static T EnumName<T>(IDictionary<string, object?> map, string key, T fallback) where T : struct, Enum =>
        Text(map, key, null) is string text && TryName(text, out T value) ? value : fallback;

    /// <summary>Whether <paramref name="text"/> is a member name of <typeparamref name="T"/> in exact case.</summary>
    public static bool TryName<T>(string text, out T value) where T : struct, Enum
    {
        foreach (T member in Enum.GetValues<T>())
        {
            if (string.Equals(member.ToString(), text, StringComparison.Ordinal))
            {
                value = member;
                return true;
            }
        }
        value = default;
        return false;
    }

    /// <summary>A member name in exact case, or the decimal number of a defined member.</summary>
    public static bool TryNameOrNumber<T>(string? text, out T value) where T : struct, Enum
    {
        value = default;
        if (text == null)
            return false;
        if (TryName(text, out value))
            return true;
        if (int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int number)
            && Enum.IsDefined(typeof(T), number))
        {
            value = (T)Enum.ToObject(typeof(T), number);
            return true;
        }
        value = default;
        return false;
    }
}
