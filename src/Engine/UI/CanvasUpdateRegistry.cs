using Engine.Hosting;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>The steps of the canvas pass an element is rebuilt at.</summary>
public enum CanvasUpdate
{
    Prelayout = 0,
    Layout = 1,
    PostLayout = 2,
    PreRender = 3,
    LatePreRender = 4,
    MaxUpdateValue = 5,
}

/// <summary>Something the canvas pass rebuilds: layout controllers and graphics.</summary>
public interface ICanvasElement
{
    /// <summary>Rebuilds the element for one step of the pass.</summary>
    void Rebuild(CanvasUpdate executing);

    /// <summary>The element's transform (its depth orders the layout queue).</summary>
    Transform Transform { get; }

    void LayoutComplete();

    void GraphicUpdateComplete();

    /// <summary>True once the element's object is gone; such elements leave the queues.</summary>
    bool IsDestroyed();
}

/// <summary>
/// The running host's two rebuild queues (see <see cref="CanvasSystem"/>): layout, rebuilt
/// parents first, then graphics. Registering twice queues once.
/// </summary>
public static class CanvasUpdateRegistry
{
    public static bool IsRebuildingLayout() => EngineHost.CurrentOrNull is EngineHost h && CanvasSystem.For(h).IsRebuildingLayout;

    public static bool IsRebuildingGraphics() => EngineHost.CurrentOrNull is EngineHost h && CanvasSystem.For(h).IsRebuildingGraphics;

    public static bool RegisterCanvasElementForLayoutRebuild(ICanvasElement element) =>
        CanvasSystem.Current.RegisterForLayoutRebuild(element);

    public static bool TryRegisterCanvasElementForLayoutRebuild(ICanvasElement element) =>
        CanvasSystem.Current.RegisterForLayoutRebuild(element);

    public static bool RegisterCanvasElementForGraphicRebuild(ICanvasElement element) =>
        CanvasSystem.Current.RegisterForGraphicRebuild(element, logWhenRebuilding: true);

    public static bool TryRegisterCanvasElementForGraphicRebuild(ICanvasElement element) =>
        CanvasSystem.Current.RegisterForGraphicRebuild(element, logWhenRebuilding: false);

    public static void UnRegisterCanvasElementForRebuild(ICanvasElement element)
    {
        if (EngineHost.CurrentOrNull is EngineHost h)
            CanvasSystem.For(h).Unregister(element);
    }
}

/// <summary>
/// A list without duplicates, with constant-time membership (the rebuild queues). A queue made with
/// graphic slots keeps a graphic's place in the graphic itself (no dictionary look-up on the hot path
/// of a frame where many graphics change); other elements go through the dictionary. Entries are
/// structs (no array-store type check on every add) that also know the graphic they hold.
/// </summary>
internal sealed class IndexedSet<T> where T : class
{
    internal struct Entry
    {
        public T Item;
        /// <summary>True when the queue keeps graphic slots and the item is a graphic.</summary>
        public bool IsGraphic;
        /// <summary>Passed over for the rest of a rebuild pass (found destroyed at its start).</summary>
        public bool Passed;

        /// <summary>The item as a graphic (null unless <see cref="IsGraphic"/>), without a type check.</summary>
        public readonly Graphic? Graphic => IsGraphic ? System.Runtime.CompilerServices.Unsafe.As<Graphic>(Item) : null;
    }

    private Entry[] m_entries = new Entry[16];
    private int m_count;
    private readonly Dictionary<T, int> m_index = new(ReferenceEqualityComparer.Instance);
    private readonly bool m_graphicSlots;
    /// <summary>Whether an element added since the last clear may do something after the pre-render step
    /// (anything but a graphic keeping the base steps; kept until the clear, also when it is removed).</summary>
    private bool m_mayHaveLateSteps;

    public bool MayHaveLateSteps => m_mayHaveLateSteps;

    public IndexedSet(bool graphicSlots = false) => m_graphicSlots = graphicSlots;

    public int Count => m_count;

    public T this[int i] => EntryAt(i).Item;

