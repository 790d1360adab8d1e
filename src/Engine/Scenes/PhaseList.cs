/*
 * Keeps one sorted array of components per frame call, so a frame phase can run through it by
 * index. A caller brackets its loop with BeginWalk and EndWalk, reads Items up to Count, and asks
 * IsMember about each entry, since removed ones stay in place until compaction. Presence (a flag
 * on the component for this list) is tracked apart from membership, and the two agree again only
 * after Compact.
 */
namespace Engine.Scenes;

/// <summary>
/// The components one frame call goes to, sorted by (execution order, creation). Removal only
/// clears the component's flag; the list drops such entries after the walk. Additions during a walk
/// wait until it ends, so a walk never sees the list change under it.
/// </summary>
internal sealed class PhaseList
{
    public enum Kind : byte
    {
        Update,
        LateUpdate,
        FixedUpdate,
        Application,
    }

    private readonly Kind m_kind;
    private Component[] m_items = new Component[64];
    private int m_count;
    /// <summary>
    /// Depth of nested walks; only the outermost EndWalk may change the array.
    /// </summary>
    private int m_walking;
    private bool m_dirty;
    private readonly List<Component> m_pending = new();

    public PhaseList(Kind kind) => m_kind = kind;

    /// <summary>
    /// The backing array itself: slots from Count on are null, and growth replaces the array, so a
    /// reference held across an insertion can be stale.
    /// </summary>
    public Component[] Items => m_items;

    public int Count => m_count;

    public void Add(Component c)
    {
        // A component removed and added again before compaction still has its entry, so it keeps
        // its slot and no duplicate arises.
        if (GetPresent(c))
            return;
        SetPresent(c, true);
        if (m_walking > 0)
            m_pending.Add(c);
        else
            Insert(c);
    }

    /// <summary>The caller has cleared the component's membership; compaction happens later.</summary>
    public void MarkDirty() => m_dirty = true;

    public void BeginWalk() => m_walking++;

    public void EndWalk()
    {
        if (--m_walking > 0)
            return;
        // Compacting first clears the dirty flag, so Insert below cannot compact and remove from
        // m_pending while the loop enumerates it.
        if (m_dirty)
            Compact();
        if (m_pending.Count > 0)
        {
            foreach (Component c in m_pending)
                Insert(c);
            m_pending.Clear();
        }
    }

    public bool IsMember(Component c) => m_kind == Kind.Application ? c.m_enabledState && !c.m_destroyPending : c.m_listed;

    private void Compact()
    {
        m_dirty = false;
        int write = 0;
        for (int read = 0; read < m_count; read++)
        {
            Component c = m_items[read];
            if (IsMember(c))
            {
                m_items[write++] = c;
            }
            else
            {
                SetPresent(c, false);
            }
        }
        // Drops the leftover references so that removed components can be collected.
        Array.Clear(m_items, write, m_count - write);
        m_count = write;
        // Pending additions that were removed again before the walk ended.
        for (int i = m_pending.Count - 1; i >= 0; i--)
        {
            if (!IsMember(m_pending[i]))
            {
                // Without this reset, a later Add would take the component for present and ignore
                // it.
                SetPresent(m_pending[i], false);
                m_pending.RemoveAt(i);
            }
        }
    }

    private void Insert(Component c)
    {
        if (m_dirty)
            Compact();
        if (m_count == m_items.Length)
            Array.Resize(ref m_items, m_items.Length * 2);
        int order = c.m_info.Order;
        int id = c.m_id;
        // Binary search for the first entry that sorts after the new one. With (order, id) entries
        // (0,5), (0,9), (10,3), adding (0,7) narrows to index 1.
        int lo = 0, hi = m_count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            Component m = m_items[mid];
            int mo = m.m_info.Order;
            if (mo < order || (mo == order && m.m_id < id))
                lo = mid + 1;
            else
                hi = mid;
        }
        if (lo < m_count)
            Array.Copy(m_items, lo, m_items, lo + 1, m_count - lo);
        m_items[lo] = c;
        m_count++;
    }

    private bool GetPresent(Component c) => m_kind switch
    {
        Kind.Update => c.m_inUpdateList,
        Kind.LateUpdate => c.m_inLateList,
        Kind.FixedUpdate => c.m_inFixedList,
        _ => c.m_inAppList,
    };

    private void SetPresent(Component c, bool value)
    {
        switch (m_kind)
        {
            case Kind.Update:
                c.m_inUpdateList = value;
                break;
            case Kind.LateUpdate:
                c.m_inLateList = value;
                break;
            case Kind.FixedUpdate:
                c.m_inFixedList = value;
                break;
            default:
                c.m_inAppList = value;
                break;
        }
    }
}
