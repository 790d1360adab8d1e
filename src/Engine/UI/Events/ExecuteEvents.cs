/*
 * Routes one interface event to components that implement its handler interface, pairing a type
 * parameter with a shared delegate that calls the right method. Execute runs the delegate on the
 * matching components of one object, and ExecuteHierarchy repeats that on each parent until an
 * object had a handler. CanHandleEvent and GetEventHandler make the same test and the same climb
 * without calling a handler, so a caller can learn the receiver first. Nothing is stored between
 * calls; the event data is what handlers and caller share.
 */
using Engine.Hosting;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// Delivers an event to the handlers of an object (every enabled component with the handler
/// interface, in component order) or to the nearest object up the hierarchy that has one. A handler
/// that throws is logged and the others still run.
/// </summary>
public static class ExecuteEvents
{
    /// <summary>
    /// The pointer delegates cast the data, so they must be given a PointerEventData. A wrong type
    /// throws inside the try block of Execute, where it is logged like a failure of the handler
    /// itself.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnterHandler = static (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExitHandler = static (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDownHandler = static (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUpHandler = static (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClickHandler = static (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDragHandler = static (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> DragHandler = static (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDragHandler = static (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IDropHandler, BaseEventData> DropHandler = static (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> ScrollHandler = static (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelectedHandler = static (h, d) => h.OnUpdateSelected(d);
    public static readonly Action<ISelectHandler, BaseEventData> SelectHandler = static (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> DeselectHandler = static (h, d) => h.OnDeselect(d);
    /// <summary>
    /// Needs an AxisEventData, such as the one GetAxisEventData fills in.
    /// </summary>
    public static readonly Action<IMoveHandler, BaseEventData> MoveHandler = static (h, d) => h.OnMove((AxisEventData)d);
    public static readonly Action<ISubmitHandler, BaseEventData> SubmitHandler = static (h, d) => h.OnSubmit(d);
    public static readonly Action<ICancelHandler, BaseEventData> CancelHandler = static (h, d) => h.OnCancel(d);

    /// <summary>Runs the handlers of the object itself; true when it had at least one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        // A missing or destroyed target counts as having no handler, so callers can pass a
        // pointer's pressed or dragged object without checking it.
        if (target == null || target.m_destroyed)
            return false;
        List<Component> components = target.m_components;
        bool any = false;
        // Count is read again on each pass because a handler may add or remove components; a
        // foreach over the list would then throw.
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not T handler || !components[i].IsActiveAndEnabled)
                continue;
            // Set before the call, so a handler that throws still counts and ExecuteHierarchy
            // stops at this object.
            any = true;
            try
            {
                functor(handler, eventData);
            }
            catch (Exception e)
            {
                EngineLog.Error(CanvasSystem.PathOf(target) + " (" + components[i].GetType().Name + ") failed handling " + typeof(T).Name + ": " + e.GetType().Name + ": " + e.Message, components[i]);
            }
            // A handler may destroy its own object; the components after it are then skipped, but
            // the result is still true.
            if (target.m_destroyed)
                break;
        }
        return any;
    }

    /// <summary>Runs the handlers of the nearest object from <paramref name="root"/> upwards that has one, and returns it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        // The climb ends at the first object with an enabled handler, whether or not that handler
        // marks the event as used.
        for (Transform? t = root?.Transform; t != null; t = t.Parent)
        {
            if (Execute(t.SceneObject, eventData, functor))
                return t.SceneObject;
        }
        return null;
    }

    /// <summary>
    /// Applies the same test as Execute, stopping at the first match and running nothing.
    /// </summary>
    public static bool CanHandleEvent<T>(SceneObject? obj) where T : class, IEventSystemHandler
    {
        if (obj == null || obj.m_destroyed)
            return false;
        List<Component> components = obj.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T && components[i].IsActiveAndEnabled)
                return true;
        }
        return false;
    }

    /// <summary>The nearest object from <paramref name="root"/> upwards that would handle the event.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        // For a hit on a child without the handler whose parent has it, this returns the parent.
        for (Transform? t = root?.Transform; t != null; t = t.Parent)
        {
            if (CanHandleEvent<T>(t.SceneObject))
                return t.SceneObject;
        }
        return null;
    }
}
