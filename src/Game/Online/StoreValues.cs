using System.Globalization;
using Engine.Hosting;
using Engine.Storage;
using Tarnwick.Core;

namespace KIV;

/// <summary>Reads of the run's key-value store that the account and cloud-save records share.</summary>
internal static class StoreValues
{
    /// <summary>The run's store, or none outside a run.</summary>
    public static PreferenceStore? Store => EngineHost.CurrentOrNull?.Preferences;

    /// <summary>A 64-bit number kept as decimal text (or as a 32-bit number); 0 when absent or unreadable.</summary>
    public static long GetLong(string key)
    {
        PreferenceStore? store = Store;
        if (store == null || !store.HasKey(key))
            return 0;
        string text = store.GetString(key, "");
        if (text.Length == 0)
            return store.GetInt(key, 0);
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value) ? value : 0;
    }

    public static void SetLong(string key, long value) => Store?.SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public static string GetString(string key) => Store?.GetString(key, "") ?? "";

    public static int GetInt(string key, int fallback = 0)
    {
        PreferenceStore? store = Store;
        if (store == null || !store.HasKey(key))
            return fallback;
        string text = store.GetString(key, "");
        if (text.Length > 0)
            return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed) ? parsed : fallback;
        return store.GetInt(key, fallback);
    }

    /// <summary>
    /// An integer entry of a saved object's JSON text in the store (the entry as decimal text or a
    /// JSON number); 0 when the object is absent or not JSON, or the entry is missing or unreadable.
    /// </summary>
    public static long GetObjectEntry(string objectKey, string entryKey)
    {
        Dictionary<string, object?>? map = SavedRecord.ParseAs<Dictionary<string, object?>>(GetString(objectKey));
        if (map == null || !map.TryGetValue(entryKey, out object? value))
            return 0;
        return value switch
        {
            long number => number,
            double real when real == Math.Floor(real) && Math.Abs(real) < 9e18 => (long)real,
            string text when long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long parsed) => parsed,
            _ => 0,
        };
    }
}
