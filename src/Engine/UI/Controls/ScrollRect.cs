/*
 * Scrolls a content rectangle inside a view and supplies the bar control that can show and set its
 * position. Pointer handlers and normalised setters write the content's anchored position
 * directly; LateUpdate adds spring and coasting, then compares the result with the previous record
 * to refresh the bars and raise the event. The limits rest on ContentBounds and ViewBounds, so
 * UpdateBounds has to run after a move and before CalculateOffset or Normalized reads them. A
 * bar's value event feeds SetNormalizedPosition, and the view answers through
 * SetValueWithoutNotify, so the two do not echo each other.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>An axis-aligned box (the scroll view's bounds, in the viewport's space).</summary>
public readonly record struct Bounds2(Vector2 Min, Vector2 Max)
{
    public Vector2 Size => Max - Min;
    public Vector2 Center => (Min + Max) * 0.5f;
}

/// <summary>
/// A scroll view: content moved inside a viewport by drags and the wheel, on either axis, with
/// unrestricted, elastic or clamped movement, inertia that decays by the deceleration rate per
/// second, normalised positions, scroll bars and a value-changed event raised once per frame that
/// moved. The drag handlers, <see cref="SetContentAnchoredPosition"/> and <see cref="LateUpdate"/>
/// are virtual, and the drag start and previous-frame record are open to derived views.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType
    {
        Unrestricted = 0,
        Elastic = 1,
        Clamped = 2,
    }

    private RectTransform? m_content;
    private RectTransform? m_viewport;
    private Scrollbar? m_horizontalScrollbar;
    private Scrollbar? m_verticalScrollbar;
    private Vector2 m_velocity;
    /// <summary>
    /// Set by a wheel event and cleared at the end of LateUpdate; while set, the elastic spring
    /// uses three times Elasticity, so the pull back is softer in that frame.
    /// </summary>
    private bool m_scrolling;

    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public RectTransform? Content { get => m_content; set => m_content = value; }

    /// <summary>The visible area (the scroll view's own rectangle when unset).</summary>
    public RectTransform? Viewport { get => m_viewport; set => m_viewport = value; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType Movement { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the content takes to spring back past an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>The share of its velocity a flung content keeps after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>How far one wheel notch moves the content, in its own units: at the design resolution a
    /// twentieth of the screen's height, as a desktop scrolls a few lines per notch (one unit per notch
    /// would move a phone-sized list by nothing a player can see).</summary>
    public float ScrollSensitivity { get; set; } = DefaultScrollSensitivity;

    /// <summary>The wheel's distance per notch that scroll views start with.</summary>
    public const float DefaultScrollSensitivity = 96f;

    /// <summary>
    /// The old bar's listener is removed before the new one is attached, so a replaced bar no
    /// longer moves the content; setting null only detaches.
    /// </summary>
    public Scrollbar? HorizontalScrollbar
    {
        get => m_horizontalScrollbar;
        set
        {
            m_horizontalScrollbar?.OnValueChanged.RemoveListener(SetHorizontalNormalizedPosition);
            m_horizontalScrollbar = value;
            m_horizontalScrollbar?.OnValueChanged.AddListener(SetHorizontalNormalizedPosition);
        }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => m_verticalScrollbar;
        set
        {
            m_verticalScrollbar?.OnValueChanged.RemoveListener(SetVerticalNormalizedPosition);
            m_verticalScrollbar = value;
            m_verticalScrollbar?.OnValueChanged.AddListener(SetVerticalNormalizedPosition);
        }
    }

    /// <summary>Content pixels per second.</summary>
    public Vector2 Velocity { get => m_velocity; set => m_velocity = value; }

    protected RectTransform? ViewRect => m_viewport ?? RectTransform;

    /// <summary>
    /// Both boxes are snapshots from the last UpdateBounds call. The content's box can be larger
    /// than its real rectangle, since short content is padded to the view's size.
    /// </summary>
    protected Bounds2 ContentBounds { get; private set; }
    protected Bounds2 ViewBounds { get; private set; }

    /// <summary>True between the begin and the end of a drag.</summary>
    protected bool Dragging { get; private set; }

    /// <summary>The content's anchored position when the drag began.</summary>
    protected Vector2 ContentStartPosition { get; set; }

    /// <summary>The pointer's local position in the viewport when the drag began.</summary>
    protected Vector2 PointerStartLocalCursor { get; set; }

    /// <summary>The content's anchored position at the end of the previous frame.</summary>
    protected Vector2 PrevPosition { get; set; }

    protected Bounds2 PrevContentBounds { get; set; }
    protected Bounds2 PrevViewBounds { get; set; }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            return Normalized(0);
        }
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            return Normalized(1);
        }
        set => SetNormalizedPosition(value, 1);
    }

    private void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);

    private void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    /// <summary>
    /// Gives the share of the hidden length before the view's min edge. With a view from 0 to 100
    /// and content from -50 to 250 it is 50 / (300 - 100) = 0.25. The result is not clamped, so
    /// overstretched content reads below 0 or above 1.
    /// </summary>
    private float Normalized(int axis)
    {
        float contentSize = Get(ContentBounds.Size, axis), viewSize = Get(ViewBounds.Size, axis);
        float contentMin = Get(ContentBounds.Min, axis), viewMin = Get(ViewBounds.Min, axis);
        // Nothing is hidden here, and the division below would be by zero or by a negative length,
        // so the answer is one end or the other.
        if (contentSize <= viewSize)
            return viewMin > contentMin ? 1f : 0f;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>Moves the content so the given share of its hidden length lies before the view (0 start, 1 end).</summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (m_content == null)
            return;
        // Pending layout may still change the content's size, on which the hidden length depends,
        // so layout runs before the bounds are measured.
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        float hidden = Get(ContentBounds.Size, axis) - Get(ViewBounds.Size, axis);
        // Where the content's min edge must land: for a view from 0 to 100, content 300 long and
        // value 0.25, it is 0 - 0.25 * 200 = -50. The next line shifts the anchored position by
        // the distance to that point.
        float contentBoundsMin = Get(ViewBounds.Min, axis) - value * hidden;
        float newAnchored = Get(m_content.AnchoredPosition, axis) + contentBoundsMin - Get(ContentBounds.Min, axis);
        Vector2 anchored = m_content.AnchoredPosition;
        // A difference of 0.01 or less is dropped and leaves the velocity alone. A larger one also
        // stops this axis, so inertia does not carry the content off the requested place.
        if (MathF.Abs(Get(anchored, axis) - newAnchored) > 0.01f)
        {
            // Written straight to the content and not through SetContentAnchoredPosition, so an
            // axis that is switched off for scrolling can still be placed.
            m_content.AnchoredPosition = Set(anchored, axis, newAnchored);
            m_velocity = Set(m_velocity, axis, 0f);
            UpdateBounds();
        }
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left)
            m_velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsActive() || m_content == null || ViewRect is not RectTransform view)
            return;
        UpdateBounds();
        // OnDrag measures the whole movement from this pair of start values, so changing one
        // without the other makes the content jump.
        PointerStartLocalCursor = Slider.ScreenToLocal(view, eventData.Position, eventData.PressEventCamera);
        ContentStartPosition = m_content.AnchoredPosition;
        Dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!Dragging || eventData.Button != InputButton.Left || !IsActive() || m_content == null || ViewRect is not RectTransform view)
            return;
        Vector2 local = Slider.ScreenToLocal(view, eventData.Position, eventData.PressEventCamera);
        UpdateBounds();
        // Measured from the start of the drag and not from the last event, so the rubber band's
        // shortening does not build up between events.
        Vector2 position = ContentStartPosition + (local - PointerStartLocalCursor);
        // The bounds describe the content where it is now, so the offset is asked for the step
        // from there. Adding it puts the content on the edge, which is the final result for
        // Clamped.
        Vector2 offset = CalculateOffset(position - m_content.AnchoredPosition);
        position += offset;
        if (Movement == MovementType.Elastic)
        {
            // Gives back a damped part of the overshoot. Pulled 100 past the min edge of a view
            // 200 wide, offset is -100; the position returns to the edge, and subtracting
            // RubberDelta's -43.1 leaves the content 43.1 past it.
            if (offset.X != 0f)
                position.X -= RubberDelta(offset.X, ViewBounds.Size.X);
            if (offset.Y != 0f)
                position.Y -= RubberDelta(offset.Y, ViewBounds.Size.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left)
            Dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActive() || m_content == null)
            return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        // A notch away from the user shows what is above: the content moves down.
        Vector2 delta = new(eventData.ScrollDelta.X, -eventData.ScrollDelta.Y);
        // With a single scrolling axis the larger wheel component drives it, so a sideways wheel
        // still scrolls a vertical list.
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
                delta.Y = delta.X;
            delta.X = 0f;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
                delta.X = delta.Y;
            delta.Y = 0f;
        }
        if (eventData.IsScrolling())
            m_scrolling = true;
        Vector2 position = m_content.AnchoredPosition + delta * ScrollSensitivity;
        // Only Clamped is held at the edge here; an elastic view may overshoot by the notch, and
        // LateUpdate springs it back.
        if (Movement == MovementType.Clamped)
            position += CalculateOffset(position - m_content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>Moves the content on the scrolling axes only.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (m_content == null)
            return;
        Vector2 current = m_content.AnchoredPosition;
        if (!Horizontal)
            position.X = current.X;
        if (!Vertical)
            position.Y = current.Y;
        if (position != current)
        {
            m_content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>The frame's motion: spring back past the edges, coast with inertia, clamp, record velocity while dragged, report a change.</summary>
    protected override void LateUpdate()
    {
        if (m_content == null)
            return;
        // Layout comes before bounds and bounds before the offset; content resized this frame
        // would otherwise be sprung or clamped against its old edges.
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        // A zero step skips motion and velocity, which also avoids a division by zero, but a
        // changed position or size is still reported below.
        float dt = Host.Time.UnscaledDelta;
        Vector2 offset = CalculateOffset(Vector2.Zero);
        if (dt > 0f && !Dragging && (offset != Vector2.Zero || m_velocity != Vector2.Zero))
        {
            Vector2 position = m_content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = Get(offset, axis);
                if (Movement == MovementType.Elastic && off != 0f)
                {
                    float speed = Get(m_velocity, axis);
                    float smoothTime = m_scrolling ? Elasticity * 3f : Elasticity;
                    float p = SmoothDamp(Get(position, axis), Get(position, axis) + off, ref speed, smoothTime, dt);
                    if (MathF.Abs(speed) < 1f)
                        speed = 0f;
                    position = Set(position, axis, p);
                    m_velocity = Set(m_velocity, axis, speed);
                }
                else if (Inertia)
                {
                    // Raising the rate to the elapsed time makes the decay independent of frame
                    // rate: at 0.135, a speed of 1000 becomes about 367 after half a second and
                    // 135 after one.
                    float v = Get(m_velocity, axis) * MathF.Pow(DecelerationRate, dt);
                    // Decay only approaches zero, so speeds below one unit per second are cut to
                    // rest; otherwise this block would keep running on tiny moves.
                    if (MathF.Abs(v) < 1f)
                        v = 0f;
                    m_velocity = Set(m_velocity, axis, v);
                    position = Set(position, axis, Get(position, axis) + v * dt);
                }
                else
                    m_velocity = Set(m_velocity, axis, 0f);
            }
            if (Movement == MovementType.Clamped)
            {
                offset = CalculateOffset(position - m_content.AnchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (Dragging && Inertia && dt > 0f)
        {
            // The speed follows the drag through a running blend: at 60 frames per second each
            // frame takes about a sixth of the new value. This evens out a jerky last frame before
            // release, and the cap at 1 stops a long frame from overshooting.
            Vector2 newVelocity = (m_content.AnchoredPosition - PrevPosition) / dt;
            m_velocity = Vector2.Lerp(m_velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }
        // Comparing with the record catches moves made by a drag, the wheel, a bar or outside code
        // alike, and resizes too.
        if (ViewBounds != PrevViewBounds || ContentBounds != PrevContentBounds || m_content.AnchoredPosition != PrevPosition)
        {
            UpdateScrollbars(offset);
            OnValueChanged.Invoke(NormalizedPosition);
            // Recorded after the event, so a move made by a listener counts as already reported
            // and does not raise the event again next frame.
            UpdatePrevData();
        }
        m_scrolling = false;
    }

    protected override void OnEnable()
    {
        UpdateBounds();
        UpdatePrevData();
    }

    protected override void OnDisable()
    {
        // Without this, a view disabled in mid-drag would come back still dragging, with start
        // values from before.
        Dragging = false;
        m_scrolling = false;
        m_velocity = Vector2.Zero;
    }

    /// <summary>Stops any motion at once.</summary>
    public virtual void StopMovement() => m_velocity = Vector2.Zero;

    protected void UpdatePrevData()
    {
        PrevPosition = m_content?.AnchoredPosition ?? Vector2.Zero;
        PrevViewBounds = ViewBounds;
        PrevContentBounds = ContentBounds;
    }

    /// <summary>
    /// The size is the visible share, reduced by overstretch: a view of 100 over content of 400
    /// gives 0.25, or 0.2 when the content is 20 past its edge. Zero-length content gives a full
    /// bar.
    /// </summary>
    private void UpdateScrollbars(Vector2 offset)
    {
        if (m_horizontalScrollbar != null)
        {
            float content = ContentBounds.Size.X;
            m_horizontalScrollbar.Size = content > 0f ? Math.Clamp((ViewBounds.Size.X - MathF.Abs(offset.X)) / content, 0f, 1f) : 1f;
            // A notifying set could call SetNormalizedPosition, which zeroes the velocity and
            // would stop the very motion being shown.
            m_horizontalScrollbar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (m_verticalScrollbar != null)
        {
            float content = ContentBounds.Size.Y;
            m_verticalScrollbar.Size = content > 0f ? Math.Clamp((ViewBounds.Size.Y - MathF.Abs(offset.Y)) / content, 0f, 1f) : 1f;
            m_verticalScrollbar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    /// <summary>
    /// Forces layout only when some is queued for the host, and not during a layout pass, which it
    /// would re-enter.
    /// </summary>
    private void EnsureLayoutHasRebuilt()
    {
        if (m_content != null && !CanvasUpdateRegistry.IsRebuildingLayout() && CanvasSystem.For(Host).LayoutQueueCount > 0)
            LayoutRebuilder.ForceRebuildLayoutImmediate(m_content);
    }

    /// <summary>The view's and the content's boxes in the view's space; content smaller than the view grows to it around its pivot.</summary>
    protected void UpdateBounds()
    {
        if (ViewRect is not RectTransform view)
            return;
        Rect vr = view.Rect;
        ViewBounds = new Bounds2(vr.Min, vr.Max);
        if (m_content == null)
        {
            ContentBounds = default;
            return;
        }
        // The content may be scaled or turned relative to the view, so its four corners are
        // brought into view space and enclosed in an axis-aligned box.
        Span<Vector3> corners = stackalloc Vector3[4];
        m_content.GetWorldCorners(corners);
        var toView = view.WorldToLocal;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            Vector3 p = Vector3.Transform(corners[i], toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        // Content 60 wide in a view of 100 leaves an excess of 40: a pivot of 0.5 adds 20 on both
        // sides, a pivot of 0 adds 40 on the max side. The padded box is as long as the view, so
        // short content comes to rest by its pivot.
        Vector2 excess = ViewBounds.Size - (max - min);
        Vector2 pivot = m_content.Pivot;
        if (excess.X > 0f)
        {
            min.X -= excess.X * pivot.X;
            max.X += excess.X * (1f - pivot.X);
        }
        if (excess.Y > 0f)
        {
            min.Y -= excess.Y * pivot.Y;
            max.Y += excess.Y * (1f - pivot.Y);
        }
        ContentBounds = new Bounds2(min, max);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to stay within the view.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        Vector2 offset = Vector2.Zero;
        if (Movement == MovementType.Unrestricted)
            return offset;
        Vector2 min = ContentBounds.Min, max = ContentBounds.Max;
        if (Horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            float maxOffset = ViewBounds.Max.X - max.X;
            float minOffset = ViewBounds.Min.X - min.X;
            // A gap at the min edge gives a negative offset: content starting at 30 in a view
            // starting at 0 must move by -30. The tolerance keeps rounding noise from waking the
            // spring.
            if (minOffset < -0.001f)
                offset.X = minOffset;
            else if (maxOffset > 0.001f)
                offset.X = maxOffset;
        }
        if (Vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            float maxOffset = ViewBounds.Max.Y - max.Y;
            float minOffset = ViewBounds.Min.Y - min.Y;
            if (maxOffset > 0.001f)
                offset.Y = maxOffset;
            else if (minOffset < -0.001f)
                offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>How far a drag past an edge shows: less and less as it stretches.</summary>
    protected static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// A critically damped spring that approximates the exponential decay with a polynomial. The
    /// speed passes from call to call through the ref argument, so the caller has to store it back.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step has passed the target from either side; the content then stops
        // exactly on the edge and does not swing about it.
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = dt > 0f ? (output - target) / dt : 0f;
        }
        return output;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static Vector2 Set(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);
}

/// <summary>A bar whose handle shows and sets a 0..1 position; its size is the visible share.</summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    private RectTransform? m_handleRect;
    private Direction m_direction;
    private float m_value;
    private float m_size = 0.2f;
    private int m_numberOfSteps;
    private Vector2 m_offset;

    public UIEvent<float> OnValueChanged { get; } = new();

    public RectTransform? HandleRect { get => m_handleRect; set { m_handleRect = value; UpdateVisuals(); } }
    public Direction BarDirection { get => m_direction; set { m_direction = value; UpdateVisuals(); } }

    /// <summary>Steps the value snaps to (0 or 1: none).</summary>
    public int NumberOfSteps { get => m_numberOfSteps; set { m_numberOfSteps = value; Set(m_value, true); } }

    public float Size
    {
        get => m_size;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (v == m_size)
                return;
            m_size = v;
            UpdateVisuals();
        }
    }

    public float Value
    {
        get
        {
            float v = m_value;
            // With 5 steps the stops are 0, 0.25, 0.5, 0.75 and 1, so a stored 0.6 reads as
            // round(2.4) / 4 = 0.5. A single step would divide by zero.
            if (m_numberOfSteps > 1)
                v = MathF.Round(v * (m_numberOfSteps - 1)) / (m_numberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private int Axis => m_direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool Reverse => m_direction is Direction.RightToLeft or Direction.TopToBottom;

    private void Set(float input, bool sendCallback)
    {
        // Old and new are compared after snapping, so a drag within one step neither redraws nor
        // notifies, though the raw input is stored.
        float old = Value;
        m_value = Math.Clamp(input, 0f, 1f);
        if (old == Value)
            return;
        UpdateVisuals();
        if (sendCallback)
            OnValueChanged.Invoke(Value);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        if (m_handleRect == null || m_handleRect.SceneObject == null || m_handleRect.SceneObject.m_destroyed)
            return;
        Vector2 min = Vector2.Zero, max = Vector2.One;
        // The handle travels only the part it does not fill. Value 0.25 with size 0.2 moves it by
        // 0.2, so its anchors run from 0.2 to 0.4, or from 0.6 to 0.8 when reversed.
        float movement = Math.Clamp(Value, 0f, 1f) * (1f - m_size);
        float lo = Reverse ? 1f - movement - m_size : movement;
        float hi = Reverse ? 1f - movement : movement + m_size;
        if (Axis == 0)
        {
            min.X = lo;
            max.X = hi;
        }
        else
        {
            min.Y = lo;
            max.Y = hi;
        }
        m_handleRect.SetLayout(min, max, m_handleRect.Pivot, m_handleRect.SizeDelta, m_handleRect.AnchoredPosition);
    }

    private RectTransform? ContainerRect => m_handleRect?.ParentRectTransform ?? RectTransform;

    private bool MayDrag(PointerEventData eventData) => IsActive() && IsInteractable() && eventData.Button == InputButton.Left;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData) || m_handleRect == null)
            return;
        // Remembers where the handle was grabbed, relative to its centre, so that point stays
        // under the pointer. A press outside the handle leaves zero, and the handle then centres
        // on the pointer.
        m_offset = Vector2.Zero;
        Vector2 inHandle = Slider.ScreenToLocal(m_handleRect, eventData.PressPosition, eventData.PressEventCamera);
        if (m_handleRect.Rect.Contains(inHandle))
            m_offset = inHandle - m_handleRect.Rect.Center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData) || ContainerRect is not RectTransform container)
            return;
        Vector2 local = Slider.ScreenToLocal(container, eventData.Position, eventData.PressEventCamera) - m_offset;
        Rect r = container.Rect;
        // Distance from the track's min corner to the handle's. In a track 200 long with size 0.2
        // and a handle 40 long, a pointer at 100 gives 100 - 20 = 80, and 80 / 160 = 0.5.
        Vector2 handleCorner = local - r.Min - (m_handleRect != null ? m_handleRect.Rect.Size : Vector2.Zero) * 0.5f;
        float remaining = (Axis == 0 ? r.Width : r.Height) * (1f - m_size);
        // A handle that fills the track has no room to travel, and the division needs a positive
        // length.
        if (remaining <= 0f)
            return;
        float v = (Axis == 0 ? handleCorner.X : handleCorner.Y) / remaining;
        Set(Reverse ? 1f - v : v, true);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;
}
