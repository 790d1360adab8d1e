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
/// of a frame where many graphics change); other elements go through the dictionary.
/// </summary>
internal sealed class IndexedSet<T> where T : class
{
    private readonly List<T> m_list = new();
    private readonly Dictionary<T, int> m_index = new(ReferenceEqualityComparer.Instance);
    private readonly bool m_graphicSlots;
    /// <summary>Whether an element added since the last clear may do something after the pre-render step
    /// (anything but a graphic keeping the base steps; kept until the clear, also when it is removed).</summary>
    private bool m_mayHaveLateSteps;

    public bool MayHaveLateSteps => m_mayHaveLateSteps;

    public IndexedSet(bool graphicSlots = false) => m_graphicSlots = graphicSlots;

    public int Count => m_list.Count;

    public T this[int i] => m_list[i];

    public bool Contains(T item)
    {
        if (m_graphicSlots && item is Graphic g)
            return (uint)g.m_queueSlot < (uint)m_list.Count && ReferenceEquals(m_list[g.m_queueSlot], item);
        return m_index.ContainsKey(item);
    }

    public bool AddUnique(T item)
    {
        if (m_graphicSlots && item is Graphic g)
        {
            if ((uint)g.m_queueSlot < (uint)m_list.Count && ReferenceEquals(m_list[g.m_queueSlot], item))
                return false;
            g.m_queueSlot = m_list.Count;
            m_list.Add(item);
            if (!m_mayHaveLateSteps && !g.OnlyPreRenders)
                m_mayHaveLateSteps = true;
            return true;
        }
        if (!m_index.TryAdd(item, m_list.Count))
            return false;
        m_list.Add(item);
        m_mayHaveLateSteps = true;
        return true;
    }

    private void SetSlot(T item, int i)
    {
        if (m_graphicSlots && item is Graphic g)
            g.m_queueSlot = i;
        else
            m_index[item] = i;
    }

    public bool Remove(T item)
    {
        int i;
        if (m_graphicSlots && item is Graphic g)
        {
            i = g.m_queueSlot;
            if ((uint)i >= (uint)m_list.Count || !ReferenceEquals(m_list[i], item))
                return false;
            g.m_queueSlot = -1;
        }
        else if (!m_index.Remove(item, out i))
        {
            return false;
        }
        int last = m_list.Count - 1;
        if (i != last)
        {
            T moved = m_list[last];
            m_list[i] = moved;
            SetSlot(moved, i);
        }
        m_list.RemoveAt(last);
        return true;
    }

    public void RemoveAll(Func<T, bool> match)
    {
        for (int i = m_list.Count - 1; i >= 0; i--)
        {
            if (match(m_list[i]))
                Remove(m_list[i]);
        }
    }

    public void Sort(Comparison<T> comparison)
    {
        m_list.Sort(comparison);
        for (int i = 0; i < m_list.Count; i++)
            SetSlot(m_list[i], i);
    }

    public void Clear()
    {
        if (m_graphicSlots)
        {
            for (int i = 0; i < m_list.Count; i++)
            {
                if (m_list[i] is Graphic g)
                    g.m_queueSlot = -1;
            }
        }
        m_list.Clear();
        if (m_index.Count > 0)
            m_index.Clear();
        m_mayHaveLateSteps = false;
    }
}
