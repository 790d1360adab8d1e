using System.Globalization;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The reading side of a saved object's map, shared by the account, cloud-save, achievement,
/// league, event and offer managers. It keeps the entries its owner does not read so that they
/// are written back unchanged, and reads each known entry from its saved text or from the parsed
/// JSON kind of the same meaning. A value that cannot be read leaves the default and is warned
/// with its key (never with the value: a map may hold a credential).
/// </summary>
internal sealed class SavedRecord
{
    private readonly HashSet<string> m_known;
    private readonly Dictionary<string, string> m_kept = new(StringComparer.Ordinal);

    public SavedRecord(string owner, params string[] knownKeys)
    {
        Owner = owner;
        m_known = new HashSet<string>(knownKeys, StringComparer.Ordinal);
    }

    /// <summary>The saved object's key, named in warnings.</summary>
    public string Owner { get; }

    /// <summary>The entries of the last loaded map that the owner does not read.</summary>
    public IReadOnlyDictionary<string, string> Kept => m_kept;

    /// <summary>Forgets the earlier map's unknown entries and keeps this one's.</summary>
    public void Keep(IReadOnlyDictionary<string, object?> values)
    {
        m_kept.Clear();
        foreach ((string key, object? value) in values)
        {
            if (!m_known.Contains(key) && value is not null)
                m_kept[key] = TextOf(value);
        }
    }

    /// <summary>Writes the kept entries back (an entry the owner wrote itself wins).</summary>
    public void WriteKept(IDictionary<string, string> values)
    {
        foreach ((string key, string value) in m_kept)
            values.TryAdd(key, value);
    }

    /// <summary>The saved text form of a parsed JSON value.</summary>
    public static string TextOf(object? value) => value switch
    {
        null => "",
        string text => text,
        bool flag => flag ? "True" : "False",
        long number => number.ToString(CultureInfo.InvariantCulture),
        int number => number.ToString(CultureInfo.InvariantCulture),
        double number => number.ToString("R", CultureInfo.InvariantCulture),
        float number => number.ToString("R", CultureInfo.InvariantCulture),
        _ => JSON.Serialise(value),
    };

    public static string Text(bool value) => value ? "True" : "False";

    public static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    public void Warn(string key) =>
        Log.Warning(LogID.PLAYER_PROFILE, "Saved entry '{0}' of '{1}' could not be read; its default is kept", key, Owner);

    private bool TryGet(IReadOnlyDictionary<string, object?> values, string key, out object? value)
    {
        if (values.TryGetValue(key, out value) && value is not null)
            return true;
        value = null;
        return false;
    }

    public long ReadLong(IReadOnlyDictionary<string, object?> values, string key, long fallback)
    {
        if (!TryGet(values, key, out object? value))
            return fallback;
        switch (value)
        {
            case long number:
                return number;
            case double real when real == Math.Floor(real) && real >= long.MinValue && real <= long.MaxValue:
                return (long)real;
            case string text when long.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long parsed):
                return parsed;
        }
        Warn(key);
        return fallback;
    }

    public int ReadInt(IReadOnlyDictionary<string, object?> values, string key, int fallback)
    {
        if (!values.TryGetValue(key, out object? value) || value is null)
            return fallback;
        long number = ReadLong(values, key, long.MinValue);
        if (number == long.MinValue)
            return fallback;
        if (number is < int.MinValue or > int.MaxValue)
        {
            Warn(key);
            return fallback;
        }
        return (int)number;
    }

    public bool ReadBool(IReadOnlyDictionary<string, object?> values, string key, bool fallback)
    {
        if (!TryGet(values, key, out object? value))
            return fallback;
        switch (value)
        {
            case bool flag:
                return flag;
            case string text when bool.TryParse(text.Trim(), out bool parsed):
                return parsed;
        }
        Warn(key);
        return fallback;
    }

    /// <summary>A float read from invariant text or a JSON number; NaN when absent or unreadable (warned).</summary>
    public float ReadFloat(IReadOnlyDictionary<string, object?> values, string key)
    {
        if (!TryGet(values, key, out object? value))
            return float.NaN;
        switch (value)
        {
            case double real:
                return (float)real;
            case long number:
                return number;
            case string text when float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float parsed):
                return parsed;
        }
        Warn(key);
        return float.NaN;
    }

    public string ReadString(IReadOnlyDictionary<string, object?> values, string key, string fallback)
    {
        if (!TryGet(values, key, out object? value))
            return fallback;
        if (value is string text)
            return text;
        if (value is List<object?> or Dictionary<string, object?>)
        {
            Warn(key);
            return fallback;
        }
        return TextOf(value);
    }

    /// <summary>A list saved as a JSON array text (or parsed as a JSON array), items as text; none when absent or unreadable.</summary>
    public List<string>? ReadTextList(IReadOnlyDictionary<string, object?> values, string key)
    {
        if (!TryGet(values, key, out object? value))
            return null;
        List<object?>? items = value as List<object?> ?? ParseAs<List<object?>>(value as string);
        if (items == null)
        {
            Warn(key);
            return null;
        }
        var list = new List<string>(items.Count);
        foreach (object? item in items)
        {
            if (item is not null)
                list.Add(TextOf(item));
        }
        return list;
    }

    /// <summary>A map saved as a JSON object text (or parsed as a JSON object); none when absent or unreadable.</summary>
    public Dictionary<string, object?>? ReadMap(IReadOnlyDictionary<string, object?> values, string key)
    {
        if (!TryGet(values, key, out object? value))
            return null;
        Dictionary<string, object?>? map = value as Dictionary<string, object?> ?? ParseAs<Dictionary<string, object?>>(value as string);
        if (map == null)
            Warn(key);
        return map;
    }

    /// <summary>The list items of a saved list entry that are maps (each a JSON text or a parsed object); none when absent or unreadable.</summary>
    public List<Dictionary<string, object?>>? ReadMapList(IReadOnlyDictionary<string, object?> values, string key)
    {
        if (!TryGet(values, key, out object? value))
            return null;
        List<object?>? items = value as List<object?> ?? ParseAs<List<object?>>(value as string);
        if (items == null)
        {
            Warn(key);
            return null;
        }
        var maps = new List<Dictionary<string, object?>>();
        foreach (object? item in items)
        {
            Dictionary<string, object?>? map = item as Dictionary<string, object?> ?? ParseAs<Dictionary<string, object?>>(item as string);
            if (map == null)
                Warn(key);
            else
                maps.Add(map);
        }
        return maps;
    }

    /// <summary>The JSON value of a text when it parses as <typeparamref name="T"/>, else none.</summary>
    public static T? ParseAs<T>(string? text) where T : class
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        try
        {
            return JSON.Deserialise(text) as T;
        }
        catch (JSONException)
        {
            return null;
        }
    }

    /// <summary>Reads a text-keyed map of parsed JSON values as the read-only form the readers take.</summary>
    public static IReadOnlyDictionary<string, object?> AsValues(Dictionary<string, object?> map) => map;
}
