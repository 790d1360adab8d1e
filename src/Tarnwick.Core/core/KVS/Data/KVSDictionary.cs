using Tarnwick.Core.KVS.Data.Exceptions;

namespace Tarnwick.Core.KVS.Data;

/// <summary>
/// String keys (ordinal, case-sensitive) to typed values. Reads are typed and never convert; a
/// missing key reads as the caller's default. The modified flag is read through nested containers
/// and written down to them.
/// </summary>
/// <remarks>
/// A key may hold none (stored with <see cref="SetDictionary"/> or <see cref="SetList"/> of none,
/// or read from data holding nil or a kind this version does not know). Such an entry counts for
/// <see cref="ContainsKey"/> and <see cref="Keys"/>, and every typed or nested read treats it as
/// absent: the default comes back, and a write or a creating read puts a new value in its place.
/// </remarks>
public sealed class KVSDictionary : IKVSValue, IKVSTrackModifications
{
    private bool m_hasModifications;

    public readonly Dictionary<string, IKVSValue?> Values;

    public KVSDictionary()
    {
        Values = new Dictionary<string, IKVSValue?>(StringComparer.Ordinal);
    }

    internal KVSDictionary(int capacity)
    {
        Values = new Dictionary<string, IKVSValue?>(capacity, StringComparer.Ordinal);
    }

    public Dictionary<string, IKVSValue?>.KeyCollection Keys => Values.Keys;

    public int Count => Values.Count;

    public bool ContainsKey(string key) => Values.ContainsKey(key);

    public void RemoveKey(string key)
    {
        if (Values.Remove(key))
            m_hasModifications = true;
    }

    public void Clear()
    {
        if (Values.Count == 0)
            return;
        Values.Clear();
        m_hasModifications = true;
    }

    public bool IsModified
    {
        get => ReadModified(0);
        set => WriteModified(value, 0);
    }

    internal bool ReadModified(int depth)
    {
        KVSModifications.CheckDepth(depth);
        return m_hasModifications || KVSModifications.AnyModified(Values, depth);
    }

    internal void WriteModified(bool modified, int depth)
    {
        KVSModifications.CheckDepth(depth);
        m_hasModifications = modified;
        KVSModifications.SetAll(Values, modified, depth);
    }

    public TReturn GetValue<TKvsValue, TReturn>(string key, TReturn defaultValue)
        where TKvsValue : AKVSValueType<TReturn>, new()
    {
        if (!Values.TryGetValue(key, out IKVSValue? found) || found is null)
            return defaultValue;
        if (found is TKvsValue typed)
            return typed.Value;
        throw new KVSTypeException(typeof(TKvsValue), found.GetType());
    }

    public void SetValue<TKvsValue, TReturn>(string key, TReturn value)
        where TKvsValue : AKVSValueType<TReturn>, new()
    {
        ref IKVSValue? slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(Values, key, out bool exists);
        if (exists && slot is not null)
        {
            if (slot is TKvsValue typed)
            {
                m_hasModifications |= typed.Update(value);
                return;
            }
            throw new KVSTypeException(typeof(TKvsValue), slot.GetType());
        }
        var created = new TKvsValue();
        created.Update(value);
        slot = created;
        m_hasModifications = true;
    }

    public TKvsValue? GetObject<TKvsValue>(string key, bool createIfDoesntExist)
        where TKvsValue : class, IKVSValue, new()
    {
        if (Values.TryGetValue(key, out IKVSValue? found) && found is not null)
        {
            if (found is TKvsValue typed)
                return typed;
            throw new KVSTypeException(typeof(TKvsValue), found.GetType());
        }
        if (!createIfDoesntExist)
            return null;
        var created = new TKvsValue();
        Values[key] = created;
        m_hasModifications = true;
        return created;
    }

    public TKvsValue? SetObject<TKvsValue>(string key, TKvsValue? value)
        where TKvsValue : class, IKVSValue
    {
        Values[key] = value;
        m_hasModifications = true;
        return value;
    }

    public KVSDictionary? GetDictionary(string key, bool createIfDoesntExist = false) => GetObject<KVSDictionary>(key, createIfDoesntExist);
    public KVSDictionary? SetDictionary(string key, KVSDictionary? dictionary) => SetObject(key, dictionary);
    public KVSList? GetList(string key, bool createIfDoesntExist = false) => GetObject<KVSList>(key, createIfDoesntExist);
    public KVSList? SetList(string key, KVSList? list) => SetObject(key, list);

    public bool GetBool(string key, bool defaultValue = false) => GetValue<KVSValueBool, bool>(key, defaultValue);
    public byte GetByte(string key, byte defaultValue = 0) => GetValue<KVSValueByte, byte>(key, defaultValue);
    public short GetShort(string key, short defaultValue = 0) => GetValue<KVSValueShort, short>(key, defaultValue);
    public ushort GetUShort(string key, ushort defaultValue = 0) => GetValue<KVSValueUShort, ushort>(key, defaultValue);
    public int GetInt(string key, int defaultValue = 0) => GetValue<KVSValueInt, int>(key, defaultValue);
    public uint GetUInt(string key, uint defaultValue = 0) => GetValue<KVSValueUInt, uint>(key, defaultValue);
    public long GetLong(string key, long defaultValue = 0) => GetValue<KVSValueLong, long>(key, defaultValue);
    public ulong GetULong(string key, ulong defaultValue = 0) => GetValue<KVSValueULong, ulong>(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => GetValue<KVSValueFloat, float>(key, defaultValue);
    public double GetDouble(string key, double defaultValue = 0d) => GetValue<KVSValueDouble, double>(key, defaultValue);
    public decimal GetDecimal(string key, decimal defaultValue) => GetValue<KVSValueDecimal, decimal>(key, defaultValue);
    public string? GetString(string key, string? defaultValue = null) => GetValue<KVSValueString, string?>(key, defaultValue);
    public DateTime GetDateTime(string key, DateTime defaultValue = default) => GetValue<KVSValueDateTime, DateTime>(key, defaultValue);

    public void SetBool(string key, bool value) => SetValue<KVSValueBool, bool>(key, value);
    public void SetByte(string key, byte value) => SetValue<KVSValueByte, byte>(key, value);
    public void SetShort(string key, short value) => SetValue<KVSValueShort, short>(key, value);
    public void SetUShort(string key, ushort value) => SetValue<KVSValueUShort, ushort>(key, value);
    public void SetInt(string key, int value) => SetValue<KVSValueInt, int>(key, value);
    public void SetUInt(string key, uint value) => SetValue<KVSValueUInt, uint>(key, value);
    public void SetLong(string key, long value) => SetValue<KVSValueLong, long>(key, value);
    public void SetULong(string key, ulong value) => SetValue<KVSValueULong, ulong>(key, value);
    public void SetFloat(string key, float value) => SetValue<KVSValueFloat, float>(key, value);
    public void SetDouble(string key, double value) => SetValue<KVSValueDouble, double>(key, value);
    public void SetDecimal(string key, decimal value) => SetValue<KVSValueDecimal, decimal>(key, value);
    public void SetString(string key, string? value) => SetValue<KVSValueString, string?>(key, value);
    public void SetDateTime(string key, DateTime value) => SetValue<KVSValueDateTime, DateTime>(key, value);
}
