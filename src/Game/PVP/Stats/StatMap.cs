/*
 * Maps stat types to integers in insertion order, scanning for a key instead of hashing it.
 * IndexOf turns a key into one running position, inline entries first and list entries after them,
 * and At and SetAt split that position again at m_count. The indexer and TryAdd call IndexOf
 * before Add, which does not look for duplicates itself, so keys stay unique. Entries leave only
 * through Clear or CopyFrom, so a position holds until one of those runs.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace KIV;

/// <summary>
/// A stat card's values by slot, in the order the slots were first set. A card holds at most the
/// few slots there are, so the entries sit inline and are found by a short scan: every rival read
/// makes several of these per duck. Keys beyond the inline ones (none in practice) go to a list.
/// </summary>
internal sealed class StatMap : IReadOnlyDictionary<PVPStatType, int>
{
    private const int InlineCount = 4;

    private struct Entry
    {
        public PVPStatType Key;
        public int Value;
    }

    /// <summary>
    /// The runtime repeats the single field InlineCount times, so this struct must keep exactly one
    /// instance field.
    /// </summary>
    [InlineArray(InlineCount)]
    private struct Entries
    {
        private Entry m_first;
    }

    private Entries m_entries;
    /// <summary>
    /// Only inline entries below this count are live; those above it may hold stale data.
    /// </summary>
    private int m_count;
    private List<Entry>? m_more;

    public StatMap()
    {
    }

    public StatMap(StatMap from)
    {
        ArgumentNullException.ThrowIfNull(from);
        CopyFrom(from);
    }

    public int Count => m_count + (m_more?.Count ?? 0);

    public int this[PVPStatType key]
    {
        get => TryGetValue(key, out int value) ? value : throw new KeyNotFoundException("The stat card holds no " + key);
        set
        {
            int index = IndexOf(key);
            if (index >= 0)
                SetAt(index, value);
            else
                Add(key, value);
        }
    }

    public IEnumerable<PVPStatType> Keys
    {
        get
        {
            // Runs lazily and rereads Count each step, so a slot added during the loop is visited
            // too.
            for (int i = 0; i < Count; i++)
                yield return At(i).Key;
        }
    }

    public IEnumerable<int> Values
    {
        get
        {
            for (int i = 0; i < Count; i++)
                yield return At(i).Value;
        }
    }

    public bool ContainsKey(PVPStatType key) => IndexOf(key) >= 0;

    public bool TryGetValue(PVPStatType key, [MaybeNullWhen(false)] out int value)
    {
        int index = IndexOf(key);
        value = index >= 0 ? At(index).Value : 0;
        return index >= 0;
    }

    /// <summary>Adds the slot when it is not held yet; false when it is.</summary>
    public bool TryAdd(PVPStatType key, int value)
    {
        if (IndexOf(key) >= 0)
            return false;
        Add(key, value);
        return true;
    }

    public void Clear()
    {
        // The inline entries are not wiped, only put out of reach, and the list keeps its capacity
        // for reuse.
        m_count = 0;
        m_more?.Clear();
    }

    /// <summary>Becomes a copy of <paramref name="from"/>, its order kept.</summary>
    public void CopyFrom(StatMap from)
    {
        ArgumentNullException.ThrowIfNull(from);
        // Without this return, a self-copy would clear the list before reading from it.
        if (ReferenceEquals(from, this))
            return;
        // Struct assignment copies the inline entries by value, so later writes to one map do not
        // reach the other.
        m_entries = from.m_entries;
        m_count = from.m_count;
        if (from.m_more is { Count: > 0 } more)
        {
            m_more ??= new List<Entry>(more.Count);
            m_more.Clear();
            m_more.AddRange(more);
        }
        else
        {
            m_more?.Clear();
        }
    }

    /// <summary>Every value lies in [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public bool AllWithin(int min, int max)
    {
        // An empty map passes.
        for (int i = 0; i < Count; i++)
        {
            int value = At(i).Value;
            if (value < min || value > max)
                return false;
        }
        return true;
    }

    /// <summary>
    /// A foreach over the map itself binds to this struct; going through the interfaces below boxes
    /// it.
    /// </summary>
    public Enumerator GetEnumerator() => new(this);

    IEnumerator<KeyValuePair<PVPStatType, int>> IEnumerable<KeyValuePair<PVPStatType, int>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private int IndexOf(PVPStatType key)
    {
        for (int i = 0; i < m_count; i++)
        {
            if (m_entries[i].Key == key)
                return i;
        }
        if (m_more != null)
        {
            for (int i = 0; i < m_more.Count; i++)
            {
                // With 4 inline entries, list item 1 is position 5, which At maps back to 5 - 4 =
                // 1.
                if (m_more[i].Key == key)
                    return m_count + i;
            }
        }
        return -1;
    }

    private Entry At(int index) => index < m_count ? m_entries[index] : m_more![index - m_count];

    private void SetAt(int index, int value)
    {
        if (index < m_count)
        {
            m_entries[index].Value = value;
            return;
        }
        // The list indexer returns a copy of the struct, so the whole entry is replaced with its
        // key kept.
        m_more![index - m_count] = new Entry { Key = m_more[index - m_count].Key, Value = value };
    }

    private void Add(PVPStatType key, int value)
    {
        // Inline room is used only while the list is empty: raising m_count with list entries
        // present would shift their positions and break insertion order.
        if (m_count < InlineCount && m_more is not { Count: > 0 })
        {
            m_entries[m_count++] = new Entry { Key = key, Value = value };
            return;
        }
        (m_more ??= []).Add(new Entry { Key = key, Value = value });
    }

    /// <summary>The entries in order, without allocating.</summary>
    public struct Enumerator : IEnumerator<KeyValuePair<PVPStatType, int>>
    {
        /// <summary>
        /// A reference, not a snapshot: changes to the map during enumeration show through and
        /// raise no exception.
        /// </summary>
        private readonly StatMap m_map;
        private int m_index;

        internal Enumerator(StatMap map)
        {
            m_map = map;
            // Starts before the first entry, so MoveNext must return true before Current is read.
            m_index = -1;
        }

        public readonly KeyValuePair<PVPStatType, int> Current
        {
            get
            {
                Entry entry = m_map.At(m_index);
                return new KeyValuePair<PVPStatType, int>(entry.Key, entry.Value);
            }
        }

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++m_index < m_map.Count;

        public void Reset() => m_index = -1;

        public readonly void Dispose()
        {
        }
    }
}
