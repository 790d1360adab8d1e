using System.Numerics;
using Engine.Animation;
using Engine.UI;
using Engine.Tweening;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.UI;

/// <summary>A scroll request kept until the grid is ready.</summary>
internal class ScrollOnInit
{
    public int ToIndex;
    public int FromIndex = -1;
    public float Alignment = 0.5f;
    public float Duration;
    public AScrollGridBase.Direction Direction = AScrollGridBase.Direction.None;
    public Ease Ease = Ease.OutCubic;
}

// Scrolling: positions, jumps and tweens to an object, requests made before the grid is ready, the
// spring snap of the middle row, the visible middle row, and navigation from cell to cell. A looping
// grid works in absolute positions that wrap; the others in normalised positions (0 at the content's
// start, 1 at its end).
internal abstract partial class AScrollGrid<TSelf, TProvider>
{
    /// <summary>Snaps shorter than this are already there.</summary>
    internal const float MinimumSnapDistance = 0.01f;

    /// <summary>0 at the content's start, 1 at its end, on either axis.</summary>
    public float NormalisedScrollPosition
    {
        get
        {
            if (m_scrollRect == null)
                return 0f;
            if (TryReadScrollAbsolute(out float absolute))
                return absolute / m_scrollContentHeight;
            return m_isHorizontal ? m_scrollRect.HorizontalNormalizedPosition : 1f - m_scrollRect.VerticalNormalizedPosition;
        }
        set
        {
            if (m_scrollRect == null)
                return;
            if (m_isHorizontal)
                m_scrollRect.HorizontalNormalizedPosition = value;
            else
                m_scrollRect.VerticalNormalizedPosition = 1f - value;
        }
    }

    /// <summary>
    /// The scrolled distance straight from the content's anchored position, once the grid has
    /// anchored its content at the view's start edge and there is something to scroll: what the
    /// scroll view would work out from both rectangles' corners, without the matrices.
    /// </summary>
    private bool TryReadScrollAbsolute(out float absolute)
    {
        absolute = 0f;
        if (m_pendingLayout || !(m_scrollContentHeight > 0f) || m_scrollRect?.Content is not RectTransform content
            || !ReferenceEquals(content.ParentRectTransform, ViewRect) || content.LocalScale != Vector3.One)
            return false;
        Vector2 anchored = content.AnchoredPosition;
        absolute = m_isHorizontal ? -anchored.X : anchored.Y;
        return true;
    }

    public float GetViewportStartPos() => NormalisedScrollPosition * m_scrollContentHeight;

    /// <summary>The normalised position that shows the object at the alignment (clamped except in a looping grid; 0 with nothing to scroll).</summary>
    public float GetScrollPositionForIndex(int objIndex, float alignment) => ToNormalised(GetAboslutePositionForIndex(objIndex, alignment));

    public float ScrollPositionForRow(int rowIdx, float alignment)
    {
        if (!(m_scrollContentHeight > 0f))
            return 0f;
        return Math.Clamp(AbsolutePositionForRow(rowIdx, alignment) / m_scrollContentHeight, 0f, 1f);
    }

    /// <summary>The absolute position that shows the row (with one spacing around it) at the alignment.</summary>
    public float AbsolutePositionForRow(int rowIdx, float alignment)
    {
        float s = GetRowSpacing();
        float start = GetRowStartY(rowIdx) - s;
        float length = GetRowEndY(rowIdx) + s - start;
        return start - (m_viewportHeight - length) * alignment;
    }

    protected float ToNormalised(float absolute)
    {
        // nothing to scroll: the start is the only position
        if (!(m_scrollContentHeight > 0f))
            return 0f;
        float p = absolute / m_scrollContentHeight;
        return m_infiniteScrolling ? p : Math.Clamp(p, 0f, 1f);
    }

    /// <summary>Logs that a scroll request names something the grid does not have.</summary>
    protected void WarnIgnoredScroll(string what, string target) =>
        Log.Warning(LogID.UI, "Scroll grid {0}: cannot {1} {2}; ignored.", TransformUtils.GetFullPath(Transform), what, target);

