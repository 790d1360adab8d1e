using System.Collections;
using System.Globalization;

namespace Tarnwick.Nimbro.Services.Auth;

/// <summary>
/// The conversions the account records apply to reply values. A value of the wrong kind for its
/// conversion is a type mismatch: the reader gives false with a message, and the record being
/// built is none. A text that does not parse, or an integer outside the 32-bit range, is no
/// mismatch: it throws and ends the whole operation.
/// </summary>
internal static class ReplyValues
{
    /// <summary>The entry <paramref name="key"/>, which the record needs.</summary>
    /// <exception cref="FormatException">The object has no such entry.</exception>
    public static object? Required(IDictionary<string, object?> data, string record, string key)
    {
        if (!data.TryGetValue(key, out object? value))
            throw new FormatException(record + " has no \"" + key + "\".");
        return value;
    }

    /// <summary>A text unchanged, null as "", an integer as its digits, a boolean as "True" or "False".</summary>
    public static bool TryText(object? value, string key, out string text, out string mismatch)
    {
        mismatch = "";
        switch (value)
        {
            case string s:
                text = s;
                return true;
            case null:
                text = "";
                return true;
            case bool b:
                text = b ? "True" : "False";
                return true;
            case long or int or short or byte or double or float:
                text = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
                return true;
            default:
                text = "";
                mismatch = Mismatch(key, value, "a text");
                return false;
        }
    }

    /// <summary>
    /// An integer that fits in 32 bits; a fraction to the nearest integer, halves to even; a text
    /// as a decimal integer; null as 0; a boolean as 1 or 0.
    /// </summary>
    /// <exception cref="OverflowException">The number lies outside the 32-bit range.</exception>
    /// <exception cref="FormatException">The text is not a decimal integer.</exception>
    public static bool TryInt32(object? value, string key, out int number, out string mismatch)
    {
        mismatch = "";
        number = 0;
        switch (value)
        {
            case null:
                return true;
            case bool b:
                number = b ? 1 : 0;
                return true;
            case string s:
                number = int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
                return true;
            case long or int or short or byte or double or float:
                number = Convert.ToInt32(value, CultureInfo.InvariantCulture);
                return true;
            default:
                mismatch = Mismatch(key, value, "a 32-bit integer");
                return false;
        }
    }

    /// <summary>A boolean as it is; a number true when not zero; "true" or "false" in any case; null as false.</summary>
    /// <exception cref="FormatException">The text reads neither true nor false.</exception>
    public static bool TryBoolean(object? value, string key, out bool flag, out string mismatch)
    {
        mismatch = "";
        flag = false;
        switch (value)
        {
            case null:
                return true;
            case bool b:
                flag = b;
                return true;
            case string s:
                flag = bool.Parse(s);
                return true;
            case long or int or short or byte or double or float:
                flag = Convert.ToDouble(value, CultureInfo.InvariantCulture) != 0d;
                return true;
            default:
                mismatch = Mismatch(key, value, "a boolean");
                return false;
        }
    }

    /// <summary>A text through the server-date reader; null as the earliest date.</summary>
    /// <exception cref="FormatException">The text is not a date and time.</exception>
    public static bool TryDate(object? value, string key, out DateTime date, out string mismatch)
    {
        mismatch = "";
        date = DateTime.MinValue;
        switch (value)
        {
            case null:
                return true;
            case string s:
                date = Helpers.ParseServerDate(s);
                return true;
            default:
                mismatch = Mismatch(key, value, "a date");
                return false;
        }
    }

    /// <summary>The message of a type mismatch: the entry, what it holds and what was expected.</summary>
    public static string Mismatch(string key, object? value, string expected) =>
        "\"" + key + "\" holds " + KindOf(value) + " where " + expected + " is expected.";

    /// <summary>The JSON kind of a value, as messages name it.</summary>
    public static string KindOf(object? value) => value switch
    {
        null => "null",
        string => "a text",
        bool => "a boolean",
        long or int or short or byte or double or float => "a number",
        IDictionary<string, object?> => "an object",
        IList => "an array",
        _ => "a " + value.GetType().Name,
    };

    /// <summary>The compact JSON text of a reply value for a log line, credential members masked.</summary>
    public static string ForLog(object? value) =>
        Tarnwick.RequestManager.CredentialMask.MaskJson(Tarnwick.Core.JSON.Serialise(value));
}
