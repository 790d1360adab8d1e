using System.Numerics;
using Engine.Tweening;
using Engine.UI;

namespace Tarnwick.UI;

/// <summary>
/// A scroll view whose content wraps around along one axis: moving past the wrap length continues
/// from the start without a visible jump (the content repeats its first viewport after the wrap
/// length, which a looping grid lays out). Positions are absolute: the distance along the axis the
/// list has advanced (the content's anchored y, or minus its anchored x for a horizontal view).
/// </summary>
internal class LoopingScrollRect : ScrollRect
{
    /// <summary>Wraps smaller than this (a float rounding at the seam) raise nothing.</summary>
    internal const float WrapEventThreshold = 0.1f;

    internal bool m_isHorizontal;
    internal float m_maxScrollPosition = -1f;

    /// <summary>Raised each time the content wraps.</summary>
    public event Action? OnLoop;

    public float MaxScrollPosition => m_maxScrollPosition;

    /// <summary>Forgets every listener of <see cref="OnLoop"/> (for the view's owner).</summary>
    public void RemoveLoopListeners() => OnLoop = null;

    /// <summary>The axis and the wrap length (0 or less: the content's length less the view's).</summary>
    public void SetWrappingRules(bool isHorizontal, float maxScrollPosition)
    {
        m_isHorizontal = isHorizontal;
        m_maxScrollPosition = maxScrollPosition;
    }

    private int Axis => m_isHorizontal ? 0 : 1;

    private float ToAbsolute(Vector2 anchored) => m_isHorizontal ? -anchored.X : anchored.Y;

    private Vector2 FromAbsolute(Vector2 anchored, float absolute) =>
        m_isHorizontal ? new Vector2(-absolute, anchored.Y) : new Vector2(anchored.X, absolute);

    /// <summary>The wrap length used when moving the content.</summary>
    internal float WrapLength
    {
        get
        {
            if (m_maxScrollPosition > 0f)
                return m_maxScrollPosition;
            if (Content is not RectTransform content || ViewRect is not RectTransform view)
                return 0f;
            int axis = Axis;
            float c = axis == 0 ? content.Rect.Width : content.Rect.Height;
            float v = axis == 0 ? view.Rect.Width : view.Rect.Height;
            return c - v;
        }
    }

    public float GetScrollAbsolutePosition() => Content is RectTransform c ? ToAbsolute(c.AnchoredPosition) : 0f;

    /// <summary>Moves the content to the wrapped position (the scroll view reports the change in its frame step).</summary>
    public void SetScrollAbsolutePosition(float position)
    {
        if (Content is not RectTransform content)
            return;
        float start = 0f;
        DoLoopWrapping(ref position, ref start, WrapLength);
        content.AnchoredPosition = FromAbsolute(content.AnchoredPosition, position);
    }

    /// <summary>
    /// The wrap step: <paramref name="pos"/> wrapped into 0..<paramref name="maxPos"/>, and
    /// <paramref name="contentStartPos"/> shifted by the same amount. True when the shift is larger
    /// than <see cref="WrapEventThreshold"/>. Without a wrap length (0 or less) nothing moves.
    /// </summary>
    public static bool DoLoopWrapping(ref float pos, ref float contentStartPos, float maxPos)
    {
        if (!(maxPos > 0f) || !float.IsFinite(pos))
            return false;
        float wrapped = pos - maxPos * MathF.Floor(pos / maxPos);
        wrapped = Math.Clamp(wrapped, 0f, maxPos);
        float shift = wrapped - pos;
        pos = wrapped;
        contentStartPos += shift;
        return MathF.Abs(shift) > WrapEventThreshold;
    }

    /// <summary>
    /// The copy of <paramref name="target"/> to tween to from the current position: ahead of it for
    /// a positive direction, behind it for a negative one, the nearer one for 0 (a tie goes through
    /// the wrap). Without a wrap length the target is returned unchanged.
    /// </summary>
    public float GetBestUnwrappedPosition(float target, int preferredDirection)
    {
        float l = m_maxScrollPosition;
        if (!(l > 0f))
            return target;
        float current = GetScrollAbsolutePosition();
        int direction = m_isHorizontal ? -preferredDirection : preferredDirection;
        float start = 0f;
        float t = target;
        DoLoopWrapping(ref t, ref start, l);
        float d = t - current;
        if (direction > 0)
            return d < 0f ? t : t - l;
        if (direction < 0)
            return d > 0f ? t : t + l;
        if (d < 0f)
            return l + d > -d ? t : l + t;
        return d < l - d ? t : t - l;
    }

