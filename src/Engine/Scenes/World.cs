/*
 * Tracks scene objects and their components, and turns changes of flags, parents and lifetime into
 * callbacks such as Awake, OnEnable, Start and OnDestroy. RefreshHierarchy carries the active flag
 * down the tree and hands components to RefreshActivation, which wakes, enables or disables them
 * and queues a first Start. RunStarts then puts them on the phase lists that the Run methods walk.
 * Destruction is immediate, or marked at once and carried out by RunDeferredDestroys. Clone builds
 * its copy with waking suspended and fills the fields through CloneFields, so that Awake finds
 * them set.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Engine.Hosting;

namespace Engine.Scenes;

/// <summary>
/// The host's objects and components: activation, waking, the per-phase call lists, starts and
/// destruction. Main thread only.
/// </summary>
internal sealed class World
{
    private static readonly Comparison<Component> s_byOrder = static (a, b) =>
    {
        int c = a.m_info.Order.CompareTo(b.m_info.Order);
        // The id breaks ties because Array.Sort and List.Sort are not stable. For (order 0, id 7),
        // (order -5, id 9) and (order 0, id 3) the result is ids 9, 3, 7.
        return c != 0 ? c : a.m_id.CompareTo(b.m_id);
    };

    private readonly EngineHost m_host;
    private readonly PhaseList m_updates = new(PhaseList.Kind.Update);
    private readonly PhaseList m_lateUpdates = new(PhaseList.Kind.LateUpdate);
    private readonly PhaseList m_fixedUpdates = new(PhaseList.Kind.FixedUpdate);
    private readonly PhaseList m_application = new(PhaseList.Kind.Application);
    /// <summary>
    /// RunStarts swaps this list with m_startWork, so a Start that enables another component adds
    /// to a list that is not being walked.
    /// </summary>
    private List<Component> m_startQueue = new();
    private List<Component> m_startWork = new();
    private readonly List<EngineObject> m_destroyQueue = new();
    private readonly List<EngineObject> m_destroyWork = new();
    private readonly List<Component> m_wakeQueue = new();
    /// <summary>
    /// A count, not a flag, so suspensions can nest: a clone made while waking is already held back
    /// raises it from 1 to 2, and its ResumeWaking returns it to 1 without waking anything.
    /// </summary>
    private int m_wakeSuspended;

    public World(EngineHost host) => m_host = host;

    /// <summary>
    /// Moves on whenever something that decides what the interface shows or can be touched may have
    /// changed: a transform moved or resized, a parent or sibling order changed, an object or
    /// component switched on or off, added or destroyed. Readers that keep derived state (the
    /// raycasters' target lists) rebuild when it differs from the value they saw.
    /// </summary>
    internal int ChangeStamp;

    private ConsoleLog Log => m_host.Log;

    // ---- objects and hierarchy ---------------------------------------------------------------

    public void AddObject(SceneObject obj, Transform? parent)
    {
        if (parent != null)
        {
            SceneObject p = parent.SceneObject;
            obj.m_scene = p.m_scene;
            parent.m_children.Add(obj.m_transform);
            parent.OnChildAdded();
            obj.m_transform.m_parent = parent;
            // m_activeSelf is not consulted here, which is why CloneTree switches off the copy of
            // an inactive object afterwards and refreshes it.
            obj.m_activeInHierarchy = p.m_activeInHierarchy;
        }
        else
        {
            Scene scene = m_host.Scenes.SceneForNewObject();
            obj.m_scene = scene;
            scene.m_roots.Add(obj);
            obj.m_activeInHierarchy = true;
        }
    }

    public void Reparent(SceneObject obj, Transform? parent)
    {
        Transform t = obj.m_transform;
        // Must run while m_parent still holds the old parent, since that decides whether the
        // object sits in a child list or among the scene's roots.
        if (t.m_parent != null)
            t.m_parent.m_children.Remove(t);
        else
            obj.m_scene.m_roots.Remove(obj);
        t.m_parent = parent;
        if (parent != null)
        {
            parent.m_children.Add(t);
            parent.OnChildAdded();
            Scene scene = parent.SceneObject.m_scene;
            if (!ReferenceEquals(scene, obj.m_scene))
                SetScene(obj, scene);
        }
        else
        {
            obj.m_scene.m_roots.Add(obj);
        }
        // Links and scene are final by now, so callbacks raised here see the new place. Moving an
        // active object under an inactive parent disables its whole subtree.
        RefreshHierarchy(obj);
    }

    internal static void SetScene(SceneObject obj, Scene scene)
    {
        // Objects hold their own scene reference, so the subtree is rewritten too. A child left
        // with the old one would join the wrong scene's roots when later detached.
        obj.m_scene = scene;
        foreach (Transform child in obj.m_transform.m_children)
            SetScene(child.m_owner!, scene);
    }

    /// <summary>Re-evaluates the active-in-hierarchy flag of an object and everything below it.</summary>
    public void RefreshHierarchy(SceneObject obj)
    {
        if (obj.m_destroyed)
            return;
        Transform? parent = obj.m_transform.m_parent;
        // The parent's flag already sums up the ancestors above it, so looking one level up is
        // enough.
        bool active = obj.m_activeSelf && (parent == null || parent.SceneObject.m_activeInHierarchy);
        // An unchanged flag ends the descent, because the flags below derive from this one.
        if (active == obj.m_activeInHierarchy)
            return;
        ChangeStamp++;
        obj.m_activeInHierarchy = active;
        List<Component> components = obj.m_components;
        // Indexed, with Count read again at each step, because an Awake or OnEnable may add
        // components to this list and a foreach would then throw.
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (!active)
                c.StopAllRoutines();
            RefreshActivation(c);
            // A callback may have destroyed the object or switched it back. The nested call has
            // then already dealt with the subtree, and going on would apply a stale value.
            if (obj.m_destroyed || obj.m_activeInHierarchy != active)
                return;
        }
        List<Transform> children = obj.m_transform.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            RefreshHierarchy(children[i].m_owner!);
            if (obj.m_destroyed || obj.m_activeInHierarchy != active)
                return;
        }
    }

    // ---- components --------------------------------------------------------------------------

    public void ComponentAdded(Component c) => RefreshActivation(c);

    /// <summary>Brings a component's awake and enabled state in line with its flags.</summary>
    public void RefreshActivation(Component c)
    {
        if (c.m_destroyed)
            return;
        ChangeStamp++;
        SceneObject owner = c.m_owner!;
        if (!c.m_awoken)
        {
            // Awake depends on the owner being active, not on m_enabled: a disabled component on
            // an active object is woken but gets no OnEnable.
            if (!owner.m_activeInHierarchy || c.m_destroyPending)
                return;
            if (m_wakeSuspended > 0)
            {
                if (!m_wakeQueue.Contains(c))
                    m_wakeQueue.Add(c);
                return;
            }
            // Set before the call, so a refresh triggered from inside Awake does not wake the
            // component again.
            c.m_awoken = true;
            Call(c, static x => x.CallAwake());
            if (c.m_destroyed)
                return;
        }

        // Computed after Awake so that changes made there count. m_enabledState records what the
        // component was last told; callbacks are raised only when the two differ.
        bool want = owner.m_activeInHierarchy && c.m_enabled && !c.m_destroyPending && !owner.m_destroyPending;
        if (want && !c.m_enabledState)
        {
            c.m_enabledState = true;
            if (c.m_info.HasPause || c.m_info.HasFocus || c.m_info.HasQuit)
                m_application.Add(c);
            // A component that has had its Start returns to the phase lists directly; any other
            // goes through the start queue, so that Start comes before its first Update.
            if (c.m_started)
                List(c);
            else
                QueueStart(c);
            // Called last, once the state is recorded: if OnEnable disables the component, the
            // nested refresh sees m_enabledState set and undoes the listing.
            Call(c, static x => x.CallOnEnable());
        }
        else if (!want && c.m_enabledState)
        {
            c.m_enabledState = false;
            Unlist(c);
            m_application.MarkDirty();
            Call(c, static x => x.CallOnDisable());
        }
    }

    private void QueueStart(Component c)
    {
        // Disabling leaves the entry in the queue, so switching a component off and on before
        // RunStarts would otherwise add it twice.
        if (c.m_startQueued)
            return;
        c.m_startQueued = true;
        m_startQueue.Add(c);
    }

    private void List(Component c)
    {
        c.m_listed = true;
        ComponentTypeInfo info = c.m_info;
        if (info.HasUpdate)
            m_updates.Add(c);
        if (info.HasLateUpdate)
            m_lateUpdates.Add(c);
        if (info.HasFixedUpdate)
            m_fixedUpdates.Add(c);
    }

    private void Unlist(Component c)
    {
        if (!c.m_listed)
            return;
        // Walk tests this flag before each call, so clearing it takes effect even in the middle of
        // a walk. The lists are only marked dirty here.
        c.m_listed = false;
        if (c.m_inUpdateList)
            m_updates.MarkDirty();
        if (c.m_inLateList)
            m_lateUpdates.MarkDirty();
        if (c.m_inFixedList)
            m_fixedUpdates.MarkDirty();
    }

    /// <summary>Holds back waking (a scene or a clone is being built) until <see cref="ResumeWaking"/>.</summary>
    public void SuspendWaking() => m_wakeSuspended++;

    /// <summary>Ends a <see cref="SuspendWaking"/>; the last one wakes what was held back, by
    /// execution order, then creation.</summary>
    public void ResumeWaking()
    {
        // Calls must pair up. One resume too many leaves the count at -1, and the next
        // SuspendWaking would only raise it to 0 and hold nothing back.
        if (--m_wakeSuspended > 0)
            return;
        while (m_wakeQueue.Count > 0)
        {
            // Works on a copy because an Awake may clone objects, whose own suspend and resume
            // fill and drain the queue during the loop below.
            Component[] batch = m_wakeQueue.ToArray();
            m_wakeQueue.Clear();
            Array.Sort(batch, s_byOrder);
            foreach (Component c in batch)
                RefreshActivation(c);
        }
    }

    // ---- frame phases ------------------------------------------------------------------------

    /// <summary>Start of every component that has not started and is active and enabled.</summary>
    public void RunStarts()
    {
        // Repeats until no Start has queued another, so components enabled by a Start also start
        // in this call. They form a later round, and execution order holds only within a round.
        while (m_startQueue.Count > 0)
        {
            (m_startQueue, m_startWork) = (m_startWork, m_startQueue);
            m_startWork.Sort(s_byOrder);
            for (int i = 0; i < m_startWork.Count; i++)
            {
                Component c = m_startWork[i];
                // Cleared before the checks, so a component skipped because it is disabled can be
                // queued again once it is re-enabled.
                c.m_startQueued = false;
                if (c.m_started || c.m_destroyed || c.m_destroyPending || !c.m_enabledState)
                    continue;
                c.m_started = true;
                Call(c, static x => x.CallStart());
                // Start may have disabled or destroyed the component. This is reached even when
                // Start threw, since Call logs the exception, so such a component still gets its
                // updates.
                if (c.m_enabledState && !c.m_destroyPending && !c.m_destroyed)
                    List(c);
            }
            m_startWork.Clear();
        }
    }

    public void RunUpdates() => Walk<UpdateCall>(m_updates);

    public void RunLateUpdates() => Walk<LateUpdateCall>(m_lateUpdates);

    public void RunFixedUpdates() => Walk<FixedUpdateCall>(m_fixedUpdates);

    /// <summary>What one phase calls on each listed component. A struct type argument, so the
    /// walk is compiled once per phase with the call in place (no delegate on the hot path).</summary>
    private interface IPhaseCall
    {
        void Call(Component c);
    }

    private struct UpdateCall : IPhaseCall
    {
        public readonly void Call(Component c) => c.CallUpdate();
    }

    private struct LateUpdateCall : IPhaseCall
    {
        public readonly void Call(Component c) => c.CallLateUpdate();
    }

    private struct FixedUpdateCall : IPhaseCall
    {
        public readonly void Call(Component c) => c.CallFixedUpdate();
    }

    /// <summary>Calls the phase on every component still listed; one that throws is logged and the
    /// walk goes on with the next (the try is entered again only after a throw).</summary>
    private void Walk<TCall>(PhaseList list) where TCall : struct, IPhaseCall
    {
        TCall call = default;
        list.BeginWalk();
        Component[] items = list.Items;
        // Read once, so the walk covers no more entries than were present at its start.
        int count = list.Count;
        int i = 0;
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    Component c = items[i];
                    if (c.m_listed)
                        call.Call(c);
                }
            }
            catch (Exception e)
            {
                // The index lives outside the try, so it still points at the component that threw.
                // With five items and a throw at index 2, item 2 is logged, the index becomes 3
                // and the inner loop resumes there.
                Log.Exception(e, items[i]);
                i++;
            }
        }
        list.EndWalk();
    }

    public enum AppEvent
    {
        Pause,
        Focus,
        Quit,
    }

    /// <summary>Delivers pause, focus or quit to every active, enabled component that listens.</summary>
    public void Deliver(AppEvent kind, bool value)
    {
        PhaseList list = m_application;
        list.BeginWalk();
        Component[] items = list.Items;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = items[i];
            // Asks the list instead of m_listed, because components join this list when enabled,
            // before their Start, while m_listed is still false.
            if (!list.IsMember(c))
                continue;
            try
            {
                switch (kind)
                {
                    case AppEvent.Pause:
                        if (c.m_info.HasPause)
                            c.CallPause(value);
                        break;
                    case AppEvent.Focus:
                        if (c.m_info.HasFocus)
                            c.CallFocus(value);
                        break;
                    default:
                        if (c.m_info.HasQuit)
                            c.CallQuit();
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, c);
            }
        }
        list.EndWalk();
    }

    private void Call(Component c, Action<Component> call)
    {
        // Awake, OnEnable, Start and the rest may run outside a frame (an object added or shown
        // by code outside the loop, as tests do). They run under the loop's context all the same,
        // so the awaits they start resume on the loop and not on whatever thread the caller's
        // context would send them to.
        SynchronizationContext? outer = SynchronizationContext.Current;
        SynchronizationContext loop = m_host.LoopContext;
        bool swap = !ReferenceEquals(outer, loop) && m_host.IsMainThread;
        if (swap)
            SynchronizationContext.SetSynchronizationContext(loop);
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            // The exception ends here, so callers finish their bookkeeping: DestroyComponents
            // still sets m_destroyed after an OnDestroy that throws.
            Log.Exception(e, c);
        }
        finally
        {
            if (swap)
                SynchronizationContext.SetSynchronizationContext(outer);
        }
    }

    // ---- destruction -------------------------------------------------------------------------

    public void QueueDestroy(EngineObject obj)
    {
        // Marking stops updates and routines at once, while OnDisable and OnDestroy wait for
        // RunDeferredDestroys. m_enabledState stays set, which is how DestroyComponents knows
        // OnDisable is still owed.
        MarkPending(obj);
        m_destroyQueue.Add(obj);
    }

    private void MarkPending(EngineObject obj)
    {
        obj.m_destroyPending = true;
        if (obj is Component c)
        {
            Unlist(c);
            m_application.MarkDirty();
            c.StopAllRoutines();
            return;
        }
        var o = (SceneObject)obj;
        foreach (Component comp in o.m_components)
            MarkPending(comp);
        foreach (Transform child in o.m_transform.m_children)
            MarkPending(child.m_owner!);
    }

    /// <summary>Step 7: carries out the destructions asked for during the frame (and those they ask for).</summary>
    public void RunDeferredDestroys()
    {
        while (m_destroyQueue.Count > 0)
        {
            // Moved to a work list because callbacks may queue further destructions, which the
            // next round picks up.
            m_destroyWork.AddRange(m_destroyQueue);
            m_destroyQueue.Clear();
            foreach (EngineObject obj in m_destroyWork)
            {
                // An object can be queued twice, or after its parent: for parent then child,
                // destroying the parent has already destroyed the child.
                if (!obj.m_destroyed)
                    DestroyImmediate(obj);
            }
            m_destroyWork.Clear();
        }
    }

    public void DestroyImmediate(EngineObject obj)
    {
        if (obj.m_destroyed)
            return;
        ChangeStamp++;
        if (obj is Component component)
        {
            DestroyComponents(new List<Component>(1) { component });
            // Removed only after the callbacks, so OnDisable and OnDestroy still find the
            // component in its owner's list.
            component.m_owner?.m_components.Remove(component);
            return;
        }

        var root = (SceneObject)obj;
        var objects = new List<SceneObject>();
        // The subtree and its components are gathered before any callback runs, so hierarchy
        // changes made by callbacks do not disturb the loops.
        Collect(root, objects);
        var components = new List<Component>();
        foreach (SceneObject o in objects)
        {
            // Set on the gathered objects before the first callback, so RefreshActivation cannot
            // enable a component among them again.
            o.m_destroyPending = true;
            components.AddRange(o.m_components);
        }
        DestroyComponents(components);

        // Only the root is unlinked; its descendants stay attached to one another.
        Transform t = root.m_transform;
        if (t.m_parent != null)
            t.m_parent.m_children.Remove(t);
        else
            root.m_scene.m_roots.Remove(root);
        foreach (SceneObject o in objects)
        {
            o.m_destroyed = true;
            o.m_activeInHierarchy = false;
            o.m_components.Clear();
        }
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        // Parents go in before their children, which makes a parent's components come first in
        // both passes of DestroyComponents.
        into.Add(o);
        foreach (Transform child in o.m_transform.m_children)
            Collect(child.m_owner!, into);
    }

    private void DestroyComponents(List<Component> components)
    {
        // Two passes, so that OnDisable reaches the whole group before the first OnDestroy. For
        // enabled A and B: A disabled, B disabled, A destroyed, B destroyed.
        foreach (Component c in components)
        {
            if (c.m_destroyed)
                continue;
            c.m_destroyPending = true;
            c.StopAllRoutines();
            if (c.m_enabledState)
            {
                c.m_enabledState = false;
                Unlist(c);
                m_application.MarkDirty();
                Call(c, static x => x.CallOnDisable());
            }
        }
        foreach (Component c in components)
        {
            if (c.m_destroyed)
                continue;
            Unlist(c);
            // A component that was never woken gets no OnDestroy.
            if (c.m_awoken)
                Call(c, static x => x.CallOnDestroy());
            c.m_destroyed = true;
            // Stopped a second time because OnDisable or OnDestroy may have started new routines.
            c.StopAllRoutines();
            c.CancelLife();
        }
    }

    /// <summary>Destroys every object of a scene at once.</summary>
    public void DestroyScene(Scene scene)
    {
        // Takes the first root each time, since DestroyImmediate removes it from the list. Roots
        // added by callbacks are destroyed as well.
        while (scene.m_roots.Count > 0)
            DestroyImmediate(scene.m_roots[0]);
    }

    // ---- clones ------------------------------------------------------------------------------

    public SceneObject Clone(SceneObject template, Transform? parent, Vector3? position)
    {
        // Leads from template objects, transforms and components to their copies. Keys compare by
        // reference, so an Equals override cannot merge two of them.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        SuspendWaking();
        SceneObject copy;
        try
        {
            copy = CloneTree(template, parent, map, pairs);
            if (position.HasValue)
                copy.m_transform.Position = position.Value;
            // Waits until the whole tree exists, because a field may point at an object that is
            // cloned later than its holder.
            foreach ((Component source, Component target) in pairs)
                CopyFields(source, target, map);
        }
        finally
        {
            // In a finally because a count left raised would go on holding back waking. The
            // copies' Awake runs here, before Clone returns, unless an outer suspension remains.
            ResumeWaking();
        }
        return copy;
    }

    private SceneObject CloneTree(SceneObject source, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var transform = (Transform)Activator.CreateInstance(source.m_transform.GetType())!;
        var copy = new SceneObject(source.Name, parent, transform) { Layer = source.Layer };
        transform.CopyLocalFrom(source.m_transform);
        map[source] = copy;
        map[source.m_transform] = transform;
        foreach (Component c in source.m_components)
        {
            if (c.m_destroyed)
                continue;
            var clone = (Component)Activator.CreateInstance(c.GetType())!;
            // Carried over by hand because CopyFields stops short of Component's own fields.
            clone.m_enabled = c.m_enabled;
            map[c] = clone;
            pairs.Add((c, clone));
        }
        foreach (Transform child in source.m_transform.m_children)
        {
            if (!child.SceneObject.m_destroyed)
                CloneTree(child.SceneObject, transform, map, pairs);
        }
        // Components are attached after the children exist; waking is suspended meanwhile.
        foreach ((Component s, Component t) in pairs)
        {
            // The list is shared by the whole recursion and by now also holds the descendants'
            // pairs; the owner test picks out those of this object.
            if (ReferenceEquals(s.m_owner, source))
                copy.Attach(t);
        }
        if (!source.m_activeSelf)
        {
            // Components of this copy that wait in the wake queue are passed over by ResumeWaking
            // and wake when the object is activated.
            copy.m_activeSelf = false;
            RefreshHierarchy(copy);
        }
        return copy;
    }

    private static void CopyFields(Component source, Component target, Dictionary<object, object> map)
    {
        // Climbs class by class because reflection on a derived type does not return the private
        // fields of its bases.
        for (Type? type = source.GetType(); type != null && type != typeof(Component); type = type.BaseType)
        {
            foreach (FieldInfo field in CloneFields.Of(type))
                field.SetValue(target, Remap(field.GetValue(source), map));
        }
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject or Transform:
                // A reference to the template's own child becomes the copy's child; one to an
                // object outside the template stays as it is.
                return map.TryGetValue(value, out object? mapped) ? mapped : value;
            case Array array:
            {
                var copy = (Array)array.Clone();
                // Array.Clone is shallow, which is enough for value elements. Arrays of more than
                // one dimension keep the template's element references.
                if (array.Rank == 1 && !array.GetType().GetElementType()!.IsValueType)
                {
                    for (int i = 0; i < copy.Length; i++)
                        copy.SetValue(Remap(copy.GetValue(i), map), i);
                }
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                // The copy gets a list of its own, so adding to it leaves the template's alone.
                // Two fields that share one list end up with separate lists.
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                bool remap = !value.GetType().GetGenericArguments()[0].IsValueType;
                foreach (object? item in list)
                    copy.Add(remap ? Remap(item, map) : item);
                return copy;
            }
            default:
                // Strings and boxed values pass through, and an instance of any other class is
                // shared by template and copy.
                return value;
        }
    }

    public void CollectAll<T>(Scene scene, List<T> results, bool includeInactive) where T : class
    {
        // Appends root by root, without clearing what results already holds.
        foreach (SceneObject root in scene.m_roots)
            SceneObject.CollectDown(root, results, includeInactive);
    }
}

/// <summary>The fields a clone copies, per class: instance fields that are not readonly, not
/// delegates and not marked [NonSerialized].</summary>
internal static class CloneFields
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> s_cache = new();

    /// <summary>
    /// Leaving out delegates means event subscribers do not carry over to a copy. Two threads
    /// asking at once may both run the factory, but one array is kept.
    /// </summary>
    public static FieldInfo[] Of(Type type) => s_cache.GetOrAdd(type, static t =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(f => !f.IsInitOnly && !typeof(Delegate).IsAssignableFrom(f.FieldType) && !f.IsDefined(typeof(NonSerializedAttribute), false))
            .ToArray());
}
