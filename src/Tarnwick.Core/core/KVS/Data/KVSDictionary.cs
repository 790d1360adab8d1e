using System.Runtime.CompilerServices;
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
    /// <summary>Up to this many entries are kept as two plain arrays; more go into a hashed map.</summary>
    internal const int CompactLimit = 16;

    // Small dictionaries (a duck's fields, its stats) keep their keys and values in two arrays in
    // the order the keys came, searched from the front. The key array of a dictionary read from a
    // save is shared by every record of the same shape, so it is never written to: keys are only
    // ever appended, a shared array is exactly full, and appending to a full array copies it. A dictionary moves to the hashed map for good when it grows past the limit,
    // loses a key, or hands out its keys or entries; the map then holds the entries in the order
    // the arrays held them, which is the order they were added (a map with no removals keeps it).
    // One field holds the keys' array while compact and the map once hashed (a dictionary's
    // every byte counts when a save of thousands of ducks is read); the count is Hashed then.
    private object m_keysOrMap;
    private IKVSValue?[] m_items;
    private int m_count;

    private const int Hashed = -1;

    public KVSDictionary()
    {
        m_keysOrMap = Array.Empty<string>();
        m_items = [];
    }

    /// <summary>The hashed map, once the entries moved there; null while compact.</summary>
    private Dictionary<string, IKVSValue?>? HashedMap => m_count == Hashed ? Unsafe.As<Dictionary<string, IKVSValue?>>(m_keysOrMap) : null;

    /// <summary>The keys of the compact form (only while compact).</summary>
    private string[] CompactKeys => Unsafe.As<string[]>(m_keysOrMap);

    internal KVSDictionary(int capacity)
    {
        if (capacity > CompactLimit)
        {
            m_keysOrMap = new Dictionary<string, IKVSValue?>(capacity, StringComparer.Ordinal);
            m_items = [];
            m_count = Hashed;
        }
        else
        {
            m_keysOrMap = capacity == 0 ? Array.Empty<string>() : new string[capacity];
            m_items = capacity == 0 ? [] : new IKVSValue?[capacity];
        }
    }

    private KVSDictionary(string[] sharedKeys, IKVSValue?[] items)
    {
        m_keysOrMap = sharedKeys;
        m_items = items;
        m_count = items.Length;
    }

    /// <summary>A dictionary just read: <paramref name="sharedKeys"/> (never written to, see above) paired with <paramref name="items"/>.</summary>
    internal static KVSDictionary Loaded(string[] sharedKeys, IKVSValue?[] items)
    {
        var dictionary = new KVSDictionary(sharedKeys, items);
        for (int i = 0; i < items.Length; i++)
            dictionary.AdoptLoaded(items[i]);
        return dictionary;
    }

    /// <summary>Adds an entry just read to a large dictionary being read; false when the key is already there.</summary>
    internal bool TryAddLoaded(string key, IKVSValue? value)
    {
        if (!MapForm().TryAdd(key, value))
            return false;
        AdoptLoaded(value);
        return true;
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
            return MapForm();
        }
    }

    /// <summary>The entries, for the serializer and the flag walks (reading them exposes nothing).</summary>
    internal Entries Map => new(this);

    /// <summary>True while the entries are kept in the small arrays rather than the hashed map.</summary>
    internal bool IsCompact => m_count != Hashed;

    public Dictionary<string, IKVSValue?>.KeyCollection Keys => MapForm().Keys;

    public int Count => HashedMap is { } map ? map.Count : m_count;

    public bool ContainsKey(string key) => HashedMap is { } map ? map.ContainsKey(key) : IndexOf(key) >= 0;

    public void RemoveKey(string key)
    {
        if (IsCompact && IndexOf(key) < 0)
            return;
        if (MapForm().Remove(key))
            MarkChanged();
    }

    public void Clear()
    {
        if (Count == 0)
            return;
        if (HashedMap is { } map)
        {
            map.Clear();
        }
        else
        {
            m_keysOrMap = Array.Empty<string>();
            m_items = [];
            m_count = 0;
        }
        MarkChanged();
    }

    private protected override void RemoveChild(KVSContainer child)
    {
        string? found = null;
        foreach (KeyValuePair<string, IKVSValue?> entry in Map)
        {
            if (ReferenceEquals(entry.Value, child))
            {
                found = entry.Key;
                break;
            }
        }
        if (found is not null)
            MapForm().Remove(found);
    }

    private int IndexOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!IsCompact)
            return -1;
        string[] keys = CompactKeys;
        int count = m_count;
        for (int i = 0; i < count && i < keys.Length; i++)
        {
            string held = keys[i];
            if (ReferenceEquals(held, key) || (held.Length == key.Length && string.Equals(held, key, StringComparison.Ordinal)))
                return i;
        }
        return -1;
    }

    private bool TryFind(string key, out IKVSValue? value)
    {
        if (HashedMap is { } map)
            return map.TryGetValue(key, out value);
        int at = IndexOf(key);
        value = at >= 0 ? m_items[at] : null;
        return at >= 0;
    }

    /// <summary>The value's place under <paramref name="key"/>, added (holding none) when the key is new.</summary>
    private ref IKVSValue? SlotFor(string key, out bool exists)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (HashedMap is { } map)
            return ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(map, key, out exists);
        int at = IndexOf(key);
        exists = at >= 0;
        if (exists)
            return ref m_items[at];
        if (m_count == CompactLimit)
            return ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(MapForm(), key, out exists);
        if (m_count == CompactKeys.Length)
        {
            int room = Math.Min(CompactLimit, Math.Max(4, m_count * 2));
            var keys = new string[room];
            var items = new IKVSValue?[room];
            Array.Copy(CompactKeys, keys, m_count);
            Array.Copy(m_items, items, m_count);
            m_keysOrMap = keys;
            m_items = items;
        }
        CompactKeys[m_count] = key;
        return ref m_items[m_count++];
    }

    /// <summary>The entries as a hashed map, from now on the only place they are kept.</summary>
    private Dictionary<string, IKVSValue?> MapForm()
    {
        if (HashedMap is { } hashed)
            return hashed;
        var map = new Dictionary<string, IKVSValue?>(m_count, StringComparer.Ordinal);
        string[] keys = CompactKeys;
        for (int i = 0; i < m_count; i++)
            map.Add(keys[i], m_items[i]);
        m_keysOrMap = map;
        m_items = [];
        m_count = Hashed;
        return map;
    }

    /// <summary>The entries in order, in either form, without exposing them.</summary>
    internal readonly struct Entries
    {
        private readonly KVSDictionary m_owner;

        internal Entries(KVSDictionary owner) => m_owner = owner;

        public int Count => m_owner.Count;

        public ValueView Values => new(m_owner);

        public Enumerator GetEnumerator() => new(m_owner);
    }

    internal readonly struct ValueView
    {
        private readonly KVSDictionary m_owner;

        internal ValueView(KVSDictionary owner) => m_owner = owner;

        public ValueEnumerator GetEnumerator() => new(m_owner);
    }

    internal struct Enumerator
    {
        private readonly KVSDictionary m_owner;
        private Dictionary<string, IKVSValue?>.Enumerator m_mapEntries;
        private readonly bool m_mapped;
        private int m_index;

        internal Enumerator(KVSDictionary owner)
        {
            m_owner = owner;
            Dictionary<string, IKVSValue?>? map = owner.HashedMap;
            m_mapped = map is not null;
            m_mapEntries = map is not null ? map.GetEnumerator() : default;
            m_index = -1;
        }

        public readonly KeyValuePair<string, IKVSValue?> Current =>
            m_mapped ? m_mapEntries.Current : new(m_owner.CompactKeys[m_index], m_owner.m_items[m_index]);

        public bool MoveNext()
        {
            if (m_mapped)
                return m_mapEntries.MoveNext();
            if (!m_owner.IsCompact)
                throw new InvalidOperationException("The dictionary changed while its entries were read.");
            return ++m_index < m_owner.m_count;
        }
    }

    internal struct ValueEnumerator
    {
        private Enumerator m_entries;

        internal ValueEnumerator(KVSDictionary owner) => m_entries = new Enumerator(owner);

        public readonly IKVSValue? Current => m_entries.Current.Value;

        public bool MoveNext() => m_entries.MoveNext();
    }

    public TReturn GetValue<TKvsValue, TReturn>(string key, TReturn defaultValue)
        where TKvsValue : AKVSValueType<TReturn>, new()
    {
        if (!TryFind(key, out IKVSValue? found) || found is null)
            return defaultValue;
        if (found is TKvsValue typed)
            return typed.Value;
        throw new KVSTypeException(typeof(TKvsValue), found.GetType());
    }

    public void SetValue<TKvsValue, TReturn>(string key, TReturn value)
        where TKvsValue : AKVSValueType<TReturn>, new()
    {
        ref IKVSValue? slot = ref SlotFor(key, out bool exists);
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
        if (TryFind(key, out IKVSValue? found) && found is not null)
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
        SlotFor(key, out _) = created;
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
        SlotFor(key, out _) = value;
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

    /// <summary>
    /// Stores the text of <paramref name="text"/> under the key, written from the source when the
    /// store is saved (see <see cref="KVSValueString"/>); read back with <see cref="GetString"/>.
    /// Marks the change only when the text changed; none stores none, as <see cref="SetString"/> does.
    /// </summary>
    public void SetText(string key, IKVSTextSource? text)
    {
        if (text is null)
        {
            SetString(key, null);
            return;
        }
        ref IKVSValue? slot = ref SlotFor(key, out bool exists);
        if (exists && slot is not null)
        {
            if (slot is KVSValueSourcedString sourced)
            {
                if (sourced.UpdateSource(text))
                    MarkChanged();
                return;
            }
            if (slot is not KVSValueString held)
                throw new KVSTypeException(typeof(KVSValueString), slot.GetType());
            // a plain text gives its place to the source; the same characters (the first save after
            // a load) are no change
            string? before = held.Value;
            slot = new KVSValueSourcedString(text);
            if (before is null || before.Length != text.Length || !string.Equals(before, text.Text, StringComparison.Ordinal))
                MarkChanged();
            return;
        }
        slot = new KVSValueSourcedString(text);
        MarkChanged();
    }
}
