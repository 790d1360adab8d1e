using System.Globalization;
using Engine.Hosting;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.Data.Exceptions;
using Tarnwick.Core;

namespace KIV;

/// <summary>
/// Reads of the run's key-value store (the profile's store, <see cref="ProfileStore"/>) that the
/// account, cloud-save, purchase and achievement records share. Reads never raise the store's
/// type error: a value of another kind reads as absent (numbers also from their decimal text).
/// </summary>
internal static class StoreValues
{
    /// <summary>The run's store, or none outside a run.</summary>
    public static KeyValueSave? Store => EngineHost.CurrentOrNull is { } host ? ProfileStore.For(host).Store : null;

    /// <summary>A 64-bit number kept as decimal text or as a number; 0 when absent or unreadable.</summary>
    public static long GetLong(string key)
    {
        KeyValueSave? store = Store;
        if (store == null || !store.ContainsKey(key))
            return 0;
        string? text = TryRead(() => store.GetString(key, null));
        if (text != null)
            return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value) ? value : 0;
        long? wide = TryReadNumber(() => store.GetLong(key, 0));
        return wide ?? TryReadNumber(() => store.GetInt(key, 0)) ?? 0;
    }

    public static void SetLong(string key, long value)
    {
        if (Store is { } store)
            ProfileStore.SetText(store, key, value.ToString(CultureInfo.InvariantCulture));
    }

    public static string GetString(string key) => Store is { } store ? ProfileStore.GetText(store, key) : "";

    public static int GetInt(string key, int fallback = 0)
    {
        KeyValueSave? store = Store;
        if (store == null || !store.ContainsKey(key))
            return fallback;
        string? text = TryRead(() => store.GetString(key, null));
        if (text != null)
            return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed) ? parsed : fallback;
        return (int?)TryReadNumber(() => store.GetInt(key, fallback)) ?? fallback;
    }

    private static string? TryRead(Func<string?> read)
    {
        try
        {
            return read();
        }
        catch (KVSTypeException)
        {
            return null;
        }
    }

    private static long? TryReadNumber(Func<long> read)
    {
        try
        {
            return read();
        }
        catch (KVSTypeException)
        {
            return null;
        }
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
