namespace Tarnwick.Core.Collections;

/// <summary>One run of consecutive present indices of a <see cref="StaticCompactGapArray{T}"/>.</summary>
[Serializable]
public struct StaticCompactArraySpan
{
    /// <summary>First index of the run.</summary>
    public int Start;
    /// <summary>Number of indices in the run (at least 1).</summary>
    public int Count;
    /// <summary>Position of the run's first item in the packed item array.</summary>
    public int BufferIndex;

    public StaticCompactArraySpan(int start, int count, int bufferIndex)
    {
        Start = start;
        Count = count;
        BufferIndex = bufferIndex;
    }

    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{{{Start}, {Count}, {BufferIndex}}}");
}

/// <summary>
/// A populate-once table from a non-negative index to an item, for sparse index sets that come in
/// long runs (character tables keyed by UTF-16 code unit). Only the present items are stored, packed,
/// plus one span per run; a lookup is a binary search over the spans and allocates nothing.
/// Fill it through <see cref="GetPopulatorScope"/>, with indices in strictly ascending order.
/// </summary>
[Serializable]
public class StaticCompactGapArray<T>
{
    // Both arrays are the stored form of the table; they stay null until the table is populated.
    private StaticCompactArraySpan[]? m_arraySpans;
    private T[]? m_array;

    /// <summary>The runs, in ascending start order (null until populated).</summary>
    public IReadOnlyList<StaticCompactArraySpan>? Spans => m_arraySpans;

    /// <summary>The present items, packed in index order (null until populated).</summary>
    public IReadOnlyList<T>? Items => m_array;

    public PopulatorScope<T> GetPopulatorScope() => new(this);

    /// <summary>Loads the stored form (spans and packed items) as authored data holds it.</summary>
    public void SetStoredData(StaticCompactArraySpan[]? spans, T[]? items)
    {
        m_arraySpans = spans;
        m_array = items;
    }

    public bool TryGetValue(int index, out T item)
    {
        int position = FindPosition(index);
        if (position < 0)
        {
            item = default!;
            return false;
        }
        item = m_array![position];
        return true;
    }

    public T this[int index]
    {
        get
        {
            int position = FindPosition(index);
            if (position < 0)
                throw new IndexOutOfRangeException();
            return m_array![position];
        }
    }

    // The packed position of an index, or -1 when it lies in no run.
    private int FindPosition(int index)
    {
        StaticCompactArraySpan[]? spans = m_arraySpans;
        if (spans == null || spans.Length == 0)
            return -1;
        // The last span whose start is at most the index; span 0 when every start exceeds it.
        int lo = 0;
        int hi = spans.Length - 1;
        while (lo != hi)
        {
            int mid = (int)(((uint)lo + (uint)hi + 1) >> 1);
            if (spans[mid].Start > index)
                hi = mid - 1;
            else
                lo = mid;
        }
        ref readonly StaticCompactArraySpan span = ref spans[lo];
        if (index < span.Start || index - span.Start >= span.Count)
            return -1;
        return index - span.Start + span.BufferIndex;
    }

    /// <summary>
    /// Builds the table's contents; <see cref="Dispose"/> replaces whatever the table held with the
    /// items added so far. Indices must come in strictly ascending order; this is not checked, and
    /// out-of-order indices make a table whose lookups miss items.
    /// </summary>
    public sealed class PopulatorScope<R> : IDisposable
    {
        private readonly StaticCompactGapArray<R> m_staticCompactGapArray;
        private readonly List<StaticCompactArraySpan> m_tmpCompactArraySpans = new();
        private readonly List<R> m_tmpItemList = new();
        // The index that would extend the last run; 0 before the first item.
        private int m_validIndexStart;

        public PopulatorScope(StaticCompactGapArray<R> table)
        {
            m_staticCompactGapArray = table;
            m_validIndexStart = 0;
        }

        public void AddItem(int index, R item)
        {
            m_tmpItemList.Add(item);
            if (m_validIndexStart >= 1 && index == m_validIndexStart)
            {
                int last = m_tmpCompactArraySpans.Count - 1;
                StaticCompactArraySpan span = m_tmpCompactArraySpans[last];
                span.Count++;
                m_tmpCompactArraySpans[last] = span;
            }
            else
            {
                m_tmpCompactArraySpans.Add(new StaticCompactArraySpan(index, 1, m_tmpItemList.Count - 1));
            }
            m_validIndexStart = index + 1;
        }

        public void Dispose()
        {
            m_staticCompactGapArray.m_arraySpans = m_tmpCompactArraySpans.ToArray();
            m_staticCompactGapArray.m_array = m_tmpItemList.ToArray();
        }
    }
}