    /// <summary>True when the index names a record; otherwise the request is refused with a warning.</summary>
    protected bool CheckObjIndex(int objIndex, string what)
    {
        if (objIndex >= 0 && objIndex < m_objMetas.Count)
            return true;
        Log.Warning(LogID.UI, "Scroll grid {0}: cannot {1} object {2}, it has {3} objects; ignored.",
            TransformUtils.GetFullPath(Transform), what, objIndex, m_objMetas.Count);
        return false;
    }

    /// <summary>Jumps to show the object at the alignment, or keeps the request until the grid is ready.</summary>
    public void MoveToIndex(int objIndex, float alignment)
    {
        if (!m_isInitialised)
        {
            m_scrollOnInit = new ScrollOnInit { ToIndex = objIndex, Alignment = alignment };
            return;
        }
        if (!CheckObjIndex(objIndex, "move to"))
            return;
        NormalisedScrollPosition = GetScrollPositionForIndex(objIndex, alignment);
        m_dirty |= DirtyState.ScrollOrDataChanged;
    }

    /// <summary>
    /// Tweens to show the object at the alignment, from the object <paramref name="fromObjIndex"/>
    /// when it is 0 or more, else from where the grid is; a looping grid goes the way the direction
    /// prefers. Before the grid is ready the request is kept.
    /// </summary>
    public void TweenScrollToIndex(int objIndex, float alignment, float duration, Ease ease = Ease.OutCubic, int fromObjIndex = -1, Direction direction = Direction.None)
    {
        if (!m_isInitialised)
        {
            m_scrollOnInit = new ScrollOnInit
            {
                ToIndex = objIndex,
                Alignment = alignment,
                Duration = duration,
                Ease = ease,
                FromIndex = fromObjIndex,
                Direction = direction,
            };
            m_beginSnapToMiddleRow = false;
            return;
        }
        StartTweenToIndex(objIndex, alignment, duration, ease, fromObjIndex, direction);
    }

    private void StartTweenToIndex(int objIndex, float alignment, float duration, Ease ease, int fromObjIndex, Direction direction)
    {
        if (!CheckObjIndex(objIndex, "tween to") || m_scrollRect == null)
            return;
        if (fromObjIndex >= 0 && CheckObjIndex(fromObjIndex, "tween from"))
        {
            NormalisedScrollPosition = GetScrollPositionForIndex(fromObjIndex, alignment);
            m_dirty |= DirtyState.ScrollOrDataChanged;
        }
        StartScrollTween(GetAboslutePositionForIndex(objIndex, alignment), duration, ease, direction);
    }

    /// <summary>
    /// Tweens to an absolute target: a looping grid to the copy the direction prefers, driving the
    /// looping view's absolute position; any other grid to the normalised position (clamped).
    /// </summary>
    protected void StartScrollTween(float absoluteTarget, float duration, Ease ease, Direction direction)
    {
        if (m_scrollRect == null)
            return;
        m_currentTween.Kill();
        m_currentTween = default;
        TweenEngine tweens = TweenEngine.For(Host);
        if (m_infiniteScrolling && m_loopingScrollRect is LoopingScrollRect looping)
        {
            int preferred = ((m_isHorizontal ? 3 : 2) - (int)direction) % 2;
            float end = looping.GetBestUnwrappedPosition(absoluteTarget, preferred);
            m_currentTween = tweens.To(looping.GetScrollAbsolutePosition, looping.SetScrollAbsolutePosition, end, duration);
        }
        else
        {
            float end = ToNormalised(absoluteTarget);
            m_currentTween = tweens.To(() => NormalisedScrollPosition, v => NormalisedScrollPosition = v, end, duration);
        }
        m_currentTween.SetEase(ease).SetUnscaled();
        m_beginSnapToMiddleRow = false;
        m_scrollRect.Velocity = Vector2.Zero;
    }

    public void StopTweenScrolling()
    {
        m_currentTween.Kill();
        m_currentTween = default;
    }

