using System.Globalization;
using Tarnwick.Nimbro;

namespace KIV;

/// <summary>
/// A category of a settings block: reads every one of its keys from a key map (a key the map
/// lacks, or holds with the wrong kind, gives the category's missing-key value, never the previous
/// one) and writes every one of them back with its type, so exporting and loading the same map
/// changes nothing.
/// </summary>
internal abstract class ABalancingSettingsCategory
{
    public abstract void Load(IDictionary<string, object?> data);

    public abstract void AddToDict(IDictionary<string, object?> data);

    /// <summary>A number of any kind as a 32-bit integer (fractions round to the nearest, halves to even); else the default.</summary>
    protected static void ReadInt(IDictionary<string, object?> data, string key, out int value, int defaultValue) =>
        value = ReadNumber(data, key, defaultValue);

    protected static void ReadLong(IDictionary<string, object?> data, string key, out long value, long defaultValue) =>
        value = ReadNumber(data, key, defaultValue);

    protected static void ReadFloat(IDictionary<string, object?> data, string key, out float value, float defaultValue) =>
        value = ReadNumber(data, key, defaultValue);

    /// <summary>The number read as an integer (the default as 0 or 1) is not 0.</summary>
    protected static void ReadBool(IDictionary<string, object?> data, string key, out bool value, bool defaultValue)
    {
        ReadInt(data, key, out int number, defaultValue ? 1 : 0);
        value = number != 0;
    }

    /// <summary>Text as it is; any other value as its invariant text form (7 gives "7"); none gives the default.</summary>
    protected static void ReadString(IDictionary<string, object?> data, string key, out string value, string defaultValue)
    {
        value = defaultValue;
        if (!data.TryGetValue(key, out object? entry) || entry is null)
            return;
        value = entry as string ?? Convert.ToString(entry, CultureInfo.InvariantCulture) ?? defaultValue;
    }

    protected static void WriteInt(IDictionary<string, object?> data, string key, int value) => data[key] = value;

    protected static void WriteLong(IDictionary<string, object?> data, string key, long value) => data[key] = value;

    protected static void WriteFloat(IDictionary<string, object?> data, string key, float value) => data[key] = value;

    protected static void WriteString(IDictionary<string, object?> data, string key, string value) => data[key] = value;

    /// <summary>Booleans travel as the integers 1 and 0.</summary>
    protected static void WriteBool(IDictionary<string, object?> data, string key, bool value) => data[key] = value ? 1 : 0;

    private static T ReadNumber<T>(IDictionary<string, object?> data, string key, T defaultValue)
    {
        try
        {
            return Helpers.TryGetNumericValue(data, key, defaultValue, out T value) ? value : defaultValue;
        }
        catch (OverflowException)
        {
            // a number the field cannot hold counts as a wrong kind
            return defaultValue;
        }
    }
}
