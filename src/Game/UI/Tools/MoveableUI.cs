using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace KIV;

/// <summary>
/// Base of interface elements the player holds and drags with a finger. A press calls
/// <see cref="OnClick"/> and, when the element can move, holds it; while held every pointer move
/// places it (keeping the grip point with <see cref="m_useHoldOffset"/>, else centring it on the
/// finger); the release or <see cref="SetMoveable"/>(false) lets it go once. Pointer positions are
/// screen pixels and serve directly as world positions (a screen-space overlay interface).
/// </summary>
internal class MoveableUI : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    protected bool m_held;
    protected bool m_isMovable = true;
    public bool m_useHoldOffset;
    protected Vector2 m_offset;

    public bool Held => m_held;

    public bool IsMoveable => m_isMovable;

    public virtual bool CanMove() => m_isMovable;

    public void SetMoveable(bool canMove)
    {
        m_isMovable = canMove;
        if (!m_held || canMove)
            return;
        m_held = false;
        Vector3 at = Transform.Position;
        OnRelease(new Vector2(at.X, at.Y));
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        OnClick();
        if (!CanMove())
            return;
        m_held = true;
        Vector3 at = Transform.Position;
        m_offset = new Vector2(at.X, at.Y) - eventData.PressPosition;
        OnHeld();
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!m_held)
            return;
        Vector2 position = eventData.Position;
        if (m_useHoldOffset)
            position += m_offset;
        Transform.Position = new Vector3(position, 0f);
        OnDragging(position);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!m_held)
            return;
        m_held = false;
        OnRelease(eventData.Position);
    }

    protected virtual void OnHeld()
    {
    }

    protected virtual void OnDragging(Vector2 holdPos)
    {
    }

    protected virtual void OnRelease(Vector2 releasePos)
    {
    }

    protected virtual void OnClick()
    {
    }
}