    /// <summary>A tween plays, or a kept request will tween.</summary>
    public bool IsTweenScrolling => m_currentTween.IsPlaying || (m_scrollOnInit != null && m_scrollOnInit.Duration > 0f);

    /// <summary>A snap waits for the fling to slow down.</summary>
    public bool IsSnapPending => m_beginSnapToMiddleRow;

    /// <summary>The start of every refresh: a kept request is carried out, and the position is remembered.</summary>
    protected virtual void RefreshScrollPosition()
    {
        if (m_scrollOnInit is ScrollOnInit request)
        {
            m_scrollOnInit = null;
            if (request.Duration > 0f)
                StartTweenToIndex(request.ToIndex, request.Alignment, request.Duration, request.Ease, request.FromIndex, request.Direction);
            else if (CheckObjIndex(request.ToIndex, "move to"))
                NormalisedScrollPosition = ToNormalised(GetAboslutePositionForIndex(request.ToIndex, request.Alignment));
        }
        if (m_scrollRect != null)
        {
            // the cross axis does not scroll: its share is the one the view last reported
            float along = NormalisedScrollPosition * m_scrollContentHeight;
            float across = (m_isHorizontal ? m_lastReportedPosition.Y : m_lastReportedPosition.X) * m_scrollContentHeight;
            m_prevScrollPos = m_isHorizontal ? new Vector2(along, across) : new Vector2(across, (1f - NormalisedScrollPosition) * m_scrollContentHeight);
        }
    }

    /// <summary>Back to the start; a looping spring-snap grid centres its first row.</summary>
    public void ResetScrollPosition()
    {
        if (m_infiniteScrolling && m_springSnap && NumRows > 0 && m_loopingScrollRect is LoopingScrollRect looping)
            looping.SetScrollAbsolutePosition(AbsolutePositionForRow(0, 0.5f));
        else
            NormalisedScrollPosition = 0f;
    }

    public override void OnBeginDrag()
    {
        m_currentTween.Kill();
        m_currentTween = default;
        m_beginSnapToMiddleRow = false;
    }

    public override void OnEndDrag()
    {
        if (m_springSnap && m_objMetas.Count > 0)
            m_beginSnapToMiddleRow = true;
    }

    // ---- spring snap ----

    /// <summary>Once the fling is slower than the threshold, tweens the row at the projected middle to the viewport's middle.</summary>
    protected void SpringSnapToMiddleRow()
    {
        if (m_scrollRect == null)
        {
            m_beginSnapToMiddleRow = false;
            return;
        }
        Vector2 velocity = m_scrollRect.Velocity;
        float v = m_isHorizontal ? -velocity.X : velocity.Y;
        if (MathF.Abs(v) >= m_springSnapVelocityBelow)
            return;
        m_beginSnapToMiddleRow = false;
        if (m_currentTween.IsPlaying)
            return;
        int firstObj = FirstVisibleObjIndex, lastObj = LastVisibleObjIndex;
        if (NumRows == 0 || firstObj > lastObj || firstObj < 0 || lastObj >= m_objMetas.Count)
            return;
        float p = NormalisedScrollPosition, d = m_scrollContentHeight, t = m_springSnapDuration;
        float middle = p * d + m_viewportHeight / 2f + v * t / 2f;
        int first, last;
        if (v > 0f)
        {
            first = m_objMetas[firstObj].Y;
            last = NumRows - 1;
        }
        else
        {
            first = 0;
            last = m_objMetas[lastObj].Y;
        }
        int row = FindRowIndexAtPosition(middle, first, last);
        float target = AbsolutePositionForRow(row, 0.5f);
        TweenEngine tweens = TweenEngine.For(Host);
        float distance, end;
        if (m_infiniteScrolling && m_loopingScrollRect is LoopingScrollRect looping)
        {
            end = looping.GetBestUnwrappedPosition(target, 0);
            distance = end - looping.GetScrollAbsolutePosition();
            if (MathF.Abs(distance) < MinimumSnapDistance)
                return;
            m_currentTween = tweens.To(looping.GetScrollAbsolutePosition, looping.SetScrollAbsolutePosition, end, t);
        }
        else
        {
            end = d > 0f ? Math.Clamp(target / d, 0f, 1f) : 0f;
            distance = (end - p) * d;
            if (MathF.Abs(distance) < MinimumSnapDistance)
                return;
            m_currentTween = tweens.To(() => NormalisedScrollPosition, x => NormalisedScrollPosition = x, end, t);
        }
        m_currentTween.SetEase(PrepareSpringSnapCurve(v, distance)).SetUnscaled();
        m_scrollRect.Velocity = Vector2.Zero;
    }