    /// <summary>The entry at <paramref name="i"/> (by reference: nothing copied).</summary>
    internal ref readonly Entry EntryAt(int i)
    {
        if ((uint)i >= (uint)m_count)
            throw new ArgumentOutOfRangeException(nameof(i));
        return ref m_entries[i];
    }

    /// <summary>The entry at <paramref name="i"/>, to mark it (by reference).</summary>
    internal ref Entry EntryRef(int i)
    {
        if ((uint)i >= (uint)m_count)
            throw new ArgumentOutOfRangeException(nameof(i));
        return ref m_entries[i];
    }

    /// <summary>A graphic's slot names it (slots are not reset at a clear: one past the count or holding another item means "not queued").</summary>
    private bool HoldsAt(Graphic g, T item) => (uint)g.m_queueSlot < (uint)m_count && ReferenceEquals(m_entries[g.m_queueSlot].Item, item);

    public bool Contains(T item)
    {
        if (m_graphicSlots && item is Graphic g)
            return HoldsAt(g, item);
        return m_index.ContainsKey(item);
    }

    public bool AddUnique(T item) => AddUnique(item, m_graphicSlots ? item as Graphic : null);

    /// <summary>Adds <paramref name="item"/>, which is <paramref name="g"/> when that is not null (and the queue keeps graphic slots).</summary>
    public bool AddUnique(T item, Graphic? g)
    {
        if (g != null)
        {
            if (HoldsAt(g, item))
                return false;
            g.m_queueSlot = m_count;
            if (!m_mayHaveLateSteps && !g.OnlyPreRenders)
                m_mayHaveLateSteps = true;
        }
        else
        {
            if (!m_index.TryAdd(item, m_count))
                return false;
            m_mayHaveLateSteps = true;
        }
        if (m_count == m_entries.Length)
            Array.Resize(ref m_entries, m_entries.Length * 2);
        ref Entry e = ref m_entries[m_count++];
        e.Item = item;
        e.IsGraphic = g != null;
        e.Passed = false;
        return true;
    }

    private void SetSlot(in Entry entry, int i)
    {
        if (entry.Graphic != null)
            entry.Graphic.m_queueSlot = i;
        else
            m_index[entry.Item] = i;
    }

    public bool Remove(T item)
    {
        int i;
        if (m_graphicSlots && item is Graphic g)
        {
            if (!HoldsAt(g, item))
                return false;
            i = g.m_queueSlot;
            g.m_queueSlot = -1;
        }
        else if (!m_index.Remove(item, out i))
        {
            return false;
        }
        RemoveAt(i);
        return true;
    }

    /// <summary>Fills place <paramref name="i"/> with the last entry (the item there has left its slot or the dictionary).</summary>
    private void RemoveAt(int i)
    {
        int last = m_count - 1;
        if (i != last)
        {
            m_entries[i] = m_entries[last];
            SetSlot(m_entries[i], i);
        }
        m_entries[last] = default;
        m_count = last;
    }

    public void RemoveAll(Func<T, bool> match)
    {
        for (int i = m_count - 1; i >= 0; i--)
        {
            if (i < m_count && match(m_entries[i].Item))
                Remove(m_entries[i].Item);
        }
    }

    public void Sort(Comparison<T> comparison)
    {
        if (m_count < 2)
            return;
        m_entries.AsSpan(0, m_count).Sort(new ByItem(comparison));
        for (int i = 0; i < m_count; i++)
            SetSlot(m_entries[i], i);
    }

    private readonly struct ByItem : IComparer<Entry>
    {
        private readonly Comparison<T> m_comparison;

        public ByItem(Comparison<T> comparison) => m_comparison = comparison;

        public int Compare(Entry a, Entry b) => m_comparison(a.Item, b.Item);
    }

    public void Clear()
    {
        // graphics keep their stale slots: past the count, or naming another item, they mean "not queued"
        Array.Clear(m_entries, 0, m_count);
        m_count = 0;
        if (m_index.Count > 0)
            m_index.Clear();
        m_mayHaveLateSteps = false;
    }
}
