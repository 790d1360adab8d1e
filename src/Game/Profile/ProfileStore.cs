using Engine.Hosting;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.Data.Exceptions;

namespace KIV;

/// <summary>
/// The key-value store that holds the run's profile: the app's default store unless the run has
/// been given another (a test, a tool, the benchmark). The profile, the save migrations, cloud
/// save's summary and the features that keep keys of their own in the store all reach it here.
/// </summary>
internal sealed class ProfileStore
{
    private KeyValueSave? m_store;

    /// <summary>The profile store of <paramref name="host"/>, made on first use.</summary>
    public static ProfileStore For(EngineHost host)
    {
        ProfileStore? found = host.GetService<ProfileStore>();
        if (found == null)
        {
            found = new ProfileStore();
            host.SetService(found);
        }
        return found;
    }

    /// <summary>The store of the running host, else the app's default store.</summary>
    public static KeyValueSave Current => EngineHost.CurrentOrNull is { } host ? For(host).Store : DefaultSave.Instance;

    /// <summary>The store (the app's default one unless set).</summary>
    public KeyValueSave Store
    {
        get => m_store ?? DefaultSave.Instance;
        set => m_store = value;
    }

    // ---- reads that never raise the store's type error ----

    /// <summary>The text under <paramref name="key"/>; <paramref name="fallback"/> when absent or of another type.</summary>
    public static string GetText(KeyValueSave store, string key, string fallback = "")
    {
        try
        {
            return store.GetString(key, fallback) ?? fallback;
        }
        catch (KVSTypeException)
        {
            return fallback;
        }
    }

    /// <summary>The 32-bit number under <paramref name="key"/>; <paramref name="fallback"/> when absent or of another type.</summary>
    public static int GetInt(KeyValueSave store, string key, int fallback = 0)
    {
        try
        {
            return store.GetInt(key, fallback);
        }
        catch (KVSTypeException)
        {
            return fallback;
        }
    }

    public static bool GetBool(KeyValueSave store, string key, bool fallback = false)
    {
        try
        {
            return store.GetBool(key, fallback);
        }
        catch (KVSTypeException)
        {
            return fallback;
        }
    }

    // ---- writes that replace a value of another type ----

    /// <summary>Writes the text; a value of another type under the key is removed first.</summary>
    public static void SetText(KeyValueSave store, string key, string value) => Replace(store, key, s => s.SetString(key, value));

    public static void SetInt(KeyValueSave store, string key, int value) => Replace(store, key, s => s.SetInt(key, value));

    public static void SetLong(KeyValueSave store, string key, long value) => Replace(store, key, s => s.SetLong(key, value));

    public static void SetBool(KeyValueSave store, string key, bool value) => Replace(store, key, s => s.SetBool(key, value));

    private static void Replace(KeyValueSave store, string key, Action<KeyValueSave> write)
    {
        try
        {
            write(store);
        }
        catch (KVSTypeException)
        {
            store.RemoveKey(key);
            write(store);
        }
    }
}