    /// <summary>Every content move wraps; the drag start follows, so a drag continues under the pointer.</summary>
    protected override void SetContentAnchoredPosition(Vector2 position)
    {
        float l = WrapLength;
        if (Content is null || !(l > 0f))
        {
            base.SetContentAnchoredPosition(position);
            return;
        }
        float absolute = ToAbsolute(position);
        float start = ToAbsolute(ContentStartPosition);
        bool wrapped = DoLoopWrapping(ref absolute, ref start, l);
        ContentStartPosition = FromAbsolute(ContentStartPosition, start);
        base.SetContentAnchoredPosition(FromAbsolute(position, absolute));
        if (!wrapped)
            return;
        // the jump is no speed: the frame's record starts again from here
        UpdatePrevData();
        OnValueChanged.Invoke(NormalizedPosition);
        OnLoop?.Invoke();
    }

    /// <summary>A normalised position moves the content through the wrap as well.</summary>
    protected override void SetNormalizedPosition(float value, int axis)
    {
        if (axis != Axis || Content is not RectTransform content)
        {
            base.SetNormalizedPosition(value, axis);
            return;
        }
        UpdateBounds();
        float hidden = Get(ContentBounds.Size, axis) - Get(ViewBounds.Size, axis);
        float contentBoundsMin = Get(ViewBounds.Min, axis) - value * hidden;
        Vector2 anchored = content.AnchoredPosition;
        float newAnchored = Get(anchored, axis) + contentBoundsMin - Get(ContentBounds.Min, axis);
        if (MathF.Abs(Get(anchored, axis) - newAnchored) > 0.01f)
        {
            SetContentAnchoredPosition(axis == 0 ? new Vector2(newAnchored, anchored.Y) : new Vector2(anchored.X, newAnchored));
            Vector2 v = Velocity;
            Velocity = axis == 0 ? new Vector2(0f, v.Y) : new Vector2(v.X, 0f);
            UpdateBounds();
        }
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}

/// <summary>
/// A looping view that drifts on its own at a constant speed (vertically), eased back in after the
/// player lets go of a drag, and that a directional input can steer.
/// </summary>
internal class AutoLoopingScrollRect : LoopingScrollRect
{
    internal const float DirectionalDeadZone = 0.5f;

    internal float m_constantVelocity = 100f;
    internal float m_constantVelocityEaseOnDragRelease = 1f;
    internal float m_directionalControlMoveForce = 5f;
    internal float m_directionalControlMaxVelocity = 250f;
    internal float m_directionalControlInput;
    internal bool m_dragging;
    internal float m_dragVelocity;
    internal float m_currentConstantVelocity;
    internal Tween m_tween;

    protected override void OnEnable()
    {
        base.OnEnable();
        m_currentConstantVelocity = m_constantVelocity;
        RestartConstantScroll();
    }

    protected override void OnDestroy()
    {
        m_tween.Kill();
        base.OnDestroy();
    }

    /// <summary>Eases the drift from its present speed back to the constant one.</summary>
    public void RestartConstantScroll()
    {
        m_tween.Kill();
        m_tween = TweenEngine.For(Host).To(() => m_currentConstantVelocity, v => m_currentConstantVelocity = v,
            m_constantVelocity, m_constantVelocityEaseOnDragRelease).SetUnscaled();
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        m_tween.Kill();
        m_currentConstantVelocity = 0f;
        m_dragging = true;
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        m_dragging = false;
        RestartConstantScroll();
    }

    /// <summary>A directional input (-1..1): beyond the dead zone it takes over the speed and stops the drift.</summary>
    public void SetDirectionalControlInput(float input)
    {
        bool was = MathF.Abs(m_directionalControlInput) > DirectionalDeadZone;
        bool now = MathF.Abs(input) > DirectionalDeadZone;
        if (now && !was)
        {
            m_dragVelocity = Velocity.Y;
            m_tween.Kill();
            m_currentConstantVelocity = 0f;
        }
        else if (!now && was)
        {
            RestartConstantScroll();
        }
        m_directionalControlInput = input;
    }

    protected override void LateUpdate()
    {
        float dt = Host.Time.UnscaledDelta;
        if (m_dragging)
        {
            m_dragVelocity = Velocity.Y;
        }
        else if (MathF.Abs(m_directionalControlInput) > DirectionalDeadZone)
        {
            m_dragVelocity -= m_directionalControlInput * m_directionalControlMoveForce * dt;
            m_dragVelocity = Math.Clamp(m_dragVelocity, -m_directionalControlMaxVelocity, m_directionalControlMaxVelocity);
        }
        else
        {
            m_dragVelocity *= MathF.Pow(DecelerationRate, dt);
            if (MathF.Abs(m_dragVelocity) < 1f)
                m_dragVelocity = 0f;
        }
        Velocity = new Vector2(0f, m_dragVelocity + m_currentConstantVelocity);
        base.LateUpdate();
    }
}