    /// <summary>The snap's ease: it leaves at the fling's own speed and arrives at rest.</summary>
    internal AnimationCurve PrepareSpringSnapCurve(float velocity, float targetOffset)
    {
        var start = new Keyframe(0f, 0f, 0f, velocity / targetOffset);
        var end = new Keyframe(m_springSnapDuration, 1f, 0f, 0f);
        if (m_springSnapCurve == null)
        {
            m_springSnapCurve = new AnimationCurve(start, end);
        }
        else
        {
            m_springSnapCurve.MoveKey(1, end);
            m_springSnapCurve.MoveKey(0, start);
        }
        return m_springSnapCurve;
    }

    /// <summary>The row of the range whose middle is nearest the position (by bisection, then the neighbour).</summary>
    protected int FindRowIndexAtPosition(float position, int firstRowIndex, int lastRowIndex)
    {
        int found = firstRowIndex;
        if (lastRowIndex >= firstRowIndex)
        {
            int lo = firstRowIndex, hi = lastRowIndex;
            while (true)
            {
                int mid = (lo + hi) >> 1;
                if (position < RowMiddle(mid))
                {
                    if (lo >= mid)
                        break;
                    hi = mid - 1;
                }
                else
                {
                    found = mid;
                    if (mid >= hi)
                        break;
                    lo = mid + 1;
                }
            }
        }
        if (found >= lastRowIndex)
            return found;
        return PickClosestRowToPosition(found, found + 1, position);
    }

    private float RowMiddle(int row)
    {
        float start = GetRowStartY(row);
        return start + (GetRowEndY(row) - start) / 2f;
    }

    /// <summary>The nearer of two rows by their middles; a tie goes to the second.</summary>
    protected virtual int PickClosestRowToPosition(int L, int R, float viewportMiddlePos) =>
        MathF.Abs(viewportMiddlePos - RowMiddle(L)) < MathF.Abs(RowMiddle(R) - viewportMiddlePos) ? L : R;

    // ---- the visible middle row ----

    private int VisibleMiddleRow()
    {
        int firstObj = FirstVisibleObjIndex, lastObj = LastVisibleObjIndex;
        if (NumRows == 0 || firstObj > lastObj || firstObj < 0 || lastObj >= m_objMetas.Count)
            return -1;
        float middle = NormalisedScrollPosition * m_scrollContentHeight + m_viewportHeight / 2f;
        return FindRowIndexAtPosition(middle, m_objMetas[firstObj].Y, m_objMetas[lastObj].Y);
    }

    /// <summary>The object in the first filled cell of the visible middle row; <see cref="NOT_SET"/> when none.</summary>
    public int FirstIndexOnVisibleMiddleRow
    {
        get
        {
            if (m_firstIndexOnVisibleMiddleRow == NOT_SET && VisibleMiddleRow() is int row and >= 0)
            {
                for (int x = 0; x < NumCols; x++)
                {
                    if (m_metaIdxLookup[x, row] >= 0)
                    {
                        m_firstIndexOnVisibleMiddleRow = m_metaIdxLookup[x, row];
                        break;
                    }
                }
            }
            return m_firstIndexOnVisibleMiddleRow;
        }
    }

    /// <summary>The object in the last filled cell of the visible middle row; <see cref="NOT_SET"/> when none.</summary>
    public int LastIndexOnVisibleMiddleRow
    {
        get
        {
            if (m_lastIndexOnVisibleMiddleRow == NOT_SET && VisibleMiddleRow() is int row and >= 0)
            {
                for (int x = NumCols - 1; x >= 0; x--)
                {
                    if (m_metaIdxLookup[x, row] >= 0)
                    {
                        m_lastIndexOnVisibleMiddleRow = m_metaIdxLookup[x, row];
                        break;
                    }
                }
            }
            return m_lastIndexOnVisibleMiddleRow;
        }
    }

