using Engine.Scenes;
using Engine.UI;

namespace KIV.UI.Popups.Components;

/// <summary>
/// Ticking by dragging: a press on a toggle gives it the opposite state and starts a drag; every other
/// toggle the pointer then enters takes the same state; the release ends it. On a plain tap the press's
/// change is undone at the release, so the toggle's own click makes the single change. A drag that
/// starts on a tick belongs to the ticking (the list does not scroll under it); drags that start
/// elsewhere on a row scroll the list.
/// </summary>
internal sealed class DraggableToggleDetector : Component, IPointerDownHandler, IPointerEnterHandler, IPointerUpHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private static bool s_isDragging;
    private static bool s_targetState;
    private static SceneObject? s_lastToggled;
    private static SceneObject? s_dragStartToggle;

    public Toggle? m_toggle;

    /// <summary>A drag is under way (for the views that show it and for tests).</summary>
    internal static bool IsDragging => s_isDragging;

    protected override void Awake() => m_toggle ??= Get<Toggle>();

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!m_toggle.IsAlive())
            return;
        s_isDragging = true;
        s_dragStartToggle = SceneObject;
        s_targetState = !m_toggle.IsOn;
        ToggleState();
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (s_isDragging && !ReferenceEquals(s_lastToggled, SceneObject))
            ToggleState();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (ReferenceEquals(s_dragStartToggle, SceneObject) && ReferenceEquals(s_lastToggled, SceneObject) && m_toggle.IsAlive())
            m_toggle.IsOn = !s_targetState;
        s_isDragging = false;
        s_dragStartToggle = null;
        s_lastToggled = null;
    }

    // held here so the scroll view above does not take the drag
    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
    }

    public void OnEndDrag(PointerEventData eventData)
    {
    }

    public void ToggleState()
    {
        if (m_toggle.IsAlive() && m_toggle.IsInteractable())
            m_toggle.IsOn = s_targetState;
        s_lastToggled = SceneObject;
    }

    /// <summary>Forgets a drag (a popup closing mid-drag).</summary>
    internal static void Reset()
    {
        s_isDragging = false;
        s_dragStartToggle = null;
        s_lastToggled = null;
    }
}
