using Engine.Scenes;
using Tarnwick.Core;
using Tarnwick.Core.SceneObjectPool;
using Tarnwick.UI.SmartText;

namespace Tarnwick.UI;

/// <summary>What a grid supplies to its pool: templates, binding, repositioning and hiding.</summary>
internal interface IScrollGridPoolHandler<T> where T : Poolable
{
    /// <summary>The template of an object index.</summary>
    T ObjectTemplate(int index);

    /// <summary>An object was bound to an index; <paramref name="isReused"/> when it came from a reuse list.</summary>
    void UpdateObject(T obj, int index, bool isReused);

    /// <summary>An object stays bound but the layout changed.</summary>
    void RepositionObject(T obj, int index);

    /// <summary>These objects became idle.</summary>
    void HideObjects(List<T> objects);
}

/// <summary>
/// The scene objects of one grid's visible range: one slot per object index with the bound object
/// and its template, and per template a list of idle objects. Objects leaving the range go to their
/// template's list and are hidden; objects entering it come from that list, or from the core object
/// pool when it is empty. Nothing is destroyed here; idle objects stay parked in the scene.
/// </summary>
internal sealed class ScrollGridPool<T> where T : Poolable
{
    internal struct Slot
    {
        public T? Object;
        public T? Template;
    }

    private readonly Transform m_parentTransform;
    private readonly IScrollGridPoolHandler<T> m_handler;
    private SimpleDynamicArray<Slot>? m_scrollGridObjects;
    private readonly Dictionary<T, List<T>> m_reusableListsDict = new(ReferenceEqualityComparer.Instance);
    private int m_firstVisibleIdx = int.MaxValue;
    private int m_lastVisibleIdx = int.MinValue;

    public ScrollGridPool(int numObjs, Transform parentTransform, IScrollGridPoolHandler<T> handler)
    {
        ArgumentNullException.ThrowIfNull(parentTransform);
        ArgumentNullException.ThrowIfNull(handler);
        m_parentTransform = parentTransform;
        m_handler = handler;
        m_scrollGridObjects = new SimpleDynamicArray<Slot>(SimpleDynamicArray<Slot>.DEFAULT_CAPACITY);
        ResizeVisibleArray(numObjs);
    }

    public int NumObjs => m_scrollGridObjects?.Length ?? 0;

    public int FirstVisibleIdx => m_firstVisibleIdx;

    public int LastVisibleIdx => m_lastVisibleIdx;

    private bool HasVisible => m_firstVisibleIdx <= m_lastVisibleIdx;

    /// <summary>The idle objects of a template (none before the template was first used).</summary>
    internal IReadOnlyList<T>? ReusableObjectsOf(T template) => m_reusableListsDict.GetValueOrDefault(template);

    /// <summary>
    /// Sets the slot count, keeping the existing slots. Objects bound beyond a smaller count go back
    /// to their templates' lists and are hidden, and the visible range shrinks to fit.
    /// </summary>
    public void ResizeVisibleArray(int numObjs)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(numObjs);
        SimpleDynamicArray<Slot> slots = Slots;
        int old = slots.Length;
        if (numObjs < old)
        {
            using var hide = new ListPoolScope<T>();
            for (int i = numObjs; i < old; i++)
            {
                ref Slot slot = ref slots.Items[i];
                if (slot.Object != null)
                {
                    ReuseList(slot.Template!).Add(slot.Object);
                    hide.List.Add(slot.Object);
                }
                slot = default;
            }
            if (HasVisible)
            {
                m_lastVisibleIdx = Math.Min(m_lastVisibleIdx, numObjs - 1);
                if (m_lastVisibleIdx < m_firstVisibleIdx)
                    ClearRange();
            }
            if (hide.List.Count > 0)
                m_handler.HideObjects(hide.List);
        }
        slots.Resize(numObjs);
        // slots past the old count may hold what an earlier, larger count left
        for (int i = old; i < numObjs; i++)
            slots.Items[i] = default;
    }

    /// <summary>
    /// Binds the range <paramref name="newFirstVisibleIdx"/>..<paramref name="newLastVisibleIdx"/>
    /// (empty when the first is negative or above the last): objects of indices that left it are released,
    /// entering indices take an idle object of their template or a new one, and with
    /// <paramref name="repositionPreviouslyVisibleObjects"/> the objects that stay are placed again.
    /// </summary>
    public void UpdateVisibleObjects(int newFirstVisibleIdx, int newLastVisibleIdx, bool repositionPreviouslyVisibleObjects)
    {
        SimpleDynamicArray<Slot> slots = Slots;
        bool bindAny = newFirstVisibleIdx >= 0 && newFirstVisibleIdx <= newLastVisibleIdx;
        if (!bindAny)
        {
            newFirstVisibleIdx = 0;
            newLastVisibleIdx = -1;
        }
        using var hide = new ListPoolScope<T>();
        List<T> hideList = hide.List;
        if (HasVisible)
        {
            for (int i = m_firstVisibleIdx; i <= m_lastVisibleIdx; i++)
            {
                if (i >= newFirstVisibleIdx && i <= newLastVisibleIdx)
                    continue;
                ref Slot slot = ref slots.Items[i];
                if (slot.Object == null)
                    continue;
                ReuseList(slot.Template!).Add(slot.Object);
                hideList.Add(slot.Object);
                slot = default;
            }
        }
        for (int i = newFirstVisibleIdx; i <= newLastVisibleIdx; i++)
        {
            ref Slot slot = ref slots.Items[i];
            if (slot.Object == null)
            {
                T template = m_handler.ObjectTemplate(i);
                List<T> reuse = ReuseList(template);
                bool isReused = reuse.Count > 0;
                T? obj;
                if (isReused)
                {
                    obj = ListUtils.PopLast(reuse);
                    int at = hideList.IndexOf(obj);
                    if (at >= 0)
                        ListUtils.FastEraseAt(hideList, at);
                }
                else
                {
                    // an inactive pool scope is logged by the object pool; the slot stays empty
                    // and the next pass tries again
                    obj = ObjectPoolManager.Exists ? ObjectPoolManager.Instance.SpawnPoolable(template, m_parentTransform, true) : null;
                    if (obj == null)
                        continue;
                }
                slot.Object = obj;
                slot.Template = template;
                m_handler.UpdateObject(obj, i, isReused);
            }
            else if (repositionPreviouslyVisibleObjects)
            {
                m_handler.RepositionObject(slot.Object, i);
            }
        }
        if (hideList.Count > 0)
            m_handler.HideObjects(hideList);
        if (bindAny)
        {
            m_firstVisibleIdx = newFirstVisibleIdx;
            m_lastVisibleIdx = newLastVisibleIdx;
        }
        else
        {
            ClearRange();
        }
    }

    /// <summary>The object bound at an index, or none.</summary>
    public T? GetVisibleObjectAtIndex(int index)
    {
        SimpleDynamicArray<Slot> slots = Slots;
        return index >= 0 && index < slots.Length ? slots.Items[index].Object : null;
    }

    /// <summary>Releases every bound object and hides every idle one; nothing stays bound.</summary>
    public void Reset()
    {
        AddStillVisibleObjectsToReusableList();
        HideAllReusableObjects();
        ClearRange();
    }

    /// <summary>Moves every bound object to its template's reuse list and empties its slot.</summary>
    public void AddStillVisibleObjectsToReusableList()
    {
        SimpleDynamicArray<Slot>? slots = m_scrollGridObjects;
        if (slots == null || !HasVisible)
            return;
        for (int i = m_firstVisibleIdx; i <= m_lastVisibleIdx && i < slots.Length; i++)
        {
            ref Slot slot = ref slots.Items[i];
            if (slot.Object != null)
                ReuseList(slot.Template!).Add(slot.Object);
            slot = default;
        }
    }

    /// <summary>Hides every idle object, one call per template.</summary>
    public void HideAllReusableObjects()
    {
        foreach (List<T> list in m_reusableListsDict.Values)
        {
            if (list.Count > 0)
                m_handler.HideObjects(list);
        }
    }

    /// <summary>
    /// Gives every object back to the core object pool. While the application closes (the pool
    /// manager is gone) the objects are only forgotten. The pool is not used afterwards.
    /// </summary>
    public void DespawnAllObjects()
    {
        SimpleDynamicArray<Slot>? slots = m_scrollGridObjects;
        if (ObjectPoolManager.Exists)
        {
            ObjectPoolManager manager = ObjectPoolManager.Instance;
            if (slots != null && HasVisible)
            {
                for (int i = m_firstVisibleIdx; i <= m_lastVisibleIdx && i < slots.Length; i++)
                {
                    if (slots.Items[i].Object is T obj && obj.IsAlive())
                        manager.DespawnPoolable(obj);
                }
            }
            foreach (List<T> list in m_reusableListsDict.Values)
            {
                foreach (T obj in list)
                {
                    if (obj.IsAlive())
                        manager.DespawnPoolable(obj);
                }
            }
        }
        foreach (List<T> list in m_reusableListsDict.Values)
            list.Clear();
        m_scrollGridObjects = null;
        ClearRange();
    }

    private SimpleDynamicArray<Slot> Slots => m_scrollGridObjects ?? throw new InvalidOperationException("The scroll grid's pool was used after its objects were despawned.");

    private void ClearRange()
    {
        m_firstVisibleIdx = int.MaxValue;
        m_lastVisibleIdx = int.MinValue;
    }

    private List<T> ReuseList(T template)
    {
        if (!m_reusableListsDict.TryGetValue(template, out List<T>? list))
        {
            list = new List<T>();
            m_reusableListsDict.Add(template, list);
        }
        return list;
    }
}
