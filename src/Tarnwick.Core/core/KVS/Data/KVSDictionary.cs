using Tarnwick.Core.KVS.Data.Exceptions;

namespace Tarnwick.Core.KVS.Data;

/// <summary>
/// String keys (ordinal, case-sensitive) to typed values. Reads are typed and never convert; a
/// missing key reads as the caller's default. The modified flag is read through nested containers
/// and written down to them (see <see cref="KVSContainer"/>).
/// </summary>
/// <remarks>
/// A key may hold none (stored with <see cref="SetDictionary"/> or <see cref="SetList"/> of none,
/// or read from data holding nil or a kind this version does not know). Such an entry counts for
/// <see cref="ContainsKey"/> and <see cref="Keys"/>, and every typed or nested read treats it as
/// absent: the default comes back, and a write or a creating read puts a new value in its place.
/// </remarks>
public sealed class KVSDictionary : KVSContainer
{
    private readonly Dictionary<string, IKVSValue?> m_values;

    public KVSDictionary()
    {
        m_values = new Dictionary<string, IKVSValue?>(StringComparer.Ordinal);
    }

    internal KVSDictionary(int capacity)
    {
        m_values = new Dictionary<string, IKVSValue?>(capacity, StringComparer.Ordinal);
    }

    /// <summary>
    /// The entries themselves. Changes made through them are not seen as they happen: from the
    /// first read on, the flags of this dictionary's children are looked at whenever its modified
    /// flag is read. Prefer the typed accessors.
    /// </summary>
    public Dictionary<string, IKVSValue?> Values
    {
        get
        {
            MarkExposed();
            return m_values;
        }
    }

    /// <summary>The entries, for the serializer and the flag walks (reading them exposes nothing).</summary>
    internal Dictionary<string, IKVSValue?> Map => m_values;

    public Dictionary<string, IKVSValue?>.KeyCollection Keys => m_values.Keys;

    public int Count => m_values.Count;

    public bool ContainsKey(string key) => m_values.ContainsKey(key);

    public void RemoveKey(string key)
    {
        if (m_values.Remove(key))
            MarkChanged();
    }

    public void Clear()
    {
        if (m_values.Count == 0)
            return;
        m_values.Clear();
        MarkChanged();
    }

    private protected override void RemoveChild(KVSContainer child)
    {
        string? found = null;
        foreach (KeyValuePair<string, IKVSValue?> entry in m_values)
        {
            if (ReferenceEquals(entry.Value, child))
            {
                found = entry.Key;
                break;
            }
        }
        if (found is not null)
            m_values.Remove(found);
    }

    public TReturn GetValue<TKvsValue, TReturn>(string key, TReturn defaultValue)
        where TKvsValue : AKVSValueType<TReturn>, new()
    {
        if (!m_values.TryGetValue(key, out IKVSValue? found) || found is null)
            return defaultValue;
        if (found is TKvsValue typed)
            return typed.Value;
        throw new KVSTypeException(typeof(TKvsValue), found.GetType());
    }

    public void SetValue<TKvsValue, TReturn>(string key, TReturn value)
        where TKvsValue : AKVSValueType<TReturn>, new()
    {
        ref IKVSValue? slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(m_values, key, out bool exists);
        if (exists && slot is not null)
        {
            if (slot is TKvsValue typed)
            {
                if (typed.IsShared)
                {
                    // a shared box never changes: a box of its own takes its place
                    var own = new TKvsValue();
                    own.Value = typed.Value;
                    if (own.Update(value))
                    {
                        slot = own;
                        MarkChanged();
                    }
                    return;
                }
                if (typed.Update(value))
                    MarkChanged();
                return;
            }
            throw new KVSTypeException(typeof(TKvsValue), slot.GetType());
        }
        var created = new TKvsValue();
        created.Update(value);
        slot = created;
        MarkChanged();
    }

    public TKvsValue? GetObject<TKvsValue>(string key, bool createIfDoesntExist)
        where TKvsValue : class, IKVSValue, new()
    {
        if (m_values.TryGetValue(key, out IKVSValue? found) && found is not null)
        {
            if (found is TKvsValue typed)
            {
                // a child put here through Values has no parent yet: reaching it here gives it one
                if (typed is KVSContainer child)
                    AdoptFound(child);
                return typed;
            }
            throw new KVSTypeException(typeof(TKvsValue), found.GetType());
        }
        if (!createIfDoesntExist)
            return null;
        var created = new TKvsValue();
        m_values[key] = created;
        if (created is KVSContainer container)
            Adopt(container);
        MarkChanged();
        return created;
    }

    /// <summary>Stores the value under the key, always marking the change. A container held in
    /// another tree leaves it (see <see cref="KVSContainer"/>).</summary>
    public TKvsValue? SetObject<TKvsValue>(string key, TKvsValue? value)
        where TKvsValue : class, IKVSValue
    {
        m_values[key] = value;
        if (value is KVSContainer container)
            Attach(container);
        MarkChanged();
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