    // ---- navigation ----

    public int FindIndexOnUp(int fromIndex, bool wrapAround) => FindNextObjIndex(fromIndex, Direction.Up, Wrap(wrapAround));

    public int FindIndexOnDown(int fromIndex, bool wrapAround) => FindNextObjIndex(fromIndex, Direction.Down, Wrap(wrapAround));

    public int FindIndexOnLeft(int fromIndex, bool wrapAround) => FindNextObjIndex(fromIndex, Direction.Left, Wrap(wrapAround));

    public int FindIndexOnRight(int fromIndex, bool wrapAround) => FindNextObjIndex(fromIndex, Direction.Right, Wrap(wrapAround));

    private static WrapAround Wrap(bool wrapAround) => wrapAround ? WrapAround.SameRowOrColumn : WrapAround.None;

    /// <summary>The neighbour of an object in a direction; -1 off the grid or when the walk comes back.</summary>
    public int FindNextObjIndex(int fromObjIndex, Direction direction, WrapAround wrapAround)
    {
        ObjMeta meta = m_objMetas[fromObjIndex];
        return FindNextIndex((meta.X, meta.Y), direction, wrapAround, out _);
    }

    /// <summary>
    /// Walks from a cell in a direction until a different object is met (its index and cell), the
    /// walk leaves the grid (-1 and (-1, -1)) or it is back at the start (-1 and the start cell).
    /// A looping grid walks within one pass of its items and always wraps along the scroll axis.
    /// </summary>
    public int FindNextIndex((int X, int Y) from, Direction direction, WrapAround wrapAround, out (int X, int Y) cell)
    {
        if (direction == Direction.None)
            throw new NotImplementedException("Scroll grid navigation needs a direction; None has no neighbour.");
        int step = direction is Direction.Up or Direction.Left ? -1 : 1;
        bool verticalDirection = direction is Direction.Up or Direction.Down;
        bool acrossColumns = verticalDirection == m_isHorizontal;
        int cols = NumCols, rows = m_trueRowCount;
        if (!acrossColumns && m_infiniteScrolling)
            wrapAround = WrapAround.SameRowOrColumn;
        int startObj = m_metaIdxLookup[from.X, from.Y];
        int x = from.X, y = from.Y;
        int guard = Math.Max(1, cols) * Math.Max(1, rows) + 2;
        while (guard-- > 0)
        {
            if (acrossColumns)
            {
                int nx = x + step;
                if (nx < 0 || nx >= cols || cols == 1)
                {
                    if (wrapAround == WrapAround.None)
                        break;
                    nx = step > 0 ? 0 : cols - 1;
                    if (wrapAround == WrapAround.IncrementDecrement)
                    {
                        int ny = y + step;
                        if (ny < 0 || ny >= rows || rows == 1)
                        {
                            if (!m_infiniteScrolling || rows <= 0)
                                break;
                            ny = ((ny % rows) + rows) % rows;
                        }
                        y = ny;
                    }
                }
                x = nx;
            }
            else
            {
                int ny = y + step;
                if (ny < 0 || ny >= rows || rows == 1)
                {
                    if (wrapAround == WrapAround.None || rows <= 0)
                        break;
                    ny = step > 0 ? 0 : rows - 1;
                    if (wrapAround == WrapAround.IncrementDecrement)
                    {
                        int nx = x + step;
                        if (nx < 0 || nx >= cols || cols == 1)
                            break;
                        x = nx;
                    }
                }
                y = ny;
            }
            if (x == from.X && y == from.Y)
            {
                cell = from;
                return INVALID_INDEX;
            }
            int idx = m_metaIdxLookup[x, y];
            if (idx >= 0 && idx != startObj)
            {
                cell = (x, y);
                return idx;
            }
        }
        cell = (-1, -1);
        return INVALID_INDEX;
    }
}
