using Tarnwick.Core;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.Data.Exceptions;
using Tarnwick.Logging;

namespace Tarnwick.Nimbro.Services;

/// <summary>
/// Keeps the private user document in the app's default key-value store, chunk 0: the document's
/// JSON text under "nimb:us:curr", the version text exactly as the backend issued it under
/// "nimb:us:ver", and under "nimb:us:synced" whether the stored revision is the one the backend
/// last accepted. Every store is saved to disc at once.
/// </summary>
public class GenericPrivateUserStateLocalDataHandler : IPrivateUserStateLocalDataHandler
{
    public const string StorageCurrentDataKey = "nimb:us:curr";
    public const string StorageCurrentDataVersionKey = "nimb:us:ver";
    public const string StorageCurrentSyncKey = "nimb:us:synced";

    private readonly KeyValueSave? m_store;

    /// <summary>A handler on the app's default store.</summary>
    public GenericPrivateUserStateLocalDataHandler()
    {
    }

    /// <summary>A handler on another store (a second profile on one machine, tests).</summary>
    public GenericPrivateUserStateLocalDataHandler(KeyValueSave store)
    {
        m_store = store ?? throw new ArgumentNullException(nameof(store));
    }

    private KeyValueSave Store => m_store ?? DefaultSave.Instance;

    /// <summary>Writes the version, then the document when given, then the flag, and saves the store.</summary>
    public void SaveLocalData(string? version, bool writtenToServer, IDictionary<string, object?>? data)
    {
        KeyValueSave store = Store;
        Write(store, StorageCurrentDataVersionKey, s => s.SetString(StorageCurrentDataVersionKey, version));
        if (data is not null)
        {
            string text = JSON.Serialise(data, applyFormatting: false, disableCharacterReEncoding: false);
            Write(store, StorageCurrentDataKey, s => s.SetString(StorageCurrentDataKey, text));
        }
        Write(store, StorageCurrentSyncKey, s => s.SetBool(StorageCurrentSyncKey, writtenToServer));
        store.SaveIfChanged();
    }

    /// <summary>
    /// The stored copy. A document text that is not a JSON object, and an entry of another kind
    /// than this handler writes, count as not stored (with a warning).
    /// </summary>
    public (string? Version, bool WrittenToServer, IDictionary<string, object?>? Data) LoadLocalData()
    {
        KeyValueSave store = Store;
        string? version = Read(StorageCurrentDataVersionKey, () => store.GetString(StorageCurrentDataVersionKey, null), null);
        bool synced = Read(StorageCurrentSyncKey, () => store.GetBool(StorageCurrentSyncKey, false), false);
        string? text = Read(StorageCurrentDataKey, () => store.GetString(StorageCurrentDataKey, null), null);
        return (version, synced, Parse(text));
    }

    private static IDictionary<string, object?>? Parse(string? text)
    {
        if (text is null)
            return null;
        object? parsed;
        try
        {
            parsed = JSON.Deserialise(text);
        }
        catch (JSONException)
        {
            parsed = null;
        }
        if (parsed is IDictionary<string, object?> map)
            return map;
        Log.Warning(LogID.NIMBRO, "The stored private user state under \"{0}\" is not a JSON object; it is ignored.", StorageCurrentDataKey);
        return null;
    }

    private static T Read<T>(string key, Func<T> read, T fallback)
    {
        try
        {
            return read();
        }
        catch (KVSTypeException e)
        {
            Log.Warning(LogID.NIMBRO, "The stored entry \"{0}\" is of another kind ({1}); it is ignored.", key, e.Message);
            return fallback;
        }
    }

    /// <summary>Sets an entry; one of another kind left by something else is replaced (with a warning).</summary>
    private static void Write(KeyValueSave store, string key, Action<KeyValueSave> write)
    {
        try
        {
            write(store);
        }
        catch (KVSTypeException e)
        {
            Log.Warning(LogID.NIMBRO, "The stored entry \"{0}\" is of another kind ({1}); it is replaced.", key, e.Message);
            store.RemoveKey(key);
            write(store);
        }
    }
}
