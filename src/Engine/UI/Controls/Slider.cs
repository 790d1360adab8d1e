/*
 * Turns pointer drags and navigation moves into one clamped number and mirrors it in the anchors
 * of an optional fill and handle. Pointer input passes through UpdateDrag to NormalizedValue and
 * then Value, while OnMove adds or subtracts a step; both end in Set, the one place that writes
 * m_value. Set clamps, stores, redraws and then notifies OnValueChanged if asked. The press must
 * come before the drag, since OnPointerDown records the grab offset that later OnDrag calls
 * subtract.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A value between a minimum and a maximum set by dragging along a track (a fill and a handle show it); arrows step it by a tenth (or one for whole numbers).</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    private RectTransform? m_fillRect;
    private RectTransform? m_handleRect;
    private Direction m_direction;
    private float m_minValue;
    private float m_maxValue = 1f;
    private bool m_wholeNumbers;
    private float m_value;
    /// <summary>
    /// Pointer position relative to the handle's centre at the press, in the handle's local units;
    /// zero when the press missed the handle.
    /// </summary>
    private Vector2 m_offset;

    public UIEvent<float> OnValueChanged { get; } = new();

    public RectTransform? FillRect { get => m_fillRect; set { m_fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => m_handleRect; set { m_handleRect = value; UpdateVisuals(); } }
    public Direction SlideDirection { get => m_direction; set { m_direction = value; UpdateVisuals(); } }
    /// <summary>
    /// The stored value is clamped again without raising OnValueChanged. UpdateVisuals is still
    /// needed because Set returns early when the value stays the same: at 5 in 0..10, a new minimum
    /// of -10 keeps 5 but moves the fraction from 0.5 to 0.75.
    /// </summary>
    public float MinValue { get => m_minValue; set { m_minValue = value; Set(m_value, false); UpdateVisuals(); } }
    public float MaxValue { get => m_maxValue; set { m_maxValue = value; Set(m_value, false); UpdateVisuals(); } }
    public bool WholeNumbers { get => m_wholeNumbers; set { m_wholeNumbers = value; Set(m_value, false); UpdateVisuals(); } }

    public float Value
    {
        get => m_wholeNumbers ? MathF.Round(m_value) : m_value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // A range thinner than 1e-6 reads as 0, which avoids dividing by zero. In 10..20, a value
        // of 12.5 gives 0.25.
        get => MathF.Abs(m_maxValue - m_minValue) < 1e-6f ? 0f : Math.Clamp((Value - m_minValue) / (m_maxValue - m_minValue), 0f, 1f);
        set => Value = m_minValue + (m_maxValue - m_minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private static bool Alive(RectTransform? rt) => rt != null && rt.SceneObject != null && !rt.SceneObject.m_destroyed;

    private int Axis => m_direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool ReverseValue => m_direction is Direction.RightToLeft or Direction.TopToBottom;

    /// <summary>
    /// With a maximum below the minimum the fractional step is negative, so adding it still moves
    /// towards m_maxValue.
    /// </summary>
    private float StepSize => m_wholeNumbers ? 1f : (m_maxValue - m_minValue) * 0.1f;

    protected virtual void Set(float input, bool sendCallback)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, so the limits are ordered
        // first.
        float lo = MathF.Min(m_minValue, m_maxValue), hi = MathF.Max(m_minValue, m_maxValue);
        float v = Math.Clamp(input, lo, hi);
        if (m_wholeNumbers)
            v = MathF.Round(v);
        // An unchanged value neither redraws nor notifies, which also ends the recursion if a
        // listener sets the same value again.
        if (m_value == v)
            return;
        // Stored before the callback, so a listener that reads Value sees the new number.
        m_value = v;
        UpdateVisuals();
        if (sendCallback)
            OnValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Set(m_value, false);
        UpdateVisuals();
    }

    /// <summary>Sets the fill's and the handle's anchors along the axis from the normalised value.</summary>
    private void UpdateVisuals()
    {
        float nv = NormalizedValue;
        int axis = Axis;
        if (Alive(m_fillRect))
        {
            // Start from anchors that span the whole parent, then move one edge. At 0.3, left to
            // right ends at max.X = 0.3, while right to left starts at min.X = 0.7.
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (ReverseValue)
                Set(ref min, axis, 1f - nv);
            else
                Set(ref max, axis, nv);
            m_fillRect!.SetLayout(min, max, m_fillRect.Pivot, m_fillRect.SizeDelta, m_fillRect.AnchoredPosition);
        }
        if (Alive(m_handleRect))
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = ReverseValue ? 1f - nv : nv;
            // Both anchors meet at one point on the axis, so the handle travels without stretching
            // along it.
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            m_handleRect!.SetLayout(min, max, m_handleRect.Pivot, m_handleRect.SizeDelta, m_handleRect.AnchoredPosition);
        }

        // Inside UpdateVisuals this local function hides the Set method that changes the value.
        static void Set(ref Vector2 v, int axis, float value)
        {
            if (axis == 0)
                v.X = value;
            else
                v.Y = value;
        }
    }

    /// <summary>The rectangle the pointer is read against: the handle's or the fill's parent, else the slider's own.</summary>
    private RectTransform? ClickRect =>
        (Alive(m_handleRect) ? m_handleRect!.ParentRectTransform : null)
        ?? (Alive(m_fillRect) ? m_fillRect!.ParentRectTransform : null)
        ?? RectTransform;

    private void UpdateDrag(PointerEventData eventData)
    {
        RectTransform? clickRect = ClickRect;
        if (clickRect == null)
            return;
        // Measured from the rectangle's minimum corner, less the grab offset. With a left edge at
        // -100, a width of 200, the pointer at 0 and an offset of 10, this gives 90, so 0.45, or
        // 0.55 when reversed.
        Vector2 local = ScreenToLocal(clickRect, eventData.Position, eventData.PressEventCamera) - clickRect.Rect.Min - m_offset;
        Vector2 size = clickRect.Rect.Size;
        float span = Axis == 0 ? size.X : size.Y;
        if (span <= 0f)
            return;
        float val = Math.Clamp((Axis == 0 ? local.X : local.Y) / span, 0f, 1f);
        NormalizedValue = ReverseValue ? 1f - val : val;
    }

    internal static Vector2 ScreenToLocal(RectTransform rect, Vector2 screen, Camera? camera)
    {
        // Without a camera, screen pixels are taken directly as world coordinates.
        Vector3 world = camera != null ? camera.ScreenToWorldPoint(new Vector3(screen, 0f)) : new Vector3(screen, 0f);
        Vector3 local = Vector3.Transform(world, rect.WorldToLocal);
        return new Vector2(local.X, local.Y);
    }

    private bool MayDrag(PointerEventData eventData) => IsActive() && IsInteractable() && eventData.Button == InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData))
            return;
        base.OnPointerDown(eventData);
        m_offset = Vector2.Zero;
        if (Alive(m_handleRect))
        {
            Vector2 inHandle = ScreenToLocal(m_handleRect!, eventData.Position, eventData.PressEventCamera);
            if (m_handleRect!.Rect.Contains(inHandle))
            {
                m_offset = inHandle - m_handleRect.Rect.Center;
                // Grabbing the handle leaves the value alone until a drag; a press elsewhere falls
                // through and jumps to the pointer.
                return;
            }
        }
        UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData))
            UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsActive() || !IsInteractable())
        {
            base.OnMove(eventData);
            return;
        }
        int axis = Axis;
        bool reverse = ReverseValue;
        switch (eventData.MoveDir)
        {
            // A move along the axis changes the value only when no selectable lies that way;
            // otherwise the default case hands it to the base class. In 0..1 at 0.5, Left gives
            // 0.4, or 0.6 when reversed. At a limit Set changes nothing, yet the event is still
            // marked used.
            case MoveDirection.Left when axis == 0 && FindSelectableOnLeft() == null:
                Set(reverse ? Value + StepSize : Value - StepSize, true);
                eventData.Use();
                break;
            case MoveDirection.Right when axis == 0 && FindSelectableOnRight() == null:
                Set(reverse ? Value - StepSize : Value + StepSize, true);
                eventData.Use();
                break;
            case MoveDirection.Up when axis == 1 && FindSelectableOnUp() == null:
                Set(reverse ? Value - StepSize : Value + StepSize, true);
                eventData.Use();
                break;
            case MoveDirection.Down when axis == 1 && FindSelectableOnDown() == null:
                Set(reverse ? Value + StepSize : Value - StepSize, true);
                eventData.Use();
                break;
            default:
                base.OnMove(eventData);
                break;
        }
    }
}
