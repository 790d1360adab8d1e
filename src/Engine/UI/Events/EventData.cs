using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>What every interface event carries: the event system and whether a handler used it.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) => EventSystem = eventSystem;

    public EventSystem EventSystem { get; }

    /// <summary>True once a handler has taken the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    public virtual void Reset() => Used = false;

    public SceneObject? SelectedObject
    {
        get => EventSystem.CurrentSelectedObject;
        set => EventSystem.SetSelectedObject(value, this);
    }
}

/// <summary>Which mouse button a pointer event is about.</summary>
public enum InputButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>The four navigation directions, and none.</summary>
public enum MoveDirection
{
    Left = 0,
    Up = 1,
    Right = 2,
    Down = 3,
    None = 4,
}

/// <summary>A navigation event: the direction of an arrow key.</summary>
public sealed class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem eventSystem) : base(eventSystem) { }

    public Vector2 MoveVector { get; set; }
    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
}

/// <summary>
/// One pointer's state as the input module sees it: positions in screen pixels (origin lower left),
/// the press, the objects entered, pressed and dragged, and the click count.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    public int PointerId { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }

    /// <summary>Where the pointer went down, in screen pixels.</summary>
    public Vector2 PressPosition { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The object the pointer is over (the raycast's first hit).</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that took the press (a down or click handler).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object that took the press before this one.</summary>
    public SceneObject? LastPress { get; set; }

    /// <summary>The object hit by the press, whether or not it handles it.</summary>
    public SceneObject? RawPointerPress { get; set; }

    public SceneObject? PointerDrag { get; set; }

    /// <summary>The entered objects, innermost first.</summary>
    public List<SceneObject> Hovered { get; } = new();

    public bool EligibleForClick { get; set; }
    public int ClickCount { get; set; }

    /// <summary>When the last press went down (unscaled seconds).</summary>
    public float ClickTime { get; set; }

    public InputButton Button { get; set; }
    public bool Dragging { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    public Vector2 ScrollDelta { get; set; }

    public Camera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;
    public Camera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;

    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {PointerId} at {Position} delta {Delta} button {Button} enter {PointerEnter?.Name} press {PointerPress?.Name} drag {PointerDrag?.Name} clicks {ClickCount}";
}

/// <summary>One hit of a raycaster.</summary>
public struct RaycastResult
{
    public SceneObject? SceneObject;
    public BaseRaycaster? Module;
    public float Distance;
    public int Index;
    public int Depth;
    public int SortingOrder;
    public Vector2 ScreenPosition;

    public readonly bool IsValid => Module != null && SceneObject != null;

    public void Clear() => this = default;

    public override readonly string ToString() => SceneObject == null ? "(none)" : SceneObject.Name + " depth " + Depth;
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
public interface IMoveHandler : IEventSystemHandler { void OnMove(AxisEventData eventData); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }
