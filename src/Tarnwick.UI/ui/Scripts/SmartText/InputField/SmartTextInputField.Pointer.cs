/*
 * Turns pointer presses and drags into caret and selection positions. MayDrag gates the press,
 * begin, drag and end handlers. OnPointerDown and OnDrag convert a screen point into the text
 * component's local space, ask for the character index there and write it to the selection. OnDrag
 * also stores its screen point, camera and an out-of-bounds flag; StepDragOutside, which gets no
 * event, works from these until the drag ends or comes back inside.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Tarnwick.UI;

/// <summary>
/// Pointer input while editing: a press places the caret (a double press selects the word), a
/// drag moves the selection's focus, and a drag outside the viewport keeps stepping it.
/// </summary>
internal partial class SmartTextInputField : IBeginDragHandler, IDragHandler, IEndDragHandler
{
    protected bool m_UpdateDrag;
    protected bool m_DragPositionOutOfBounds;
    protected Vector2 m_LastPointerDownPosition;
    /// <summary>
    /// Negative infinity stands for no earlier press: the elapsed time is then infinite, so the
    /// next press counts as a single one.
    /// </summary>
    protected float m_PointerDownClickStartTime = float.NegativeInfinity;
    private Vector2 m_dragScreenPosition;
    private Camera? m_dragCamera;
    private double m_nextDragStep;

    /// <summary>Whether a pointer event may drive the field (left button, editing in place).</summary>
    protected bool MayDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        IOnScreenKeyboard keyboard = OnScreenKeyboard.For(Host);
        // The null test here is what lets ScreenToText dereference m_TextComponent unchecked, so
        // callers must pass MayDrag first.
        return IsActive() && IsInteractable() && eventData.Button == InputButton.Left && m_TextComponent != null
            && (!keyboard.IsSupported || InPlaceEditing() || m_HideMobileInput);
    }

    /// <summary>A screen point in the text component's local space (an overlay canvas without a camera).</summary>
    private Vector2 ScreenToText(Vector2 screen, Camera? camera)
    {
        RectTransform rt = m_TextComponent!.RectTransform!;
        Vector3 world = camera != null ? camera.ScreenToWorldPoint(new Vector3(screen, 0f)) : new Vector3(screen, 0f);
        Vector3 local = Vector3.Transform(world, rt.WorldToLocal);
        return new Vector2(local.X, local.Y);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!MayDrag(eventData))
            return;
        EventSystem.Current?.SetSelectedObject(SceneObject);
        // Read before the base handler runs: a press that finds editing off places no caret below.
        bool hadFocus = m_AllowInput;
        base.OnPointerDown(eventData);
        IOnScreenKeyboard keyboard = OnScreenKeyboard.For(Host);
        if (keyboard.IsSupported && !InPlaceEditing())
        {
            if (m_Keyboard is not { Active: true })
                OnSelect(eventData);
            return;
        }

        float now = Host.Time.UnscaledTime;
        // The 5 is compared with a squared distance: a shift of (1, 2) gives 5 and is too far,
        // while (1, 1) gives 2 and passes.
        bool doublePress = now - m_PointerDownClickStartTime < kDoubleClickDelay
            && (eventData.Position - m_LastPointerDownPosition).LengthSquared() < 5f;
        // A double press resets the time, so a quick third press counts as single instead of
        // pairing with the second.
        m_PointerDownClickStartTime = doublePress ? float.NegativeInfinity : now;
        m_LastPointerDownPosition = eventData.Position;

        if (hadFocus)
        {
            Vector2 local = ScreenToText(eventData.PointerPressRaycast.ScreenPosition, eventData.PressEventCamera);
            if (doublePress)
                SelectWordFromPosition(local);
            else
                caretPosition = GetCharacterIndexFromPosition(local);
        }
        UpdateLabel();
        eventData.Use();
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData))
            m_UpdateDrag = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!MayDrag(eventData))
            return;
        Vector2 local = ScreenToText(eventData.Position, eventData.PressEventCamera);
        // Moves the focus alone; the anchor stays where it was, and the range between them becomes
        // the selection.
        caretSelectPositionInternal = GetCharacterIndexFromPosition(local);
        MarkGeometryAsDirty();
        m_dragScreenPosition = eventData.Position;
        m_dragCamera = eventData.PressEventCamera;
        bool wasOut = m_DragPositionOutOfBounds;
        m_DragPositionOutOfBounds = m_TextViewport != null && !m_TextViewport.Rect.Contains(ScreenToViewport(eventData.Position, m_dragCamera));
        // Armed when the pointer crosses the edge. Resetting it on later moves outside would let
        // pointer movement bypass the step interval.
        if (m_DragPositionOutOfBounds && !wasOut)
            m_nextDragStep = Host.Time.RealTimeSinceStart;
        eventData.Use();
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData))
            m_UpdateDrag = false;
        // Cleared even if MayDrag refuses, which stops StepDragOutside in both cases.
        m_DragPositionOutOfBounds = false;
    }

    private Vector2 ScreenToViewport(Vector2 screen, Camera? camera)
    {
        Vector3 world = camera != null ? camera.ScreenToWorldPoint(new Vector3(screen, 0f)) : new Vector3(screen, 0f);
        Vector3 local = Vector3.Transform(world, m_TextViewport!.WorldToLocal);
        return new Vector2(local.X, local.Y);
    }

    /// <summary>While a drag stays outside the viewport: a line up or down (multi-line) or a
    /// character left or right (single-line) every 0.1 s or 0.05 s of real time.</summary>
    private void StepDragOutside()
    {
        if (!m_UpdateDrag || !m_DragPositionOutOfBounds || m_TextViewport == null)
            return;
        double now = Host.Time.RealTimeSinceStart;
        if (now < m_nextDragStep)
            return;
        Vector2 local = ScreenToViewport(m_dragScreenPosition, m_dragCamera);
        Rect view = m_TextViewport.Rect;
        if (multiLine)
        {
            if (local.Y > view.YMax)
                MoveUp(true);
            else if (local.Y < view.YMin)
                MoveDown(true);
        }
        else if (local.X < view.XMin)
        {
            MoveLeft(true, CaretMoveMode.RenderOrder);
        }
        else if (local.X > view.XMax)
        {
            MoveRight(true, CaretMoveMode.RenderOrder);
        }
        UpdateLabel();
        // Counted from now, not from the missed deadline, so a long frame yields one step rather
        // than a burst.
        m_nextDragStep = now + (multiLine ? kVScrollSpeed : kHScrollSpeed);
    }
}
